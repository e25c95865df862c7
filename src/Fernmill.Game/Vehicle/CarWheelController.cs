using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Fernmill.Game.Session;

namespace Fernmill.Game.Vehicle;

/// <summary>Turns a wheel about its own right axis while the joystick is held, faster with the truck speed level.</summary>
public sealed class CarWheelController : Component
{
    public float aroundSpeed = 5;
    public float speed = 10;
    /// <summary>Degrees per second per speed level: <see cref="aroundSpeed"/> × <see cref="speed"/>, set on the first frame.</summary>
    public float resSpeed;
    public GameManager? gameManager;

    protected override void Start()
    {
        resSpeed = aroundSpeed * speed;
        gameManager = GameManager.Instance;
    }

    protected override void Update()
    {
        gameManager ??= GameManager.Instance;
        if (!gameManager.ControlWheel) return;
        var level = PlayerData.TruckSpeedLevel;
        var factor = level == 0 ? 0.5f : level;
        Transform.Rotate(new System.Numerics.Vector3(factor * resSpeed * Time.DeltaTime, 0, 0));
    }
}
