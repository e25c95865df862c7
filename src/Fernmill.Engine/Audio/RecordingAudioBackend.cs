using System.Globalization;
using System.Text;

namespace Fernmill.Engine.Audio;

public enum AudioCommand { Play, Pause, Resume, Stop, Volume, Release }

/// <summary>One command a backend received: when (real time), what, for which source and clip, with the source's
/// loop flag and the volume it asked for.</summary>
public readonly record struct AudioRecord(float Time, AudioCommand Command, string Clip, string Source, bool Loop, float Volume)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0:0.000} {1} {2} on {3}{4} volume {5:0.##}",
        Time, Command, Clip, Source, Loop ? " (loop)" : "", Volume);
}

/// <summary>
/// A backend that plays nothing and writes down every command, and keeps what a device would be doing with each
/// source: tests and headless runs read which clips are audible, and when each started and stopped.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioRecord> _records = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Loop;
        public bool Running;
        public float Volume;
        public double StartedAt;
        public double PausedFor;
        public double PausedAt;
    }

    public bool IsAudible => false;
    public IReadOnlyList<AudioRecord> Records => _records;
    public int Updates { get; private set; }

    public IEnumerable<AudioRecord> For(string clip) => _records.Where(r => r.Clip == clip);
    public int Count(AudioCommand command, string clip) => _records.Count(r => r.Command == command && r.Clip == clip);
    public int Count(AudioCommand command) => _records.Count(r => r.Command == command);

    /// <summary>Clips a device would be sounding now: started, not paused or stopped, not run out, volume above 0.</summary>
    public IReadOnlyList<string> Audible()
    {
        var now = Timing.Time.RealtimeSinceStartup;
        var names = new List<string>();
        foreach (var v in _voices.Values)
        {
            if (!v.Running || v.Clip == null || v.Volume <= 0) continue;
            if (!v.Loop && now - v.StartedAt - v.PausedFor >= v.Clip.Length) continue;
            names.Add(v.Clip.Name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public bool IsAudibleNow(string clip) => Audible().Contains(clip);

    /// <summary>Distinct sources that were ever told to play.</summary>
    public int SourcesUsed => _voices.Count;

    public void Clear() => _records.Clear();

    public string Dump()
    {
        var sb = new StringBuilder();
        foreach (var r in _records) sb.AppendLine(r.ToString());
        return sb.ToString();
    }

    public void Play(AudioSource source)
    {
        var v = VoiceOf(source);
        v.Clip = source.Clip;
        v.Loop = source.Loop;
        v.Running = true;
        v.Volume = source.EffectiveVolume;
        v.StartedAt = Timing.Time.RealtimeSinceStartup;
        v.PausedFor = 0;
        Add(AudioCommand.Play, source, v.Volume);
    }

    public void Pause(AudioSource source)
    {
        var v = VoiceOf(source);
        if (v.Running) v.PausedAt = Timing.Time.RealtimeSinceStartup;
        v.Running = false;
        Add(AudioCommand.Pause, source, v.Volume);
    }

    public void Resume(AudioSource source)
    {
        var v = VoiceOf(source);
        if (!v.Running && v.Clip != null) v.PausedFor += Timing.Time.RealtimeSinceStartup - v.PausedAt;
        v.Running = v.Clip != null;
        Add(AudioCommand.Resume, source, v.Volume);
    }

    public void Stop(AudioSource source)
    {
        VoiceOf(source).Running = false;
        Add(AudioCommand.Stop, source, source.EffectiveVolume);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        VoiceOf(source).Volume = volume;
        Add(AudioCommand.Volume, source, volume);
    }

    public void Release(AudioSource source)
    {
        _voices.Remove(source);
        Add(AudioCommand.Release, source, 0f);
    }

    public void Update() => Updates++;

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) _voices[source] = v = new Voice();
        return v;
    }

    private void Add(AudioCommand command, AudioSource source, float volume) =>
        _records.Add(new AudioRecord(Timing.Time.RealtimeSinceStartup, command, source.Clip?.Name ?? "", source.GameObject?.Name ?? "", source.Loop, volume));
}
