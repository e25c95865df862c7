using System.Runtime.InteropServices;
using Fernmill.Engine.Audio;
using Raylib_cs;

namespace Fernmill.Desktop.Audio;

/// <summary>
/// Plays the sources through Raylib's audio device. A one-shot plays on a sound alias of its clip (so several
/// sources can sound the same clip at once); a loop plays as a music stream over the clip's WAV bytes, which loops
/// without a gap and is refilled every frame. Everything is made on first use and let go when its source is
/// destroyed or the backend is disposed (which closes the device).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class ClipData(IntPtr wav, int size, Sound sound)
    {
        public readonly IntPtr Wav = wav;
        public readonly int Size = size;
        public readonly Sound Sound = sound;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public bool Loop;
        public Sound Alias;
        public Music Music;
        public bool Streaming;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private RaylibAudioBackend() { }

    public bool IsAudible => !_disposed;

    /// <summary>Opens the default sound device; null when there is none (Raylib then reports it on its own log).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    public void Play(AudioSource source)
    {
        if (_disposed || source.Clip is not { } clip) return;
        var v = VoiceFor(source, clip, source.Loop);
        if (v.Loop)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.SetMusicVolume(v.Music, source.EffectiveVolume);
            Raylib.PlayMusicStream(v.Music);
            v.Streaming = true;
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.SetSoundVolume(v.Alias, source.EffectiveVolume);
            Raylib.PlaySound(v.Alias);
        }
    }

    public void Pause(AudioSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out var v)) return;
        if (v.Loop)
        {
            Raylib.PauseMusicStream(v.Music);
            v.Streaming = false;
        }
        else Raylib.PauseSound(v.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out var v)) return;
        if (v.Loop)
        {
            Raylib.ResumeMusicStream(v.Music);
            v.Streaming = true;
        }
        else Raylib.ResumeSound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out var v)) return;
        if (v.Loop)
        {
            Raylib.StopMusicStream(v.Music);
            v.Streaming = false;
        }
        else Raylib.StopSound(v.Alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_disposed || !_voices.TryGetValue(source, out var v)) return;
        if (v.Loop) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void Release(AudioSource source)
    {
        if (_disposed || !_voices.Remove(source, out var v)) return;
        Unload(v);
    }

    public void Update()
    {
        if (_disposed) return;
        foreach (var v in _voices.Values)
            if (v.Streaming) Raylib.UpdateMusicStream(v.Music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            Raylib.UnloadSound(c.Sound);
            Marshal.FreeHGlobal(c.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>The source's voice for this clip and kind, made again when either changed.</summary>
    private Voice VoiceFor(AudioSource source, AudioClip clip, bool loop)
    {
        if (_voices.TryGetValue(source, out var v) && ReferenceEquals(v.Clip, clip) && v.Loop == loop) return v;
        if (v != null) Unload(v);
        var data = ClipDataOf(clip);
        v = new Voice { Clip = clip, Loop = loop };
        if (loop)
        {
            using var fileType = ".wav".ToUtf8Buffer();
            v.Music = Raylib.LoadMusicStreamFromMemory(fileType.AsPointer(), (byte*)data.Wav, data.Size);
            v.Music.Looping = true;
        }
        else v.Alias = Raylib.LoadSoundAlias(data.Sound);
        _voices[source] = v;
        return v;
    }

    private ClipData ClipDataOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        // The music streams read the WAV bytes in place while they play, so they live in unmanaged memory until disposal.
        var bytes = WavCodec.Encode(clip);
        var wav = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, wav, bytes.Length);
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        data = new ClipData(wav, bytes.Length, sound);
        _clips[clip] = data;
        return data;
    }

    private static void Unload(Voice v)
    {
        if (v.Loop)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }
}
