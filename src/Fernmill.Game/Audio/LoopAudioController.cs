using Fernmill.Engine.Audio;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Audio;

/// <summary>
/// On every loop's source: mutes it while the Sound setting is off, from its creation on (so a loop started with
/// the sound off is never heard), and again on every "OnSoundStatusChanged".
/// </summary>
public sealed class LoopAudioController : Component
{
    public AudioSource? audioSource;

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        Apply(AudioSystem.SoundOn);
        CustomEventManager.OnListener(this, CustomEventNames.OnSoundStatusChanged,
            (_, udata) => Apply(udata is bool on ? on : AudioSystem.SoundOn));
    }

    protected override void Start() => Apply(AudioSystem.SoundOn);

    private void Apply(bool soundOn)
    {
        if (audioSource != null && !audioSource.IsDestroyed) audioSource.Mute = !soundOn;
    }
}

/// <summary>
/// On the music's source: plays the "Music" clip while the Music setting is on and pauses it while it is off,
/// following "OnMusicStatusChanged". Until the clip has loaded it waits; the audio system calls
/// <see cref="Apply"/> again when the clip arrives.
/// </summary>
public sealed class BackgroundMusicController : Component
{
    public AudioSource? audioSource;

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        CustomEventManager.OnListener(this, CustomEventNames.OnMusicStatusChanged,
            (_, udata) => Apply(udata is bool on ? on : AudioSystem.MusicOn));
    }

    /// <summary>Brings the music in line with the Music setting.</summary>
    public void Apply() => Apply(AudioSystem.MusicOn);

    private void Apply(bool musicOn)
    {
        var source = audioSource;
        if (source == null || source.IsDestroyed) return;
        if (!musicOn)
        {
            source.Pause();
            return;
        }
        if (source.Clip == null) AudioSystem.PlayAudioSourceBGM(source, nameof(AudiosName.Music));
        else if (!source.IsPlaying) source.Play();
    }
}
