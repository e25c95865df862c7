using System.Numerics;
using Fernmill.Desktop.Rendering;
using Fernmill.Engine;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Raylib_cs;

namespace Fernmill.Desktop.Tests.Rendering;

/// <summary>
/// Follows a point the way the GPU does: the matrices the renderer hands raylib, multiplied with raylib's own
/// maths (the native functions, which need no window) and read as GLSL reads them.
/// </summary>
public sealed class ProjectionConventionTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly Camera _camera;

    public ProjectionConventionTests()
    {
        InputState.ScreenWidth = 540;
        InputState.ScreenHeight = 960;
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        _camera = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(2, 5, -8);
        go.Transform.LookAt(new Vector3(2, 0, 4));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Window pixels (bottom-left origin) of a world point, as the instanced shader computes gl_Position.</summary>
    private Vector2 GpuWindowPoint(Vector3 world, Matrix4x4 model)
    {
        // raylib: mvp = MatrixMultiply(modelview, projection) with model = identity for instanced draws.
        var mvp = Raymath.MatrixMultiply(GlConventions.ToRaylib(_camera.ViewMatrix), GlConventions.ToRaylib(_camera.ProjectionMatrix));
        var mvpFloats = Floats(mvp);          // uploaded as a column-major mat4
        var instanceFloats = Floats(GlConventions.ToRaylib(model)); // the instanceTransform attribute
        var local = Vector3.Transform(world, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
        var w = Mul(instanceFloats, new Vector4(local, 1));
        var clip = Mul(mvpFloats, w);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1) / 2 * 540, (ndc.Y + 1) / 2 * 960);

        static unsafe float[] Floats(Matrix4x4 m)
        {
            var f = Raymath.MatrixToFloatV(m);
            var r = new float[16];
            for (var i = 0; i < 16; i++) r[i] = f.v[i];
            return r;
        }

        static Vector4 Mul(float[] m, Vector4 v) => new(
            m[0] * v.X + m[4] * v.Y + m[8] * v.Z + m[12] * v.W,
            m[1] * v.X + m[5] * v.Y + m[9] * v.Z + m[13] * v.W,
            m[2] * v.X + m[6] * v.Y + m[10] * v.Z + m[14] * v.W,
            m[3] * v.X + m[7] * v.Y + m[11] * v.Z + m[15] * v.W);
    }

    public static TheoryData<Vector3> Points => [new Vector3(2, 0, 4), new Vector3(5, 1, 6), new Vector3(-1, 2, 10), new Vector3(3, -1, 0)];

    [Theory]
    [MemberData(nameof(Points))]
    public void Gpu_lands_where_the_engine_camera_says(Vector3 p)
    {
        var model = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var gpu = GpuWindowPoint(p, model);
        var engine = _camera.WorldToScreenPoint(p);
        Assert.Equal(engine.X, gpu.X, 2);
        Assert.Equal(engine.Y, gpu.Y, 2);
    }

    [Fact]
    public void Picture_is_not_mirrored()
    {
        var right = _camera.Transform.Position + _camera.Transform.Forward * 10 + _camera.Transform.Right * 2;
        var up = _camera.Transform.Position + _camera.Transform.Forward * 10 + _camera.Transform.Up * 2;
        var centre = GpuWindowPoint(_camera.Transform.Position + _camera.Transform.Forward * 10, Matrix4x4.Identity);
        Assert.True(GpuWindowPoint(right, Matrix4x4.Identity).X > centre.X + 10, "+x of the camera shows on the right");
        Assert.True(GpuWindowPoint(up, Matrix4x4.Identity).Y > centre.Y + 10, "+y of the camera shows at the top");
    }

    [Fact]
    public void Faces_toward_the_camera_wind_the_way_the_3D_pass_keeps()
    {
        // A triangle on the ground whose normal, cross(b - a, c - a), points up toward the camera.
        Vector3 a = new(0, 0, 2), b = new(0, 0, 4), c = new(2, 0, 4);
        Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        var pa = GpuWindowPoint(a, Matrix4x4.Identity);
        var pb = GpuWindowPoint(b, Matrix4x4.Identity);
        var pc = GpuWindowPoint(c, Matrix4x4.Identity);
        var signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
        // Clockwise on screen is GL's back face: the 3D pass must cull GL's front faces (RL_CULL_FACE_FRONT = 0).
        Assert.True(signedArea < 0);
        Assert.Equal(0, GlConventions.CullFaceFor3D);
    }
}
