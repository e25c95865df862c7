using System.Numerics;
using System.Text.Json;
using Fernmill.Desktop.Rendering;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game;

namespace Fernmill.Desktop;

/// <summary>
/// What a bare drawing program needs to draw the same plants from the same camera (<c>--record-view FILE</c>):
/// every plant renderer of the first measured frame (its mesh's name, its colour, its world matrix in raylib's
/// layout), the light, and the camera's view and projection (engine convention) of every measured frame.
/// </summary>
public sealed class ViewRecording
{
    public sealed record Plant(string Mesh, string Color, float[] Matrix);

    public sealed record Lighting(float[] Direction, float[] Color, float[] Ambient, float[] Background);

    public List<Plant> Plants { get; init; } = new();
    public Lighting? Light { get; set; }
    public List<float[]> Views { get; init; } = new();
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Takes the world's active plant renderers and its light (once: later calls do nothing).</summary>
    public void CapturePlants(World world, int width, int height)
    {
        if (Light != null) return;
        var plantMeshes = new HashSet<Mesh>(GameSession.PlantMeshes().Values, ReferenceEqualityComparer.Instance);
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Mesh == null || !plantMeshes.Contains(r.Mesh) || r.Material == null) continue;
            Plants.Add(new Plant(r.Mesh.Name, r.Material.Color.ToHexRgb(), Flat(GlConventions.ToRaylib(r.Transform.LocalToWorld))));
        }
        var light = world.FindObjectsOfType<Light>().FirstOrDefault(l => l.IsActiveAndEnabled);
        var dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = light != null ? light.Color * light.Intensity : Engine.Rendering.Color.Black;
        var a = RenderSettings.AmbientColor;
        var bg = Camera.Main?.BackgroundColor ?? RenderSettings.FogColor;
        Light = new Lighting([dir.X, dir.Y, dir.Z], [lc.R, lc.G, lc.B], [a.R, a.G, a.B], [bg.R, bg.G, bg.B]);
        Width = width;
        Height = height;
    }

    public void AddView(Matrix4x4 view, Matrix4x4 projection) => Views.Add([.. Flat(view), .. Flat(projection)]);

    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, JsonSerializer.Serialize(this));
    }

    public static ViewRecording Read(string path) =>
        JsonSerializer.Deserialize<ViewRecording>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{path}: empty recording");

    public static float[] Flat(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    public static Matrix4x4 Matrix(ReadOnlySpan<float> f) =>
        new(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
}
