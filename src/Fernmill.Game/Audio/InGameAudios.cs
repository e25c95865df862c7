using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Audio;

/// <summary>
/// The vehicle's sound: the idle loop, and the cutting loop while plants are being cut. Each cut restarts a wait of
/// 0.3 seconds (game time); when it runs out the idle loop comes back and the last cut's step runs once. So while
/// plants are cut less than 0.3 seconds apart the cutting loop plays on.
/// </summary>
public static class InGameAudios
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public DelayTimer? _cutTimer;
        public Action? _stopCallback;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const float CutStopDelay = 0.3f;

    private static ref DelayTimer? _cutTimer => ref G._cutTimer;
    private static ref Action? _stopCallback => ref G._stopCallback;

    /// <summary>Whether a cut's wait is running.</summary>
    public static bool IsCutting => _cutTimer is { isDone: false };

    /// <summary>
    /// One cut: switches to the cutting loop and (re)starts the wait. <paramref name="callback"/> replaces any step
    /// still pending; it runs when cutting stops (0.3 seconds after the last cut).
    /// </summary>
    public static void PlayCut(Action? callback)
    {
        _stopCallback = callback;
        _cutTimer?.Cancel();
        AudioSystem.PlayClip(AudiosName.CutWeed, loop: true, ignoreTimeScale: true);
        AudioSystem.StopClip(AudiosName.Idle);
        StopCut();
    }

    /// <summary>Starts the wait after which the idle loop returns; a wait already running is replaced.</summary>
    public static void StopCut()
    {
        _cutTimer?.Cancel();
        // The cutting loop is the game's, whichever plant was cut last.
        _cutTimer = Timer.DelayAction(CutStopDelay, OnCutEnded, autoDestroyOwner: null);
    }

    /// <summary>The idle loop, and the cutting loop paused.</summary>
    public static void PlayIdle()
    {
        AudioSystem.PlayClip(AudiosName.Idle, loop: true, ignoreTimeScale: true);
        AudioSystem.StopClip(AudiosName.CutWeed);
    }

    public static void Reset()
    {
        _cutTimer?.Cancel();
        _cutTimer = null;
        _stopCallback = null;
    }

    private static void OnCutEnded()
    {
        _cutTimer = null;
        AudioSystem.PlayClip(AudiosName.Idle, loop: true, ignoreTimeScale: true);
        AudioSystem.StopClip(AudiosName.CutWeed);
        var callback = _stopCallback;
        _stopCallback = null;
        callback?.Invoke();
    }
}
