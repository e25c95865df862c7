using System.Diagnostics;
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Raylib_cs;
using EngineCamera = Fernmill.Engine.Rendering.Camera;
using EngineColor = Fernmill.Engine.Rendering.Color;
using EngineMaterial = Fernmill.Engine.Rendering.Material;
using EngineMesh = Fernmill.Engine.Rendering.Mesh;

namespace Fernmill.Desktop.Rendering;

/// <summary>Where an extra 3D pass (particles, debug lines) runs inside the scene pass.</summary>
public enum ScenePassStage
{
    /// <summary>After the opaque batches, with depth test and depth writes on.</summary>
    AfterOpaque,
    /// <summary>After the transparent batches, depth test on, depth writes off.</summary>
    AfterTransparent,
}

/// <summary>What an extra pass gets: the camera and its matrices (engine row-vector convention) and the frustum.</summary>
public readonly record struct SceneRenderContext(EngineCamera Camera, Matrix4x4 View, Matrix4x4 Projection, Frustum Frustum, float Time);

/// <summary>Figures of the last rendered frame: <see cref="Baked"/> renderers drawn through chunks, <see cref="ChunkRebuilds"/>
/// chunks built since the start, <see cref="CollectMs"/> the time spent choosing and batching what to draw, <see cref="Distant"/>
/// chunks in view drawn in their members' distant forms.</summary>
public record struct SceneRenderStats(int Renderers, int Culled, int Batches, int DrawCalls, int Instances, int Triangles, int Baked = 0, int ChunkRebuilds = 0, double CollectMs = 0, int Distant = 0);

/// <summary>
/// Draws a world's enabled mesh and sprite renderers from the main camera: flat-shaded by the first enabled
/// light and the ambient colour, identical mesh + material pairs drawn as one instanced call, opaque batches
/// first, then transparent ones far to near with depth writes off. Renderers whose world bounds are outside the
/// view are skipped. Needs a window.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuResources _gpu;
    private readonly List<(ScenePassStage Stage, Action<SceneRenderContext> Draw)> _passes = new();
    private readonly SceneBatcher _batcher = new();
    /// <summary>The shader programs: [instanced, single] × [general, lit per vertex].</summary>
    private readonly Program[] _programs;
    private RendererRegistry? _registry;

    private readonly record struct Locations(int Shading, int UvTransform, int LightDir, int LightColor, int Ambient, int Time, int Trample, int GrassWind)
    {
        public static Locations Of(Shader s) => new(Raylib.GetShaderLocation(s, "shading"), Raylib.GetShaderLocation(s, "uvTransform"),
            Raylib.GetShaderLocation(s, "lightDir"), Raylib.GetShaderLocation(s, "lightColor"), Raylib.GetShaderLocation(s, "ambient"),
            Raylib.GetShaderLocation(s, "time"), Raylib.GetShaderLocation(s, "trample"), Raylib.GetShaderLocation(s, "grassWind"));
    }

    private sealed class Program
    {
        public Program(bool instanced, bool vertexLit)
        {
            var defines = new List<string>();
            if (instanced) defines.Add("INSTANCED");
            if (vertexLit) defines.Add("VERTEX_LIT");
            Shader = Raylib.LoadShaderFromMemory(ShaderSources.Version330(ShaderSources.SceneVertex, [.. defines]),
                ShaderSources.Version330(vertexLit ? ShaderSources.SceneFragmentVertexLit : ShaderSources.SceneFragment));
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shaders did not compile (see the log above)");
            // The instance matrices go to the attribute raylib binds for the model matrix; without it the call draws nothing.
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Locs = Locations.Of(Shader);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public readonly Shader Shader;
        public readonly Locations Locs;
        public Raylib_cs.Material Material;
    }

    private World? _world;

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _programs = [new(true, false), new(true, true), new(false, false), new(false, true)];
        _batcher.BakeAfterFrames = BakeAfterFrames;
        _batcher.Chunks.DistantBelowPixelsPerUnit = DistantBelowPixelsPerUnit;
    }

    /// <summary>Frames a renderer stays unchanged before it is baked into its chunk (see <see cref="StaticChunks"/>).</summary>
    public const int BakeAfterFrames = 30;

    /// <summary>
    /// Where a world unit is smaller than this on screen, baked chunks draw their members' distant forms (a plant is
    /// then under about 20 pixels across): the field camera's view is all of that, a close-up of a building is not.
    /// </summary>
    public const float DistantBelowPixelsPerUnit = 300;

    public SceneRenderStats Stats { get; private set; }

    /// <summary>Meshes this renderer never draws.</summary>
    public ISet<EngineMesh> HiddenMeshes => _batcher.HiddenMeshes;

    /// <summary>The view and projection (engine convention) of the last frame drawn with a camera.</summary>
    public (Matrix4x4 View, Matrix4x4 Projection)? LastView { get; private set; }

    /// <summary>Adds a 3D pass that runs at <paramref name="stage"/> every frame with a camera (particles plug in here).</summary>
    public void AddPass(ScenePassStage stage, Action<SceneRenderContext> draw) => _passes.Add((stage, draw));

    public void RemovePass(Action<SceneRenderContext> draw) => _passes.RemoveAll(p => p.Draw == draw);

    /// <summary>Clears to the camera's background and draws the world's renderers. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(World world, float time)
    {
        if (_world != world)
        {
            _registry?.Dispose();
            _registry = new RendererRegistry(world);
            _world = world;
        }
        var previous = World.Current;
        World.Current = world;
        try
        {
            var camera = EngineCamera.Main;
            if (camera == null || !camera.IsActiveAndEnabled)
            {
                Raylib.ClearBackground(ToRaylib(RenderSettings.FogColor));
                Stats = default;
                return;
            }
            Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
            Draw(camera, time);
        }
        finally
        {
            World.Current = previous;
        }
    }

    private void Draw(EngineCamera camera, float time)
    {
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix;
        LastView = (view, projection);
        var frustum = new Frustum(view * projection);
        var stats = new SceneRenderStats();
        var collectStart = Stopwatch.GetTimestamp();
        var batches = _batcher.Collect(_registry!, camera, frustum);
        stats.CollectMs = Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;
        stats.Renderers = _batcher.Considered;
        stats.Culled = _batcher.Culled;
        stats.Baked = _batcher.Baked;
        stats.Distant = _batcher.Distant;
        stats.ChunkRebuilds = _batcher.Chunks.Rebuilds;

        Begin3D(view, projection);
        SetLighting(time);
        var context = new SceneRenderContext(camera, view, projection, frustum, time);
        var transparentStarted = false;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!transparentStarted && batch.Transparent)
            {
                RunPasses(ScenePassStage.AfterOpaque, context);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                transparentStarted = true;
            }
            DrawBatch(batch, ref stats);
        }
        if (!transparentStarted)
        {
            RunPasses(ScenePassStage.AfterOpaque, context);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
        }
        RunPasses(ScenePassStage.AfterTransparent, context);
        End3D();
        stats.Batches = batches.Count;
        Stats = stats;
    }

    private void DrawBatch(SceneBatch batch, ref SceneRenderStats stats)
    {
        var material = batch.Material;
        var gpuMesh = _gpu.GetMesh(batch.Mesh, out var faceNormals);
        var texture = material.MainTexture ?? material.GetTexture("_BaseTex");
        var shading = material.Shader switch { ShaderKind.Unlit => 1, ShaderKind.Water => 2, ShaderKind.Grass => 3, _ => 0 };
        var single = batch.Count == 1;
        var vertexLit = UsesVertexLighting(material.Shader, texture != null, batch.Transparent, faceNormals);
        var program = _programs[(single ? 2 : 0) + (vertexLit ? 1 : 0)];
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(texture);
        Raylib.SetShaderValue(program.Shader, program.Locs.Shading, shading, ShaderUniformDataType.Int);
        if (!vertexLit)
        {
            var uv = new Vector4(material.MainTextureOffset, material.MainTextureScale.X, material.MainTextureScale.Y);
            Raylib.SetShaderValue(program.Shader, program.Locs.UvTransform, uv, ShaderUniformDataType.Vec4);
        }
        if (shading == 3) SetGrass(program.Shader, program.Locs, material);
        // An indexed mesh may be drawn in part: the first triangles only (the copy of the handle is this call's).
        if (batch.DrawnTriangles is { } drawn && gpuMesh.Indices != null) gpuMesh.TriangleCount = Math.Min(drawn, gpuMesh.TriangleCount);
        if (single) Raylib.DrawMesh(gpuMesh, program.Material, batch.Transforms[0]);
        else Raylib.DrawMeshInstanced(gpuMesh, program.Material, batch.Transforms, batch.Count);
        stats.DrawCalls++;
        stats.Instances += batch.Count;
        stats.Triangles += batch.Count * gpuMesh.TriangleCount;
    }

    /// <summary>The grass material's bend point, wind offset and visibility ("_Trample", "_WindDistortionMap", "_IsShow").</summary>
    private static void SetGrass(Shader shader, Locations locs, EngineMaterial material)
    {
        var wind = material.GetVector("_WindDistortionMap");
        var show = material.HasFloat("_IsShow") ? material.GetFloat("_IsShow") : 2f;
        Raylib.SetShaderValue(shader, locs.Trample, material.GetVector("_Trample"), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locs.GrassWind, new Vector4(wind.X, wind.Y, show, 0), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// The fast path: opaque and untextured, unlit or lit with face normals (then per-vertex light equals
    /// per-face light). Textures, transparency, water and smooth normals take the general shader.
    /// </summary>
    public static bool UsesVertexLighting(ShaderKind shader, bool textured, bool transparent, bool faceNormals) =>
        !textured && !transparent && (shader == ShaderKind.Unlit || (shader == ShaderKind.Lit && faceNormals));

    private void SetLighting(float time)
    {
        var light = _registry!.FirstLight;
        var dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = light != null ? light.Color * light.Intensity : EngineColor.Black;
        var ambient = RenderSettings.AmbientColor;
        foreach (var program in _programs)
        {
            var (shader, locs) = (program.Shader, program.Locs);
            Raylib.SetShaderValue(shader, locs.LightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs.LightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs.Ambient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locs.Time, time, ShaderUniformDataType.Float);
        }
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(GlConventions.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlConventions.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(GlConventions.CullFaceFor3D);
    }

    private static void End3D()
    {
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D(); // flushes, pops the projection, resets the model-view, disables the depth test
        Rlgl.SetCullFace(GlConventions.CullFaceDefault);
    }

    private void RunPasses(ScenePassStage stage, SceneRenderContext context)
    {
        foreach (var (s, draw) in _passes)
        {
            if (s != stage) continue;
            try { draw(context); }
            catch (Exception e) { Engine.Diagnostics.Log.Exception(e, $"error in a {stage} scene pass"); }
        }
    }

    internal static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var b = c.ToColor32();
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        _registry?.Dispose();
        foreach (var program in _programs) Raylib.UnloadShader(program.Shader);
    }
}

