/*
 * Checks that a canvas with a CanvasCameraController gets the UI camera as its world camera on the
 * first frame.
 */
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Tests.Kit;
using Fernmill.Game.Vehicle.Cameras;

namespace Fernmill.Game.Tests.Vehicle.Cameras;

public sealed class CanvasCameraControllerTests : CoreHost
{
    [Fact]
    public void First_frame_binds_the_canvas_to_the_UI_camera_not_the_main_one()
    {
        // A tagged main camera is created first, so a controller that simply took the main or
        // first camera would fail.
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var ui = new GameObject("CameraUI").AddComponent<Camera>();
        var go = new GameObject("CanvasHome");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasCameraController>();
        // Adding the controller binds nothing yet; that happens in the first frame.
        Assert.Null(canvas.WorldCamera);
        Run(1);
        Assert.Same(ui, canvas.WorldCamera);
    }
}
