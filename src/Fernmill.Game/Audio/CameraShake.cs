using System.Numerics;
using Fernmill.Engine;
using Fernmill.Engine.Rendering;
using Time = Fernmill.Engine.Timing.Time;

namespace Fernmill.Game.Audio;

/// <summary>
/// A vibration shown as a short shake of the main camera, for platforms without a vibrator. Each vibration shakes
/// the camera for <see cref="Duration"/> seconds, sideways and up and down in the camera's own plane, by an amount
/// that grows with the vibration's length and fades out. The shake is applied after every other step of the frame
/// has placed the camera (the tween step), and taken back the next frame when nothing else moved the camera, so
/// it never drifts.
/// </summary>
public sealed class CameraShake : IVibrationSink, IDisposable
{
    public const float Duration = 0.15f;
    /// <summary>World units of sway per millisecond of vibration (a strong 50 ms one sways 0.08).</summary>
    public const float AmplitudePerMillisecond = 0.0016f;
    private const float Tolerance = 1e-4f;

    private readonly EngineHost? _host;
    private readonly Action _step;
    private float _remaining;
    private float _elapsed;
    private float _amplitude;
    private bool _applied;
    private Vector3 _base;
    private Vector3 _shaken;
    private Camera? _camera;

    /// <summary>Shakes once per frame of <paramref name="host"/>; without a host, <see cref="Step"/> is called by hand.</summary>
    public CameraShake(EngineHost? host)
    {
        _host = host;
        _step = Step;
        host?.AddStep(FramePhase.Tweens, _step);
    }

    public bool IsShaking => _remaining > 0;

    /// <summary>The offset the camera carries now.</summary>
    public Vector3 Offset => _applied ? _shaken - _base : Vector3.Zero;

    public void GameVibrator(long milliseconds)
    {
        if (milliseconds <= 0) return;
        var amplitude = milliseconds * AmplitudePerMillisecond;
        // A new vibration during a shake starts it again, never weaker than what is left of the current one.
        _amplitude = Math.Max(amplitude, IsShaking ? _amplitude * _remaining / Duration : 0f);
        _remaining = Duration;
        _elapsed = 0f;
    }

    /// <summary>One frame: takes back the last offset if the camera has not been moved since, then applies the next.</summary>
    public void Step()
    {
        var camera = Camera.Main;
        if (!ReferenceEquals(camera, _camera)) _applied = false;
        _camera = camera;
        if (camera == null) return;
        var t = camera.Transform;
        if (_applied && Vector3.Distance(t.Position, _shaken) < Tolerance) t.Position = _base;
        _applied = false;
        if (_remaining <= 0) return;

        var dt = Time.UnscaledDeltaTime;
        _elapsed += dt;
        _remaining -= dt;
        if (_remaining <= 0) return;
        var fade = _remaining / Duration;
        var sway = _amplitude * fade;
        var offset = t.Right * (MathF.Sin(_elapsed * 2 * MathF.PI * 31f) * sway)
                     + t.Up * (MathF.Sin(_elapsed * 2 * MathF.PI * 23f + 1.3f) * sway * 0.7f);
        _base = t.Position;
        t.Position = _base + offset;
        _shaken = t.Position;
        _applied = true;
    }

    /// <summary>Leaves the frame loop and puts the camera back if it carries a shake.</summary>
    public void Dispose()
    {
        _host?.RemoveStep(FramePhase.Tweens, _step);
        if (_applied && _camera is { IsDestroyed: false } c && Vector3.Distance(c.Transform.Position, _shaken) < Tolerance) c.Transform.Position = _base;
        _applied = false;
        _remaining = 0;
    }
}
