using System.Numerics;
using Fernmill.Desktop.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using System.Runtime.InteropServices;
using Fernmill.Engine.Rendering;
using Raylib_cs;
using EngineColor = Fernmill.Engine.Rendering.Color;
using EngineTexture = Fernmill.Engine.Rendering.Texture2D;
using Material = Fernmill.Engine.Rendering.Material;
using Image = Fernmill.Engine.UI.Image;
using Text = Fernmill.Engine.UI.Text;

namespace Fernmill.Desktop.UI;

/// <summary>
/// Draws a world's canvases after the scene, in the order of <see cref="UIDrawList"/>: images as textured
/// (or plain) quads with their fills and slices, text from distance atlases with the outline in the same pass.
/// The quads of the whole UI are laid out once per build of the list into one vertex buffer, and each frame draws
/// it in runs that share a texture, a shader (images or text), an outline and a clip: one call per run, and
/// nothing laid out again while the UI stays as it is. Needs a window.
/// </summary>
public sealed unsafe class UIRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int UniformFloat = (int)ShaderUniformDataType.Float;
    private const int UniformVec4 = (int)ShaderUniformDataType.Vec4;
    private const int UniformInt = (int)ShaderUniformDataType.Int;

    private readonly GpuResources _gpu;
    private readonly FontLibrary _fonts;
    private readonly UIDrawList _list = new();
    private readonly List<UIQuad> _quads = new();
    private readonly System.Text.StringBuilder _plain = new();
    private readonly Dictionary<Text, (string Source, string Plain, List<EngineColor?> Colors)> _parsed = new(ReferenceEqualityComparer.Instance);
    private readonly Shader _sdf;
    private readonly int _outlineColorLoc;
    private readonly int _outlineEdgeLoc;
    private float _screenHeight;

    // What the list became: each layer's vertices (two triangles a quad, screen pixels from the top left), the
    // runs to draw them in and the shared outline styles it read (their edits lay the layer's text out again),
    // kept until the layer is built again; and all layers' together, as the vertex buffer holds them.
    private readonly Dictionary<Canvas, LayerBake> _layers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _gone = new();
    private LayerBake _target = new();
    // A layer's graphics one run each, before they are batched; whether the next quad starts a graphic.
    private readonly LayerBake _scratch = new();
    private bool _newPiece;
    private readonly List<(float X0, float Y0, float X1, float Y1)> _bounds = new();
    private readonly List<int> _level = new();
    private readonly List<int> _group = new();
    private readonly List<int> _order = new();
    private UIVertex[] _vertices = new UIVertex[6 * 256];
    private int _vertexCount;
    private readonly List<Run> _runs = new();
    private UIDrawList? _bakedList;
    private int _bakedBuilds = -1;
    private int _bakedHeight;
    private bool _uploaded;

    private sealed class LayerBake
    {
        public UIVertex[] Vertices = new UIVertex[6 * 64];
        public int Count;
        public readonly List<Run> Runs = new();
        public readonly List<(Material Material, int Version)> Styles = new();
        public int Stamp = -1;
        public int Height;
        public int Drawn;
        public bool Seen;

        public bool StylesChanged()
        {
            for (var i = 0; i < Styles.Count; i++)
                if (Styles[i].Material.Version != Styles[i].Version) return true;
            return false;
        }
    }
    private uint _vao;
    private uint _vbo;
    private int _vboCapacity;

    [StructLayout(LayoutKind.Sequential)]
    private struct UIVertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public Raylib_cs.Color Color;
    }

    /// <summary>
    /// Consecutive vertices drawn alike: the texture (a sprite's, the white one or a font atlas), text or images,
    /// the outline of text, and the clip.
    /// </summary>
    private struct Run
    {
        public int First;
        public int Count;
        public EngineTexture? Sprite;
        public uint FontTexture;
        public bool IsText;
        public Vector4 Outline;
        public float Edge;
        public bool Clipped;
        public Rect Clip;

        public readonly bool SameState(in Run o) =>
            IsText == o.IsText && ReferenceEquals(Sprite, o.Sprite) && FontTexture == o.FontTexture && Clipped == o.Clipped &&
            (!Clipped || Clip == o.Clip) && (!IsText || (Outline == o.Outline && Edge == o.Edge));
    }

    public UIRenderer(GpuResources gpu, FontLibrary fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
        _sdf = Raylib.LoadShaderFromMemory(null, ShaderSources.SdfTextFragment);
        if (!Raylib.IsShaderValid(_sdf)) throw new InvalidOperationException("the text shader did not compile (see the log above)");
        _outlineColorLoc = Raylib.GetShaderLocation(_sdf, "outlineColor");
        _outlineEdgeLoc = Raylib.GetShaderLocation(_sdf, "outlineEdge");
        DrawList = _list;
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int LastItemCount { get; private set; }

    /// <summary>Draw calls of the last frame's UI (one per run).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>How many layers were laid out into vertices (a layer once per change of its canvas tree, not per frame).</summary>
    public int Bakes { get; private set; }

    /// <summary>The draw list of the last frame (hit-testing and tests read it).</summary>
    public UIDrawList DrawList { get; private set; }

    public void Render(World world, int screenWidth, int screenHeight)
    {
        _screenHeight = screenHeight;
        // The game's own list, shared with its pointer handling and built only after a change; another world
        // (the start-up message) is built here.
        UIDrawList list;
        if (UIEventSystem.Current is { } events && events.Host.World == world) list = events.CurrentList();
        else
        {
            list = _list;
            list.Build(world, includeInvisible: true);
        }
        DrawList = list;
        if (!ReferenceEquals(list, _bakedList) || list.Builds != _bakedBuilds || screenHeight != _bakedHeight || AnyStyleChanged()) Bake(list, screenHeight);
        LastDrawCalls = 0;
        if (_vertexCount == 0) return;
        Upload();
        Draw(screenHeight);
    }

    private bool AnyStyleChanged()
    {
        foreach (var layer in _layers.Values)
            if (layer.StylesChanged()) return true;
        return false;
    }

    /// <summary>
    /// Lays out again the layers that were built again (or whose outline styles changed) and puts every layer's
    /// vertices and runs together for the buffer.
    /// </summary>
    private void Bake(UIDrawList list, int screenHeight)
    {
        _bakedList = list;
        _bakedBuilds = list.Builds;
        _bakedHeight = screenHeight;
        _vertexCount = 0;
        _runs.Clear();
        _uploaded = false;
        foreach (var layer in _layers.Values) layer.Seen = false;
        var drawn = 0;
        var items = list.Items;
        var layers = list.Layers;
        for (var l = 0; l < layers.Count; l++)
        {
            var span = layers[l];
            if (!_layers.TryGetValue(span.Canvas, out var bake)) _layers[span.Canvas] = bake = new LayerBake();
            bake.Seen = true;
            if (bake.Stamp != span.Stamp || bake.Height != screenHeight || bake.StylesChanged())
            {
                Bakes++;
                bake.Stamp = span.Stamp;
                bake.Height = screenHeight;
                bake.Count = 0;
                bake.Runs.Clear();
                bake.Styles.Clear();
                bake.Drawn = 0;
                // Each graphic as a run of its own first, then in batches.
                var pieces = _scratch;
                pieces.Count = 0;
                pieces.Runs.Clear();
                pieces.Styles.Clear();
                _target = pieces;
                for (var i = span.Start; i < span.Start + span.Count; i++)
                {
                    var item = items[i];
                    if (item.Color.A <= 0f) continue;
                    bake.Drawn++;
                    _newPiece = true;
                    switch (item.Graphic)
                    {
                        case Image image: BakeImage(image, item); break;
                        case Text text: BakeText(text, item); break;
                    }
                }
                bake.Styles.AddRange(pieces.Styles);
                Batch(pieces, bake);
            }
            drawn += bake.Drawn;
            Append(bake);
        }
        _gone.Clear();
        foreach (var (canvas, bake) in _layers)
            if (!bake.Seen) _gone.Add(canvas);
        for (var i = 0; i < _gone.Count; i++) _layers.Remove(_gone[i]);
        LastItemCount = drawn;
    }

    /// <summary>
    /// Puts a layer's graphics (one run each in <paramref name="pieces"/>) into as few runs as keeps the picture:
    /// a graphic is drawn after every earlier one it overlaps (at a later step, or in the same run when it is drawn
    /// alike), so graphics that do not overlap may share a run with others drawn alike, as the labels of a row of
    /// buttons do.
    /// </summary>
    private void Batch(LayerBake pieces, LayerBake into)
    {
        var runs = pieces.Runs;
        var n = runs.Count;
        _bounds.Clear();
        _level.Clear();
        _group.Clear();
        _order.Clear();
        for (var i = 0; i < n; i++)
        {
            var run = runs[i];
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (var v = run.First; v < run.First + run.Count; v++)
            {
                var p = pieces.Vertices[v].Position;
                x0 = Math.Min(x0, p.X);
                y0 = Math.Min(y0, p.Y);
                x1 = Math.Max(x1, p.X);
                y1 = Math.Max(y1, p.Y);
            }
            // A pixel of margin: quads that only touch still count as overlapping.
            var b = (x0 - 1, y0 - 1, x1 + 1, y1 + 1);
            var level = 0;
            for (var j = 0; j < i; j++)
            {
                var o = _bounds[j];
                if (b.Item1 >= o.X1 || o.X0 >= b.Item3 || b.Item2 >= o.Y1 || o.Y0 >= b.Item4) continue;
                level = Math.Max(level, _level[j] + (run.SameState(runs[j]) ? 0 : 1));
            }
            _bounds.Add(b);
            _level.Add(level);
            var group = i;
            for (var k = 0; k < i; k++)
                if (_level[k] == level && runs[k].SameState(run)) { group = _group[k]; break; }
            _group.Add(group);
            // In order of step, then of the first graphic drawn alike at that step, then as listed.
            var at = _order.Count;
            while (at > 0 && Later(_order[at - 1], i)) at--;
            _order.Insert(at, i);
        }

        into.Count = 0;
        into.Runs.Clear();
        if (into.Vertices.Length < pieces.Count) into.Vertices = new UIVertex[Math.Max(pieces.Count, into.Vertices.Length * 2)];
        for (var o = 0; o < _order.Count; o++)
        {
            var run = runs[_order[o]];
            Array.Copy(pieces.Vertices, run.First, into.Vertices, into.Count, run.Count);
            var last = into.Runs.Count - 1;
            if (last >= 0 && into.Runs[last].SameState(run))
            {
                var merged = into.Runs[last];
                merged.Count += run.Count;
                into.Runs[last] = merged;
            }
            else
            {
                run.First = into.Count;
                into.Runs.Add(run);
            }
            into.Count += run.Count;
        }
    }

    /// <summary>Whether piece <paramref name="a"/> is drawn after piece <paramref name="b"/> (b was listed later).</summary>
    private bool Later(int a, int b) =>
        _level[a] != _level[b] ? _level[a] > _level[b] : _group[a] != _group[b] ? _group[a] > _group[b] : a > b;

    /// <summary>Adds a layer's vertices and runs after those before it.</summary>
    private void Append(LayerBake bake)
    {
        if (_vertexCount + bake.Count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + bake.Count));
        Array.Copy(bake.Vertices, 0, _vertices, _vertexCount, bake.Count);
        for (var i = 0; i < bake.Runs.Count; i++)
        {
            var run = bake.Runs[i];
            run.First += _vertexCount;
            _runs.Add(run);
        }
        _vertexCount += bake.Count;
    }

    /// <summary>Starts a run in the given state unless the last one has it.</summary>
    private void Use(in Run state)
    {
        var runs = _target.Runs;
        if (!_newPiece && runs.Count > 0 && runs[^1].SameState(state)) return;
        _newPiece = false;
        var run = state;
        run.First = _target.Count;
        run.Count = 0;
        runs.Add(run);
    }

    private void Draw(int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var white = Vector4.One;
        var sampler = 0;
        var clipped = false;
        var clip = default(Rect);
        var shader = uint.MaxValue;
        Rlgl.EnableVertexArray(_vao);
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            if (run.Count == 0) continue;
            if (run.Clipped != clipped || (clipped && run.Clip != clip))
            {
                // A mask's rectangle: the pixels outside it are cut by the scissor test.
                if (clipped) Raylib.EndScissorMode();
                clipped = run.Clipped;
                clip = run.Clip;
                if (clipped) BeginClip(clip, screenHeight);
                // Switching the scissor flushes raylib's own batch, which unbinds the vertex array and the shader:
                // bind them again, or every run after a mask's edge draws nothing.
                Rlgl.EnableVertexArray(_vao);
                shader = uint.MaxValue;
            }
            var id = run.IsText ? _sdf.Id : Rlgl.GetShaderIdDefault();
            var locs = run.IsText ? _sdf.Locs : Rlgl.GetShaderLocsDefault();
            if (id != shader)
            {
                Rlgl.EnableShader(id);
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, UniformVec4, 1);
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, UniformInt, 1);
                shader = id;
            }
            if (run.IsText)
            {
                var outline = run.Outline;
                var edge = run.Edge;
                Rlgl.SetUniform(_outlineColorLoc, &outline, UniformVec4, 1);
                Rlgl.SetUniform(_outlineEdgeLoc, &edge, UniformFloat, 1);
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(run.IsText ? run.FontTexture : _gpu.GetTexture(run.Sprite).Id);
            Rlgl.DrawVertexArray(run.First, run.Count);
            LastDrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (clipped) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Sends the baked vertices to their buffer (once per bake), growing it when they do not fit.</summary>
    private void Upload()
    {
        if (_uploaded) return;
        _uploaded = true;
        var bytes = _vertexCount * sizeof(UIVertex);
        fixed (UIVertex* p = _vertices)
        {
            if (_vao != 0 && _vertexCount <= _vboCapacity)
            {
                Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
                return;
            }
            ReleaseBuffers();
            _vboCapacity = _vertices.Length;
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(p, _vboCapacity * sizeof(UIVertex), true);
            // The default shader's attribute places: position 0, texture coordinates 1, colour 3.
            Rlgl.SetVertexAttribute(0, 2, GlFloat, false, sizeof(UIVertex), 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(UIVertex), 8);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(UIVertex), 16);
            Rlgl.EnableVertexAttribute(3);
            Rlgl.DisableVertexArray();
        }
    }

    private void ReleaseBuffers()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = 0;
        _vao = 0;
        _vboCapacity = 0;
    }

    /// <summary>From the engine's bottom-left clip rectangle to raylib's top-left scissor box, whole pixels covering it.</summary>
    public static (int X, int Y, int Width, int Height) ScissorBox(Rect clip, int screenHeight)
    {
        // Rounds outwards so that partly covered pixels stay visible. On a screen 720 high, x from
        // 10.4 to 50.2 and y from 100.5 to 200 give the box (10, 520, 41, 100). An inverted
        // rectangle gives a size of 0, not a negative one.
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

    private void BakeImage(Image image, UIDrawItem item)
    {
        _quads.Clear();
        ImageGeometry.Build(image, item.LocalRect, image.RectTransform.Pivot, _quads);
        if (_quads.Count == 0) return;
        Use(new Run { Sprite = image.Sprite?.Texture, Clipped = item.IsClipped, Clip = item.Clip });
        var color = SceneRenderer.ToRaylib(item.Color);
        foreach (var q in _quads) Quad(q, item.LocalToScreen, color);
    }

    private void BakeText(Text text, UIDrawItem item)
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
        if (text.FontMaterial is { } style) _target.Styles.Add((style, style.Version));
        if (text.HasOutline)
        {
            var basePixels = Math.Min(text.EffectiveOutlineWidth / k, atlas.Spread * 0.95f);
            edge = 0.5f - basePixels / (2f * atlas.Spread);
            var groupAlpha = text.Color.A > 0 ? item.Color.A / text.Color.A : 0f;
            var oc = text.EffectiveOutlineColor;
            outline = new Vector4(oc.R, oc.G, oc.B, oc.A * groupAlpha);
        }
        Use(new Run { IsText = true, FontTexture = texture.Id, Outline = outline, Edge = edge, Clipped = item.IsClipped, Clip = item.Clip });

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
                    Quad(quad, item.LocalToScreen, glyphColor);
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

    /// <summary>One quad from rectangle space through <paramref name="toScreen"/> to raylib's top-left pixel space, as two triangles of the current run.</summary>
    private void Quad(in UIQuad q, in Matrix4x4 toScreen, Raylib_cs.Color color)
    {
        var t = _target;
        if (t.Count + 6 > t.Vertices.Length) Array.Resize(ref t.Vertices, t.Vertices.Length * 2);
        var v0 = Vertex(q.P0, q.Uv0, toScreen, color);
        var v1 = Vertex(q.P1, q.Uv1, toScreen, color);
        var v2 = Vertex(q.P2, q.Uv2, toScreen, color);
        var v3 = Vertex(q.P3, q.Uv3, toScreen, color);
        var vertices = t.Vertices;
        var n = t.Count;
        vertices[n] = v0;
        vertices[n + 1] = v1;
        vertices[n + 2] = v2;
        vertices[n + 3] = v0;
        vertices[n + 4] = v2;
        vertices[n + 5] = v3;
        t.Count = n + 6;
        var last = t.Runs.Count - 1;
        var run = t.Runs[last];
        run.Count += 6;
        t.Runs[last] = run;
    }

    private UIVertex Vertex(Vector2 p, Vector2 uv, in Matrix4x4 toScreen, Raylib_cs.Color color)
    {
        var s = Vector2.Transform(p, toScreen);
        return new UIVertex { Position = new Vector2(s.X, _screenHeight - s.Y), Uv = uv, Color = color };
    }

    /// <summary>Draws a message in the default font straight onto the screen (start-up errors without a game UI).</summary>
    public void DrawOverlayMessage(string message, int screenWidth, int screenHeight, EngineColor color)
    {
        Raylib.DrawRectangle(0, 0, screenWidth, screenHeight, new Raylib_cs.Color(0, 0, 0, 170));
        // The 40 pixels are the two side margins of 20. A width of 1280 gives 1240 / 11 = 112
        // characters, and the minimum of 10 keeps the limit positive in tiny windows.
        message = WrapText(message, Math.Max(10, (screenWidth - 40) / 11));
        if (_fonts.Get(_fonts.DefaultFont) is null)
        {
            // No font file at all (a missing content folder): raylib's built-in font still shows the message.
            Raylib.DrawText(message, 20, 20, 20, SceneRenderer.ToRaylib(color));
            return;
        }
        // A world of its own keeps the message apart from the game's objects. Render also replaces
        // DrawList and LastItemCount with those of the overlay.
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
            // Restored even when drawing throws, or the game would go on with the overlay's world
            // as the current one.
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
                // Reached only with an empty line, since a word this long has already forced a
                // break. With a limit of 10, a word of 25 characters becomes 10, 10 and 5.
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
        // Removes the break added after the last paragraph, together with any blank lines that
        // ended the text.
        return sb.ToString().TrimEnd('\n');
    }

    public void Dispose()
    {
        ReleaseBuffers();
        Raylib.UnloadShader(_sdf);
    }
}
