namespace Fernmill.Engine.Audio;

/// <summary>
/// What turns the sources' commands into sound. Sources keep their own state (playing, paused, position), so a
/// backend only follows: it is told when a source starts its clip, pauses, resumes, stops, changes volume or goes
/// away, and is updated once per frame.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Whether the commands reach a sound device.</summary>
    bool IsAudible { get; }

    /// <summary>Starts <see cref="AudioSource.Clip"/> from its beginning, looping if <see cref="AudioSource.Loop"/>,
    /// at <see cref="AudioSource.EffectiveVolume"/>.</summary>
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>The source's volume changed (muting sets 0).</summary>
    void SetVolume(AudioSource source, float volume);
    /// <summary>The source was destroyed: let go of what it held.</summary>
    void Release(AudioSource source);
    /// <summary>Once per frame (streams are refilled here).</summary>
    void Update();
}

/// <summary>Plays nothing: the backend when there is no sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public bool IsAudible => false;
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void Release(AudioSource source) { }
    public void Update() { }
}

/// <summary>The backend every source of the current game talks to; silent until one is installed.</summary>
public static class AudioOutput
{
    private sealed class State
    {
        public IAudioBackend Backend = SilentAudioBackend.Instance;
    }

    public static IAudioBackend Backend
    {
        get => StateRoot.Current.State<State>().Backend;
        private set => StateRoot.Current.State<State>().Backend = value;
    }

    /// <summary>
    /// Makes <paramref name="backend"/> the current one and, with a host, updates it at the end of each frame's
    /// tween step. Disposing the result puts the previous backend back and leaves the frame loop.
    /// </summary>
    public static IDisposable Install(IAudioBackend backend, EngineHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var previous = Backend;
        Backend = backend;
        Action? step = null;
        if (host != null)
        {
            step = backend.Update;
            host.AddStep(FramePhase.Tweens, step);
        }
        return new Scope(previous, backend, host, step);
    }

    public static void Reset() => Backend = SilentAudioBackend.Instance;

    private sealed class Scope(IAudioBackend previous, IAudioBackend installed, EngineHost? host, Action? step) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (host != null && step != null) host.RemoveStep(FramePhase.Tweens, step);
            if (ReferenceEquals(Backend, installed)) Backend = previous;
        }
    }
}
