using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.Audio;

/// <summary>
/// Plays one clip at a time, once or looping, on the current <see cref="AudioOutput.Backend"/>. The source keeps
/// the play state itself on the real-time clock (<see cref="Time.RealtimeSinceStartup"/>), so
/// <see cref="IsPlaying"/> and <see cref="Time"/> are the same with or without a sound device: a one-shot stops
/// playing when its clip's length has passed. <see cref="Play"/> on a paused source resumes it. Deactivating the
/// object (or disabling the source) stops it. Every source plays as plain stereo; <see cref="SpatialBlend"/> is
/// kept for the scenes that set it.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Playing, Paused }

    private AudioClip? _clip;
    private bool _mute;
    private float _volume = 1f;
    private State _state;
    private double _startedAt;
    private double _pausedAt;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Read when the clip starts: a change while playing counts from the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the clip when the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plain stereo .. 1 fully positioned.</summary>
    public float SpatialBlend { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            VolumeChanged();
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            VolumeChanged();
        }
    }

    /// <summary>What the listener hears: 0 when muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Started and neither paused, stopped nor (for a one-shot) run to its end.</summary>
    public bool IsPlaying => _state == State.Playing && _clip != null && (Loop || Elapsed < _clip.Length);

    public bool IsPaused => _state == State.Paused;

    /// <summary>Position in the clip, in seconds.</summary>
    public float Time
    {
        get
        {
            if (_clip == null || _state == State.Stopped) return 0f;
            var t = Elapsed;
            var length = (double)_clip.Length;
            if (length <= 0) return 0f;
            return (float)(Loop ? t % length : Math.Min(t, length));
        }
    }

    private static double Now => Timing.Time.RealtimeSinceStartup;

    private double Elapsed => _state == State.Paused ? _pausedAt - _startedAt : Now - _startedAt;

    /// <summary>Starts the clip from its beginning, or resumes it when paused. Nothing without a clip or while
    /// the source is inactive.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        if (_state == State.Paused)
        {
            UnPause();
            return;
        }
        _state = State.Playing;
        _startedAt = Now;
        AudioOutput.Backend.Play(this);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        _state = State.Paused;
        _pausedAt = Now;
        AudioOutput.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        _startedAt = Now - (_pausedAt - _startedAt);
        AudioOutput.Backend.Resume(this);
    }

    public void Stop()
    {
        if (_state == State.Stopped) return;
        _state = State.Stopped;
        AudioOutput.Backend.Stop(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        _state = State.Stopped;
        AudioOutput.Backend.Release(this);
    }

    private void VolumeChanged()
    {
        if (_state != State.Stopped) AudioOutput.Backend.SetVolume(this, EffectiveVolume);
    }
}
