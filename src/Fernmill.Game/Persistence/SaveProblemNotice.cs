using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Persistence;

/// <summary>
/// Tells the player when progress cannot be saved. While one of the game's save files fails to write, a strip
/// across the top of the screen, above everything else, says so and why ("Progress cannot be saved: the disk is
/// full") with the data folder; the game keeps playing and every save tries again. The strip appears once when
/// writing starts to fail and stays until a write succeeds. Each file logs its own failure once (not every try).
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string Prefix = "Progress cannot be saved: ";
    /// <summary>Above every other canvas, the loading cover's too: a start that cannot save says so over the cover.</summary>
    public const int CanvasSortOrder = 1010;
    public const float StripHeight = 100f;
    /// <summary>Below the row of counters and the settings button at the top of the main screen.</summary>
    public const float StripTop = 190f;

    private const float HeadlineSize = 34f, FolderSize = 24f;

    private Canvas? _canvas;
    private Text? _headline;
    private Text? _folder;
    private string? _shownProblem;

    /// <summary>The notice's first line while it is on screen, else null.</summary>
    public string? Shown => _canvas is { GameObject.ActiveSelf: true } ? _headline?.Content : null;

    /// <summary>How many times the notice has appeared.</summary>
    public int Appearances { get; private set; }

    protected override void Update()
    {
        var failing = ArchiveSystem.FirstFailingFile();
        var problem = failing?.WriteError;
        if (problem == _shownProblem) return;
        var previous = _shownProblem;
        _shownProblem = problem;
        if (failing == null || problem == null)
        {
            _canvas?.GameObject.SetActive(false);
            return;
        }
        if (_canvas == null) Build();
        _headline!.Content = Prefix + problem;
        _folder!.Content = Path.GetDirectoryName(failing.FilePath) ?? failing.FilePath;
        _folder.FontSize = FitFontSize(_folder.Content, FolderSize);
        _headline.FontSize = FitFontSize(_headline.Content, HeadlineSize);
        if (previous != null) return; // another cause while shown: the text changes, the notice stays
        _canvas!.GameObject.SetActive(true);
        Appearances++;
    }

    /// <summary>A font size at which <paramref name="text"/> fits the strip's width on one line (bold glyphs are
    /// about 0.62 of the size wide).</summary>
    private static float FitFontSize(string text, float largest) =>
        MathF.Max(14f, MathF.Min(largest, (UiBuilder.ReferenceResolution.X - 60f) / (0.62f * MathF.Max(1, text.Length))));

    private void Build()
    {
        _canvas = UiBuilder.Canvas(GameObject.World, "SaveProblemCanvas", CanvasSortOrder);
        var strip = UiBuilder.Image(_canvas.Transform, "Strip", new Color(0.62f, 0.1f, 0.08f, 0.94f), Vector2.Zero);
        strip.RaycastTarget = false; // the game under it stays playable
        var rect = strip.RectTransform;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, StripHeight);
        rect.AnchoredPosition = new Vector2(0, -StripTop);
        _headline = Line(strip.Transform, "Headline", HeadlineSize, 20f);
        _folder = Line(strip.Transform, "Folder", FolderSize, -26f);
    }

    private static Text Line(Transform parent, string name, float size, float y)
    {
        var text = UiBuilder.Text(parent, name, "", size, Color.White, new Vector2(UiBuilder.ReferenceResolution.X - 40f, size * 1.3f), new Vector2(0, y));
        text.RaycastTarget = false;
        return text;
    }
}
