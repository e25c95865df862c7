using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Vehicle.Cameras;

/// <summary>Gives its canvas the UI camera ("CameraUI") on its first frame.</summary>
public sealed class CanvasCameraController : Component
{
    protected override void Start()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null)
        {
            Log.Error($"{nameof(CanvasCameraController)} on {GameObject.Name}: no canvas");
            return;
        }
        canvas.WorldCamera = Helper.GetCameraUI();
    }
}
