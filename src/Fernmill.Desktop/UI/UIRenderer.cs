using System.Numerics;
using Fernmill.Desktop.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Raylib_cs;
using EngineColor = Fernmill.Engine.Rendering.Color;
using Image = Fernmill.Engine.UI.Image;
using Text = Fernmill.Engine.UI.Text;

namespace Fernmill.Desktop.UI;

/// <summary>
/// Draws a world's canvases after the scene, in the order of <see cref="UIDrawList"/>: images as textured
/// (or plain) quads with their fills and slices, text from distance atlases with the outline in the same pass.
/// Needs a window.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    private readonly GpuResources _gpu;
    private readonly FontLibrary _fonts;
    private readonly UIDrawList _list = new();
    private readonly List<UIQuad> _quads = new();
    private readonly System.Text.StringBuilder _plain = new();
    private readonly Dictionary<Text, (string Source, string Plain, List<EngineColor?> Colors)> _parsed = new(ReferenceEqualityComparer.Instance);
    private readonly Shader _sdf;
    private readonly int _outlineColorLoc;
    private readonly int _outlineEdgeLoc;
    private bool _inText;
    private Vector4 _outlineColor;
    private float _outlineEdge = -1;
    private float _screenHeight;

    public UIRenderer(GpuResources gpu, FontLibrary fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
        _sdf = Raylib.LoadShaderFromMemory(null, ShaderSources.SdfTextFragment);
        if (!Raylib.IsShaderValid(_sdf)) throw new InvalidOperationException("the text shader did not compile (see the log above)");
        _outlineColorLoc = Raylib.GetShaderLocation(_sdf, "outlineColor");
        _outlineEdgeLoc = Raylib.GetShaderLocation(_sdf, "outlineEdge");
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int LastItemCount { get; private set; }

    /// <summary>The draw list of the last frame (hit-testing and tests read it).</summary>
    public UIDrawList DrawList => _list;

    public void Render(World world, int screenWidth, int screenHeight)
    {
        _screenHeight = screenHeight;
        // With the invisible graphics (they catch the pointer, drawing skips them): the pointer handling of the
        // next frame hit-tests this list instead of building one of its own.
        _list.Build(world, includeInvisible: true);
        if (UIEventSystem.Current is { } events && events.Host.World == world) events.ShareDrawnList(_list);
        var drawn = 0;
        foreach (var item in _list.Items)
            if (item.Color.A > 0f) drawn++;
        LastItemCount = drawn;
        if (drawn == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var clipped = false;
        var clip = default(Rect);
        foreach (var item in _list.Items)
        {
            if (item.Color.A <= 0f) continue;
            if (item.IsClipped != clipped || (clipped && item.Clip != clip))
            {
                // A mask's rectangle: the pixels outside it are cut by the scissor test.
                if (clipped) Raylib.EndScissorMode();
                clipped = item.IsClipped;
                clip = item.Clip;
                if (clipped) BeginClip(clip, screenHeight);
            }
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item); break;
                case Text text: DrawText(text, item); break;
            }
        }
        EndText();
        if (clipped) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>From the engine's bottom-left clip rectangle to raylib's top-left scissor box, whole pixels covering it.</summary>
    public static (int X, int Y, int Width, int Height) ScissorBox(Rect clip, int screenHeight)
    {
        var x0 = (int)MathF.Floor(clip.X);
        var x1 = (int)MathF.Ceiling(clip.XMax);
        var top = (int)MathF.Floor(screenHeight - clip.YMax);
        var bottom = (int)MathF.Ceiling(screenHeight - clip.Y);
        return (x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private static void BeginClip(Rect clip, int screenHeight)
    {
        var (x, y, w, h) = ScissorBox(clip, screenHeight);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void DrawImage(Image image, UIDrawItem item)
    {
        EndText();
        _quads.Clear();
        ImageGeometry.Build(image, item.LocalRect, image.RectTransform.Pivot, _quads);
        var texture = image.Sprite == null ? GpuResources.WhiteTexture : _gpu.GetTexture(image.Sprite.Texture);
        var color = SceneRenderer.ToRaylib(item.Color);
        foreach (var q in _quads) Quad(q, item.LocalToScreen, texture.Id, color);
    }

    private void DrawText(Text text, UIDrawItem item)
    {
        if (string.IsNullOrEmpty(text.Content)) return;
        if (_fonts.Get(text.FontName) is not { } font) return;
        var (atlas, texture) = font;
        var rect = item.LocalRect;
        // Colour markup: the visible characters and, per character, the colour of the tag around it.
        var markup = RichText.MayHaveMarkup(text.Content);
        List<EngineColor?>? runColors = null;
        var plain = text.Content;
        if (markup) (plain, runColors) = Parsed(text);
        var content = plain.AsSpan();
        var size = text.ShrinkToFit ? atlas.FittedSize(content, text.FontSize, rect.Width) : text.FontSize;
        var k = size / atlas.BaseSize;

        // Outline: where the distance value crosses the outline's outer edge.
        var edge = 0.5f;
        var outline = Vector4.Zero;
        if (text.HasOutline)
        {
            var basePixels = Math.Min(text.EffectiveOutlineWidth / k, atlas.Spread * 0.95f);
            edge = 0.5f - basePixels / (2f * atlas.Spread);
            var groupAlpha = text.Color.A > 0 ? item.Color.A / text.Color.A : 0f;
            var oc = text.EffectiveOutlineColor;
            outline = new Vector4(oc.R, oc.G, oc.B, oc.A * groupAlpha);
        }
        BeginText(outline, edge);

        var lineHeight = size * text.LineSpacing;
        var lines = content.Count('\n') + 1;
        var blockHeight = size + (lines - 1) * lineHeight;
        var top = rect.YMax - (rect.Height - blockHeight) * (1f - text.VerticalAlignment);
        var color = SceneRenderer.ToRaylib(item.Color);
        var invW = 1f / atlas.Width;
        var invH = 1f / atlas.Height;
        var lineIndex = 0;
        foreach (var lineRange in content.Split('\n'))
        {
            var line = content[lineRange];
            var lineStart = lineRange.Start.GetOffset(content.Length);
            var x = rect.X + (rect.Width - atlas.MeasureLine(line, size)) * text.HorizontalAlignment;
            var lineTop = top - lineIndex * lineHeight;
            for (var i = 0; i < line.Length; i++)
            {
                var charIndex = lineStart + i;
                var glyphColor = color;
                if (runColors != null && charIndex < runColors.Count && runColors[charIndex] is { } run)
                    glyphColor = SceneRenderer.ToRaylib(new EngineColor(run.R * text.TintColor.R, run.G * text.TintColor.G, run.B * text.TintColor.B, run.A * item.Color.A));
                var g = atlas.GetGlyph(SdfFontAtlas.CodepointAt(line, ref i));
                if (g.Width > 0)
                {
                    var x0 = x + g.OffsetX * k;
                    var y1 = lineTop - g.OffsetY * k;
                    var x1 = x0 + g.Width * k;
                    var y0 = y1 - g.Height * k;
                    var uvTop = g.Y * invH;
                    var uvBottom = (g.Y + g.Height) * invH;
                    var quad = new UIQuad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0),
                        new(g.X * invW, uvBottom), new(g.X * invW, uvTop), new((g.X + g.Width) * invW, uvTop), new((g.X + g.Width) * invW, uvBottom));
                    Quad(quad, item.LocalToScreen, texture.Id, glyphColor);
                }
                x += g.Advance * k;
            }
            lineIndex++;
        }
    }

    /// <summary>The text's characters without markup and their colours, parsed again only when its content changed.</summary>
    private (string Plain, List<EngineColor?> Colors) Parsed(Text text)
    {
        if (_parsed.TryGetValue(text, out var known) && string.Equals(known.Source, text.Content, StringComparison.Ordinal)) return (known.Plain, known.Colors);
        // Texts that went away leave their entries behind: start afresh now and then.
        if (_parsed.Count > 512) _parsed.Clear();
        _plain.Clear();
        var colors = known.Colors ?? new List<EngineColor?>();
        colors.Clear();
        RichText.Parse(text.Content, _plain, colors);
        var plain = _plain.ToString();
        _parsed[text] = (text.Content, plain, colors);
        return (plain, colors);
    }

    private void BeginText(Vector4 outline, float edge)
    {
        if (!_inText)
        {
            Raylib.BeginShaderMode(_sdf);
            _inText = true;
            _outlineEdge = -1;
        }
        if (edge == _outlineEdge && outline == _outlineColor) return;
        Rlgl.DrawRenderBatchActive(); // the queued glyphs use the old outline
        Raylib.SetShaderValue(_sdf, _outlineColorLoc, outline, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_sdf, _outlineEdgeLoc, edge, ShaderUniformDataType.Float);
        _outlineColor = outline;
        _outlineEdge = edge;
    }

    private void EndText()
    {
        if (!_inText) return;
        Raylib.EndShaderMode();
        _inText = false;
    }

    /// <summary>One quad from rectangle space through <paramref name="toScreen"/> to raylib's top-left pixel space.</summary>
    private void Quad(in UIQuad q, in Matrix4x4 toScreen, uint textureId, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(q.P0, q.Uv0, toScreen);
        Vertex(q.P1, q.Uv1, toScreen);
        Vertex(q.P2, q.Uv2, toScreen);
        Vertex(q.P3, q.Uv3, toScreen);
        Rlgl.End();
    }

    private void Vertex(Vector2 p, Vector2 uv, in Matrix4x4 toScreen)
    {
        var s = Vector2.Transform(p, toScreen);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(s.X, _screenHeight - s.Y);
    }

    /// <summary>Draws a message in the default font straight onto the screen (start-up errors without a game UI).</summary>
    public void DrawOverlayMessage(string message, int screenWidth, int screenHeight, EngineColor color)
    {
        Raylib.DrawRectangle(0, 0, screenWidth, screenHeight, new Raylib_cs.Color(0, 0, 0, 170));
        message = WrapText(message, Math.Max(10, (screenWidth - 40) / 11));
        if (_fonts.Get(_fonts.DefaultFont) is null)
        {
            // No font file at all (a missing content folder): raylib's built-in font still shows the message.
            Raylib.DrawText(message, 20, 20, 20, SceneRenderer.ToRaylib(color));
            return;
        }
        var world = new World();
        var previous = World.Current;
        try
        {
            World.Current = world;
            var canvas = new GameObject("Overlay", world).AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(screenWidth, screenHeight);
            var go = new GameObject("Message", world);
            go.Transform.SetParent(canvas.Transform, false);
            var text = go.AddComponent<Text>();
            text.RectTransform.Stretch();
            text.RectTransform.SizeDelta = new Vector2(-40, -40);
            text.Content = message;
            text.FontSize = 18;
            text.Alignment = TextAnchor.UpperLeft;
            text.Color = color;
            text.OutlineWidth = 2;
            Render(world, screenWidth, screenHeight);
        }
        finally
        {
            World.Current = previous;
        }
    }

    /// <summary>Breaks lines at spaces (or inside words longer than a line) so none is longer than <paramref name="maxChars"/>.</summary>
    public static string WrapText(string text, int maxChars)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = 0;
            foreach (var word in paragraph.Split(' '))
            {
                var w = word;
                if (line > 0 && line + 1 + w.Length > maxChars)
                {
                    sb.Append('\n');
                    line = 0;
                }
                else if (line > 0)
                {
                    sb.Append(' ');
                    line++;
                }
                while (w.Length > maxChars)
                {
                    sb.Append(w, 0, maxChars - line).Append('\n');
                    w = w[(maxChars - line)..];
                    line = 0;
                }
                sb.Append(w);
                line += w.Length;
            }
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }

    public void Dispose() => Raylib.UnloadShader(_sdf);
}
