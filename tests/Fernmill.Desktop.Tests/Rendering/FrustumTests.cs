using System.Numerics;
using Fernmill.Desktop.Rendering;
using Fernmill.Engine;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Desktop.Tests.Rendering;

public sealed class FrustumTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, false)]    // behind
    [InlineData(3.3f, 0f, 10f, false)]    // just past the right edge
    [InlineData(-40f, 0f, 10f, false)]   // far to the left
    [InlineData(0f, 0f, -0.25f, false)]  // nearer than the near plane (z up to 0.25 < 0.3)
    [InlineData(0f, 0f, 120f, false)]    // beyond the far plane
    [InlineData(2.9f, 0f, 10f, true)]    // a box straddling the right edge (x = 2.62 at z = 10) stays
    [InlineData(0f, 0f, 99.8f, true)]    // a box straddling the far plane stays
    public void Boxes_outside_the_view_are_culled(float x, float y, float z, bool visible)
    {
        InputState.ScreenWidth = 540;
        InputState.ScreenHeight = 960;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.NearClip = 0.3f;
        cam.FarClip = 100f;
        var frustum = new Frustum(cam.ViewMatrix * cam.ProjectionMatrix);
        var box = new Bounds(new Vector3(x, y, z) - new Vector3(0.5f), new Vector3(x, y, z) + new Vector3(0.5f));
        Assert.Equal(visible, frustum.Intersects(box));
    }
}
