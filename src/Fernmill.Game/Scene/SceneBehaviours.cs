using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Scene;

/// <summary>
/// Keeps its object at a fixed offset from a target object (the drawbridge's root keeps to the base as the base
/// sails from island to island). The offset is taken on the first frame unless set before.
/// </summary>
public sealed class FollowOffset : Component
{
    private bool _hasOffset;
    private Vector3 _offset;

    public Transform? Target { get; set; }

    public Vector3 Offset
    {
        get => _offset;
        set { _offset = value; _hasOffset = true; }
    }

    protected override void Start()
    {
        if (Target != null && !_hasOffset) Offset = Transform.Position - Target.Position;
    }

    protected override void LateUpdate()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        if (!_hasOffset) Offset = Transform.Position - Target.Position;
        Transform.Position = Target.Position + _offset;
    }
}

/// <summary>Keeps the water plane under the main camera, in whole steps so the surface does not seem to slide.</summary>
public sealed class WaterFollow : Component
{
    public float Step { get; set; } = 10f;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var c = cam.Transform.Position;
        var p = Transform.Position;
        Transform.Position = new Vector3(MathF.Round(c.X / Step) * Step, p.Y, MathF.Round(c.Z / Step) * Step);
    }
}
