using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Game.Tests.Persistence;

namespace Fernmill.Game.Tests.Support;

/// <summary>A test host that plays the input backend: it writes a simulated finger and held keys before each frame.</summary>
public abstract class FingerHost : PersistenceHost
{
    private readonly HashSet<string> _keys = new();
    private Vector2 _pointer;
    private bool _held;

    protected void Step(float dt = Frame)
    {
        InputState.BeginFrame(_pointer, _held, 0, _keys);
        Host.Tick(dt);
    }

    protected void Steps(int n, float dt = Frame)
    {
        for (var i = 0; i < n; i++) Step(dt);
    }

    /// <summary>Presses (or moves the held pointer) at a screen pixel, for one frame.</summary>
    protected void Press(float x, float y)
    {
        _pointer = new Vector2(x, y);
        _held = true;
        Step();
    }

    protected void Release()
    {
        _held = false;
        Step();
    }

    protected void HoldKeys(params string[] keys)
    {
        _keys.Clear();
        _keys.UnionWith(keys);
    }
}
