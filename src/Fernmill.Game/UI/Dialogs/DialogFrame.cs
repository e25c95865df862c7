using System.Numerics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Dialogs;

/// <summary>The parts of a dialog frame that a dialog fills and wires.</summary>
public sealed class DialogFrameParts
{
    public required GameObject Root { get; init; }
    public required RectTransform Panel { get; init; }
    public required Text Title { get; init; }
    public required Text Body { get; init; }
    public required Button CloseButton { get; init; }
    /// <summary>The free area between the title and the button row, for a dialog's own content.</summary>
    public required RectTransform Content { get; init; }
    /// <summary>A row that lays its buttons out side by side, centred.</summary>
    public required RectTransform ButtonRow { get; init; }
}

/// <summary>
/// The look every dialog shares: a cream card with a soft shadow, an orange title ribbon across its top edge, a
/// round close button on its top-right corner, a body text, a content area and a row of rounded buttons at the
/// bottom. Dialog templates build it, put their controller on <see cref="DialogFrameParts.Root"/> last (so the
/// controller finds everything when it is created) and wire the buttons.
/// </summary>
public static class DialogFrame
{
    public const int CanvasSortOrder = 100;
    /// <summary>Names of the frame's parts found by name: the card and its shadow under the root, a button's label under the button.</summary>
    public const string PanelName = "Panel", ShadowName = "Shadow", ButtonLabelName = "Text";
    public static readonly Color PanelColor = Color.FromHex("fff4dc");
    public static readonly Color RibbonColor = Color.FromHex("ff8a3d");
    public static readonly Color InkColor = Color.FromHex("5a3d22");
    public static readonly Color OutlineInk = Color.FromHex("7a3a10");

    public static readonly IReadOnlyDictionary<BtnColor, Color> ButtonColors = new Dictionary<BtnColor, Color>
    {
        [BtnColor.Bulue] = Color.FromHex("3d8bfd"),
        [BtnColor.Purle] = Color.FromHex("9b59d0"),
        [BtnColor.Green] = Color.FromHex("2fbf5a"),
    };

    /// <summary>Builds a frame named <paramref name="name"/> of <paramref name="size"/> canvas units, centred on the screen.</summary>
    public static DialogFrameParts Build(World world, string name, Vector2 size, string title, string body = "")
    {
        var root = new GameObject(name, world);
        RectTransform.Of(root).Stretch();
        root.AddComponent<CanvasGroup>();

        var shadow = UiBuilder.Image(root.Transform, ShadowName, new Color(0, 0, 0, 0.28f), size + new Vector2(16, 16), new Vector2(0, -18), sprite: UiSprites.Rounded(128, 56, 0));
        shadow.Type = ImageType.Sliced;
        shadow.RaycastTarget = false;

        var panel = UiBuilder.Image(root.Transform, PanelName, PanelColor, size, sprite: UiSprites.Rounded(128, 56, 10));
        panel.Type = ImageType.Sliced;
        var p = panel.Transform;

        var ribbon = UiBuilder.Image(p, "Ribbon", RibbonColor, new Vector2(size.X - 120, 140), sprite: UiSprites.Rounded(96, 40, 12));
        ribbon.Type = ImageType.Sliced;
        Pin(ribbon.RectTransform, new Vector2(0.5f, 1), new Vector2(0, 36));
        var titleText = Label(ribbon.Transform, "Title", title, 66, Color.White, new Vector2(size.X - 180, 120), OutlineType.outline_2);
        titleText.OutlineColor = OutlineInk;
        titleText.OutlineWidth = 6;

        var close = UiBuilder.Image(p, "CloseBtn", Color.FromHex("ff5a4f"), new Vector2(104, 104), sprite: UiSprites.Disc(128));
        Pin(close.RectTransform, new Vector2(1, 1), new Vector2(-18, 0));
        var cross = Label(close.Transform, "X", "×", 78, Color.White, new Vector2(100, 100), OutlineType.outline_1);
        cross.OutlineColor = Color.FromHex("9e1f18");
        cross.OutlineWidth = 4;
        var closeButton = MakeButton(close);

        var content = UiBuilder.Rect(p, "Content", default, stretch: true);
        content.SizeDelta = new Vector2(-80, -(140 + 190));
        content.AnchoredPosition = new Vector2(0, 95 - 70);

        var bodyText = Label(content.Transform, "Body", body, 50, InkColor, default, OutlineType.none);
        bodyText.RectTransform.Stretch();
        bodyText.LineSpacing = 1.25f;

        var row = UiBuilder.Rect(p, "Buttons", new Vector2(size.X - 80, 150));
        Pin(row, new Vector2(0.5f, 0), new Vector2(0, 50 + 75));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 44;
        layout.ChildAlignment = TextAnchor.MiddleCenter;

        return new DialogFrameParts
        {
            Root = root, Panel = panel.RectTransform, Title = titleText, Body = bodyText,
            CloseButton = closeButton, Content = content, ButtonRow = row,
        };
    }

    /// <summary>Adds a rounded button with a label to the frame's button row.</summary>
    public static Button AddButton(DialogFrameParts frame, string name, string label, BtnColor color, float width = 330)
    {
        var image = UiBuilder.Image(frame.ButtonRow.Transform, name, ButtonColors[color], new Vector2(width, 140), sprite: UiSprites.Rounded(96, 40, 12));
        image.Type = ImageType.Sliced;
        var text = Label(image.Transform, ButtonLabelName, label, 56, Color.White, new Vector2(width - 30, 120), OutlineType.outline_1);
        text.OutlineColor = Color.FromHex("1d3b2a") with { A = 0.9f };
        text.OutlineWidth = 4;
        text.ShrinkToFit = true; // a long translation fits its button
        text.RectTransform.AnchoredPosition = new Vector2(0, 5);
        return MakeButton(image);
    }

    /// <summary>The label of a button made by <see cref="AddButton"/>.</summary>
    public static Text ButtonLabel(Button button) =>
        button.Transform.Find(ButtonLabelName)?.GameObject.GetComponent<Text>()
        ?? throw new InvalidOperationException($"button \"{button.GameObject.Name}\" has no label \"{ButtonLabelName}\"");

    /// <summary>A localized label: its text comes from the term table when <paramref name="textOrTerm"/> is a term key.</summary>
    public static Text Label(Transform parent, string name, string textOrTerm, float fontSize, Color color, Vector2 size, OutlineType outline)
    {
        var text = UiBuilder.Text(parent, name, textOrTerm, fontSize, color, size);
        text.RaycastTarget = false;
        if (IsTerm(textOrTerm)) text.GameObject.AddComponent<Localize>(l => l.Term = textOrTerm);
        if (outline != OutlineType.none) text.GameObject.AddComponent<TextMaterialController>(c => c.outlineType = outline);
        return text;
    }

    private static bool IsTerm(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    private static Button MakeButton(Image image)
    {
        var button = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<CustomButtonController>();
        return button;
    }

    /// <summary>Anchors and pivots <paramref name="rect"/> at <paramref name="anchor"/> of its parent, offset by <paramref name="offset"/>.</summary>
    private static void Pin(RectTransform rect, Vector2 anchor, Vector2 offset)
    {
        rect.SetAnchors(anchor, anchor);
        rect.AnchoredPosition = offset;
    }
}
