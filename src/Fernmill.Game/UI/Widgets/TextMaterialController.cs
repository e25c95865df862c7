using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI;

public enum OutlineType { none = 0, outline_1 = 1, outline_2 = 2 }

/// <summary>
/// Gives its text the outlined font material "{font name}_{outline type}" (a font F with <see cref="OutlineType.outline_1"/>
/// takes "F_outline_1"), on its first frame and again every time the text is re-localized.
/// </summary>
public sealed class TextMaterialController : Component
{
    public const string FontMaterialLabel = "FontMaterial";

    public OutlineType outlineType = OutlineType.outline_1;
    public Text? text;
    private Localize? _localize;

    /// <summary>Start-up: preloads the font materials.</summary>
    public static void Initialize()
    {
        UiTemplates.EnsureRegistered();
        _ = Preload();
    }

    /// <summary>The device language when the string tables have texts in it, else "English".</summary>
    public static string ChooseStartupLanguage(string systemLanguage) =>
        LocalizedStrings.LanguagesWithTexts.Contains(systemLanguage) ? systemLanguage : LocalizedStrings.English;

    private static async Task Preload()
    {
        try { await AddressableSystem.PreloadAssets<Material>(FontMaterialLabel); }
        catch (Exception e) { Log.Error("font materials did not load: " + e.Message); }
    }

    /// <summary>The material key for a font and an outline type.</summary>
    public static string MaterialKey(string fontName, OutlineType type) => fontName + "_" + type;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        _localize = GetComponent<Localize>();
        if (_localize != null) _localize.Localized += OnLocalized;
    }

    protected override void Start() => _ = SetMaterial();

    protected override void OnDestroy()
    {
        if (_localize != null) _localize.Localized -= OnLocalized;
    }

    private void OnLocalized(Localize source) => _ = SetMaterial();

    /// <summary>Loads and applies the material; a missing one is logged and leaves the text as it is.</summary>
    public async Task SetMaterial()
    {
        if (text == null || outlineType == OutlineType.none) return;
        var key = MaterialKey(text.FontName, outlineType);
        try
        {
            var material = await AddressableSystem.LoadAsset<Material>(key);
            if (!text.IsDestroyed) text.FontMaterial = material;
        }
        catch (Exception e)
        {
            Log.Error($"no font material \"{key}\" for {GameObject.Name}: {e.Message}");
        }
    }
}
