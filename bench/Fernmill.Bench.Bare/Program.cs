/*
 * Times how fast raylib can draw a recorded field, so that the full game's frame time has
 * something to be compared with. The top-level code checks the arguments, reads the recording,
 * opens the window and builds one IPlantDrawer, then replays the views and writes the report. The
 * window must come first, because the shader and the drawers' constructors upload to the GPU.
 * InstancedDrawer keeps plants apart and culls them one by one, while ChunkDrawer merges them into
 * large meshes and culls those. Both take their helpers from Bare and return the counts of what
 * passed the frustum test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Fernmill.Desktop;
using Fernmill.Desktop.Rendering;
using Raylib_cs;
using EngineMesh = Fernmill.Engine.Rendering.Mesh;

// The renderer's own limit: draws the plants of a game recording (--record-view) from the recorded camera, one
// frame per recorded view, with raylib alone and nothing else in the frame. See bench/README.md.
//   Fernmill.Bench.Bare --view FILE.json --bench OUT.json [--mode chunks|instanced] [--screenshot FILE.png]
unsafe
{
    string? viewPath = null, benchPath = null, screenshot = null;
    var mode = "chunks";
    // The guards require a value after a flag, so a trailing "--view" falls to the default case
    // and exits with 2. The ++i steps over the value, which would otherwise be read as a flag.
    for (var i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--view" when i + 1 < args.Length: viewPath = args[++i]; break;
            case "--bench" when i + 1 < args.Length: benchPath = args[++i]; break;
            case "--mode" when i + 1 < args.Length: mode = args[++i]; break;
            case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
            default:
                Console.Error.WriteLine("usage: Fernmill.Bench.Bare --view FILE.json --bench OUT.json [--mode chunks|instanced] [--screenshot FILE.png]");
                return 2;
        }
    }
    // Checking the mode here lets the code below treat whatever is not "instanced" as "chunks".
    if (viewPath == null || benchPath == null || mode is not ("chunks" or "instanced"))
    {
        Console.Error.WriteLine("usage: Fernmill.Bench.Bare --view FILE.json --bench OUT.json [--mode chunks|instanced] [--screenshot FILE.png]");
        return 2;
    }
    var rec = ViewRecording.Read(viewPath);
    if (rec.Views.Count == 0 || rec.Light == null) { Console.Error.WriteLine($"{viewPath}: no frames recorded"); return 1; }
    var meshes = Fernmill.Game.GameSession.PlantMeshes();

    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(rec.Width, rec.Height, "Fernmill bare plants");
    if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("cannot open a window"); return 1; }
    // Zero removes raylib's frame cap, which would otherwise add waiting time to the measured
    // frames.
    Raylib.SetTargetFPS(0);

    var instanced = mode == "instanced";
    var shader = Raylib.LoadShaderFromMemory(Bare.Vertex(instanced), Bare.Fragment);
    // DrawMeshInstanced finds the per-instance matrix attribute through the MatrixModel slot, so
    // the slot must point at instanceTransform before the first draw.
    if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
    var light = rec.Light;
    // The light stays the same for the whole run, and uniforms keep their values in the shader, so
    // they are set once outside the timed loop.
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), new Vector3(light.Direction[0], light.Direction[1], light.Direction[2]), ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), new Vector3(light.Color[0], light.Color[1], light.Color[2]), ShaderUniformDataType.Vec3);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), new Vector3(light.Ambient[0], light.Ambient[1], light.Ambient[2]), ShaderUniformDataType.Vec3);
    var material = Raylib.LoadMaterialDefault();
    material.Shader = shader;
    var background = new Color((byte)(light.Background[0] * 255), (byte)(light.Background[1] * 255), (byte)(light.Background[2] * 255), (byte)255);

    // Grouping, baking and uploading happen in the constructors, so their cost stays out of the
    // frame times.
    var draw = instanced ? (IPlantDrawer)new InstancedDrawer(rec, meshes) : new ChunkDrawer(rec, meshes);
    var frameMs = new List<double>();
    // Overwritten on each frame, so the report carries the counts of the last frame drawn and not
    // a sum.
    var drawCalls = 0;
    var triangles = 0;
    for (var f = 0; f < rec.Views.Count && !Raylib.WindowShouldClose(); f++)
    {
        var start = Stopwatch.GetTimestamp();
        // A view is a flat array: elements 0 to 15 are the view matrix, 16 to 31 the projection.
        var v = rec.Views[f];
        var view = ViewRecording.Matrix(v.AsSpan(0, 16));
        var projection = ViewRecording.Matrix(v.AsSpan(16, 16));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        // From here to SetMatrixModelView the steps stand in for BeginMode3D, with the recorded
        // matrices in place of a Camera3D. The batch is flushed first so that queued drawing keeps
        // its old matrices, and the projection is pushed because EndMode3D pops it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(GlConventions.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlConventions.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(GlConventions.CullFaceFor3D);
        (drawCalls, triangles) = draw.Draw(material, new Frustum(view * projection));
        Raylib.EndMode3D();
        Rlgl.SetCullFace(GlConventions.CullFaceDefault);
        // Taken before EndDrawing swaps the buffers, while the finished frame can still be read
        // back. Closing the window early means the last view is not reached and no image is
        // written.
        if (screenshot != null && f == rec.Views.Count - 1)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Path.GetFullPath(screenshot));
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    Raylib.CloseWindow();

    var report = new BenchReport();
    foreach (var ms in frameMs) report.Add(ms, 0);
    // The bench runner looks up "draw_calls" and "triangles" by these names, and a renamed key
    // leaves its column blank. "plants" leaves out the stem entries, though they are drawn and
    // their triangles count.
    var extra = new Dictionary<string, object>
    {
        ["mode"] = "bare-" + mode,
        ["plants"] = rec.Plants.Count(p => p.Mesh != Fernmill.Game.Field.PlantModels.Stem.Name),
        ["draw_calls"] = drawCalls,
        ["triangles"] = triangles,
        ["width"] = rec.Width,
        ["height"] = rec.Height,
    };
    BenchReport.Write(benchPath, report.ToDictionary(null, extra));
    Console.WriteLine($"bare {mode}: {frameMs.Count} frames, median {BenchReport.Median(frameMs).ToString("F2", CultureInfo.InvariantCulture)} ms, " +
                      $"p99 {BenchReport.Percentile(frameMs, 0.99).ToString("F2", CultureInfo.InvariantCulture)} ms, {drawCalls} draws, {triangles} triangles");
    return 0;
}

/// <summary>
/// Draw expects the camera matrices to be set in rlgl already and the frustum to come from that
/// same camera.
/// </summary>
internal interface IPlantDrawer
{
    (int DrawCalls, int Triangles) Draw(Material material, Frustum frustum);
}

/// <summary>
/// In the vertex shader lightDir points away from the light, hence the minus: a face turned
/// straight to the light gets ambient + lightColor, one turned away gets ambient alone. The
/// instanced variant places vertices and normals itself, while the other expects both in world
/// space with unit normals.
/// </summary>
internal static class Bare
{
    /// <summary>Lit per vertex: the plant meshes carry their face normals, so each triangle is one tone.</summary>
    public static string Vertex(bool instanced) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        {{(instanced ? "in mat4 instanceTransform;" : "")}}
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        void main()
        {
        {{(instanced
            ? "    gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));\n    vec3 n = normalize(mat3(instanceTransform) * vertexNormal);"
            : "    gl_Position = mvp * vec4(vertexPosition, 1.0);\n    vec3 n = vertexNormal;")}}
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(base.rgb * (ambient + lightColor * max(dot(n, -lightDir), 0.0)), base.a);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Takes six hex digits without a leading "#": "FF8000" gives 255, 128, 0. Alpha is always 255,
    /// and a shorter string throws.
    /// </summary>
    public static Color Rgb(string hex) => new(
        byte.Parse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture), (byte)255);

    /// <summary>
    /// Copies an engine mesh into the unmanaged arrays that raylib's Mesh points to. Indices are
    /// narrowed to 16 bits, so a mesh must stay within 65,536 vertices.
    /// </summary>
    public static unsafe Mesh Upload(EngineMesh m)
    {
        var mesh = new Mesh { VertexCount = m.Vertices.Length, TriangleCount = m.TriangleCount };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)m.Vertices.Length * 3, sizeof(float));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)m.Vertices.Length * 3, sizeof(float));
        mesh.Colors = (byte*)NativeMemory.Alloc((nuint)m.Vertices.Length * 4, 1);
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)m.Indices.Length, sizeof(ushort));
        for (var i = 0; i < m.Vertices.Length; i++)
        {
            Put(mesh.Vertices, i, m.Vertices[i]);
            Put(mesh.Normals, i, m.Normals[i]);
            // White leaves the material colour unchanged when the shader multiplies the two, so
            // one upload serves plants of different colours.
            for (var k = 0; k < 4; k++) mesh.Colors[i * 4 + k] = 255;
        }
        for (var i = 0; i < m.Indices.Length; i++) mesh.Indices[i] = (ushort)m.Indices[i];
        // Passed by ref because raylib writes the GPU buffer ids into the struct, so the copy
        // returned must be made afterwards.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The index counts vertices, not floats: vertex 2 fills elements 6, 7 and 8.
    /// </summary>
    public static unsafe void Put(float* to, int i, Vector3 v)
    {
        to[i * 3] = v.X;
        to[i * 3 + 1] = v.Y;
        to[i * 3 + 2] = v.Z;
    }
}

/// <summary>One instanced call per mesh and colour; each plant tested against the frustum every frame.</summary>
internal sealed class InstancedDrawer : IPlantDrawer
{
    /// <summary>
    /// All and Bounds run in parallel, one entry per plant. Visible is scratch space of the same
    /// length, reused by each Draw, so culling allocates nothing and cannot overrun it.
    /// </summary>
    private sealed record Group(Mesh Mesh, int Triangles, Color Color, Matrix4x4[] All, Fernmill.Engine.Rendering.Bounds[] Bounds, Matrix4x4[] Visible);
    private readonly List<Group> _groups = new();

    public InstancedDrawer(ViewRecording rec, Dictionary<string, EngineMesh> meshes)
    {
        var uploaded = meshes.ToDictionary(kv => kv.Key, kv => Bare.Upload(kv.Value));
        foreach (var g in rec.Plants.GroupBy(p => (p.Mesh, p.Color)))
        {
            // Recorded plant matrices go to DrawMeshInstanced as they are. ToRaylib turns them
            // into the System.Numerics layout that the bounds need, the reverse of its use on the
            // camera matrices.
            var all = g.Select(p => ViewRecording.Matrix(p.Matrix)).ToArray();
            var bounds = all.Select(m => meshes[g.Key.Mesh].Bounds.Transform(GlConventions.ToRaylib(m))).ToArray();
            _groups.Add(new Group(uploaded[g.Key.Mesh], meshes[g.Key.Mesh].TriangleCount, Bare.Rgb(g.Key.Color), all, bounds, new Matrix4x4[all.Length]));
        }
    }

    public unsafe (int, int) Draw(Material material, Frustum frustum)
    {
        int calls = 0, triangles = 0;
        foreach (var g in _groups)
        {
            var n = 0;
            // Packs the visible plants to the front: if plants 0 and 3 pass, they land in slots 0
            // and 1 and n is 2. Entries past n are left from earlier frames, and passing n keeps
            // them from being drawn.
            for (var i = 0; i < g.All.Length; i++)
                if (frustum.Intersects(g.Bounds[i])) g.Visible[n++] = g.All[i];
            if (n == 0) continue;
            // Maps is a pointer shared with the caller's material, so the colour persists and has
            // to be set before each group is drawn.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = g.Color;
            Raylib.DrawMeshInstanced(g.Mesh, material, g.Visible, n);
            calls++;
            triangles += n * g.Triangles;
        }
        return (calls, triangles);
    }
}

/// <summary>
/// The plants baked once into world-space meshes, one per cell of a grid over the field (colour and face normal
/// per vertex); each frame only the cells in view are drawn, one call each.
/// </summary>
internal sealed class ChunkDrawer : IPlantDrawer
{
    /// <summary>
    /// Cells along one side, so at most 64 chunks; a cell without plants makes none.
    /// </summary>
    public const int Cells = 8;
    private readonly List<(Mesh Mesh, Fernmill.Engine.Rendering.Bounds Bounds, int Triangles)> _chunks = new();

    public unsafe ChunkDrawer(ViewRecording rec, Dictionary<string, EngineMesh> meshes)
    {
        // World is in the System.Numerics layout, as Translation and Vector3.Transform below
        // require. At least one plant is needed, since Min and Max throw on an empty list.
        var placed = rec.Plants.Select(p => (Mesh: meshes[p.Mesh], Color: Bare.Rgb(p.Color), World: GlConventions.ToRaylib(ViewRecording.Matrix(p.Matrix)))).ToList();
        var minX = placed.Min(p => p.World.Translation.X);
        // The margin keeps the farthest plant inside the last cell and avoids a zero divisor when
        // all share one X. With X from 0 to 80, the plant at 80 gives 80 / 80.001 * 8 = 7.9999, so
        // cell 7 and not 8.
        var maxX = placed.Max(p => p.World.Translation.X) + 1e-3f;
        var minZ = placed.Min(p => p.World.Translation.Z);
        var maxZ = placed.Max(p => p.World.Translation.Z) + 1e-3f;
        foreach (var cell in placed.GroupBy(p => ((int)((p.World.Translation.X - minX) / (maxX - minX) * Cells), (int)((p.World.Translation.Z - minZ) / (maxZ - minZ) * Cells))))
        {
            var triangles = cell.Sum(p => p.Mesh.TriangleCount);
            // Corners are written out without indices, which frees a chunk from the 16-bit index
            // limit: 500 triangles make 1500 vertices.
            var count = triangles * 3;
            var mesh = new Mesh { VertexCount = count, TriangleCount = triangles };
            mesh.Vertices = (float*)NativeMemory.Alloc((nuint)count * 3, sizeof(float));
            mesh.Normals = (float*)NativeMemory.Alloc((nuint)count * 3, sizeof(float));
            mesh.Colors = (byte*)NativeMemory.Alloc((nuint)count * 4, 1);
            var w = 0;
            // Starts inside out so that the first vertex sets both corners. The box grows from
            // real vertices because a plant is assigned by its origin and may reach over the
            // cell's edge.
            var bounds = new Fernmill.Engine.Rendering.Bounds(new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var (m, color, world) in cell)
            {
                foreach (var index in m.Indices)
                {
                    var p = Vector3.Transform(m.Vertices[index], world);
                    Bare.Put(mesh.Vertices, w, p);
                    // TransformNormal leaves out the translation, and normalizing removes any
                    // scale, as the shader for this mode uses the normal unchanged.
                    Bare.Put(mesh.Normals, w, Vector3.Normalize(Vector3.TransformNormal(m.Normals[index], world)));
                    // Plants of different colours share one draw call here, so the colour has to
                    // travel with the vertices.
                    mesh.Colors[w * 4] = color.R; mesh.Colors[w * 4 + 1] = color.G; mesh.Colors[w * 4 + 2] = color.B; mesh.Colors[w * 4 + 3] = 255;
                    bounds = bounds.Encapsulate(p);
                    w++;
                }
            }
            Raylib.UploadMesh(ref mesh, false);
            _chunks.Add((mesh, bounds, triangles));
        }
    }

    public (int, int) Draw(Material material, Frustum frustum)
    {
        int calls = 0, triangles = 0;
        foreach (var (mesh, bounds, count) in _chunks)
        {
            if (!frustum.Intersects(bounds)) continue;
            // The vertices are already in world space, so a further transform would move them
            // twice.
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            calls++;
            triangles += count;
        }
        return (calls, triangles);
    }
}
