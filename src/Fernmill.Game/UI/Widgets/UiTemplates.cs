using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI;

/// <summary>
/// The UI's templates and materials in the asset catalogue: the canvases "UICanvas", "RockerCanvas", "UIHome" and
/// "DialogCanvas", the outlined font materials "{font}_outline_1" and "{font}_outline_2" (label "FontMaterial"),
/// and each dialog template of <see cref="DialogTemplates"/> under its <see cref="DialogsNames"/> key. A key the
/// catalogue already holds (the content's own) is left as it is.
/// </summary>
public static class UiTemplates
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly Dictionary<DialogsNames, Func<Template>> DialogTemplates = new();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const int UICanvasSortOrder = 10;
    public const int RockerCanvasSortOrder = 50;

    /// <summary>The fonts that get outline materials.</summary>
    public static readonly string[] Fonts = [Text.DefaultFont];

    /// <summary>Dialog templates by name; each dialog adds its own here.</summary>
    public static Dictionary<DialogsNames, Func<Template>> DialogTemplates => G.DialogTemplates;

    /// <summary>Registers every missing key in the game's catalogue.</summary>
    public static void EnsureRegistered() => Register(AddressableSystem.Catalogue);

    public static void Register(AssetCatalogue catalogue)
    {
        Add(catalogue, UICanvasController.UICanvas, w => UiBuilder.Canvas(w, UICanvasController.UICanvas, UICanvasSortOrder).GameObject);
        Add(catalogue, UICanvasController.RockerCanvas, w => UiBuilder.Canvas(w, UICanvasController.RockerCanvas, RockerCanvasSortOrder).GameObject);
        Add(catalogue, UICanvasController.UIHome, w =>
        {
            var home = new GameObject(UICanvasController.UIHome, w);
            RectTransform.Of(home).Stretch();
            return home;
        });
        Add(catalogue, DialogCanvasController.TemplateKey, w => DialogCanvasController.BuildTemplate(w));
        foreach (var (name, make) in DialogTemplates)
            if (!catalogue.Contains(name.ToString())) catalogue.RegisterInstance(name.ToString(), make());

        foreach (var font in Fonts)
        {
            AddMaterial(catalogue, TextMaterialController.MaterialKey(font, OutlineType.outline_1), 0.09f, Color.FromHex("3a2412"));
            AddMaterial(catalogue, TextMaterialController.MaterialKey(font, OutlineType.outline_2), 0.13f, Color.FromHex("3a2412"));
        }
    }

    private static void Add(AssetCatalogue catalogue, string key, Func<World, GameObject> build)
    {
        if (!catalogue.Contains(key)) catalogue.RegisterInstance(key, new Template(key, build));
    }

    private static void AddMaterial(AssetCatalogue catalogue, string key, float width, Color color)
    {
        if (catalogue.Contains(key)) return;
        var m = new Material(key, Color.White, ShaderKind.Unlit);
        m.SetFloat(Text.OutlineWidthProperty, width);
        m.SetVector(Text.OutlineColorProperty, new System.Numerics.Vector4(color.R, color.G, color.B, color.A));
        catalogue.RegisterInstance(key, m, TextMaterialController.FontMaterialLabel);
    }
}
