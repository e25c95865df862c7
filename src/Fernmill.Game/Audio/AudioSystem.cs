using System.Numerics;
using Fernmill.Engine.Audio;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Audio;

/// <summary>
/// Plays the game's sound effects and loops. The clips under the label "Audios" are loaded in the background at
/// start-up; a one-shot asked for before its clip has arrived is dropped, a loop waits and starts when the clip
/// arrives. One-shots reuse a pool of sources that go inactive when their clip ends; every loop has a source of
/// its own that is paused and resumed, never stopped. The archive's Sound setting silences one-shots and mutes
/// the loops (their <see cref="LoopAudioController"/> follows it); the music loop follows the Music setting.
/// </summary>
public static class AudioSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public bool _initialized;
        public int _generation;
        public Task _loading = Task.CompletedTask;
        public BackgroundMusicController? _music;
        public readonly Dictionary<string, AudioClip> DicAudioClips = new(StringComparer.Ordinal);
        public readonly List<AudioSource> ExistAudioSource = new();
        public readonly Dictionary<string, AudioSource> LoopAudioSources = new(StringComparer.Ordinal);
        public readonly List<string> ReadyForPlay = new();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string AudiosLabel = "Audios";
    public const string OneShotObjectName = "One shot audio custom";
    public const string MusicObjectName = "Background music";
    /// <summary>The music sits under the effects.</summary>
    public const float MusicVolume = 0.4f;

    private static ref bool _initialized => ref G._initialized;
    private static ref int _generation => ref G._generation;
    private static ref Task _loading => ref G._loading;
    private static ref BackgroundMusicController? _music => ref G._music;

    /// <summary>Clip name → loaded clip.</summary>
    public static Dictionary<string, AudioClip> DicAudioClips => G.DicAudioClips;
    /// <summary>The one-shot sources; one whose object is inactive is free.</summary>
    public static List<AudioSource> ExistAudioSource => G.ExistAudioSource;
    /// <summary>Clip name → the source that loops it.</summary>
    public static Dictionary<string, AudioSource> LoopAudioSources => G.LoopAudioSources;
    /// <summary>Loops asked for before their clip arrived.</summary>
    public static List<string> ReadyForPlay => G.ReadyForPlay;

    /// <summary>The loading routine started by <see cref="Initialize"/> (done at once before it).</summary>
    public static Task Loading => _loading;

    public static bool IsInitialized => _initialized;

    /// <summary>Starts loading the clips in the background and starts the music (once its clip is in). Later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _loading = LoadClips(_generation);
        PlayMusic();
    }

    public static void PlayClip(AudiosName name, bool loop = false, bool ignoreTimeScale = false) =>
        PlayClip(name.ToString(), loop, ignoreTimeScale);

    /// <summary>
    /// A loop starts (or resumes) on its own source; a one-shot plays on a free pooled source if the Sound setting
    /// is on. Before its clip has loaded a loop is remembered and a one-shot dropped.
    /// </summary>
    public static void PlayClip(string name, bool loop = false, bool ignoreTimeScale = false)
    {
        if (!DicAudioClips.TryGetValue(name, out var clip))
        {
            if (loop && !ReadyForPlay.Contains(name)) ReadyForPlay.Add(name);
            return;
        }
        if (loop)
        {
            if (!LoopAudioSources.TryGetValue(name, out var source) || source.IsDestroyed)
            {
                source = PlayClipAtPoint(clip, ListenerPosition(), 1f, loop: true, ignoreTimeScale);
                LoopAudioSources[name] = source;
            }
            if (!source.IsPlaying) source.Play();
            return;
        }
        if (!SoundOn) return;
        var oneShot = PlayClipAtPoint(clip, ListenerPosition(), 1f, loop: false, ignoreTimeScale);
        if (!ExistAudioSource.Contains(oneShot)) ExistAudioSource.Add(oneShot);
    }

    public static void StopClip(AudiosName name) => StopClip(name.ToString());

    /// <summary>Pauses the clip's loop. A loop still waiting for its clip is forgotten, so it does not start when the clip arrives.</summary>
    public static void StopClip(string name)
    {
        ReadyForPlay.Remove(name);
        if (LoopAudioSources.TryGetValue(name, out var source) && !source.IsDestroyed) source.Pause();
    }

    /// <summary>Puts the loaded clip <paramref name="name"/> on <paramref name="source"/> and plays it; false when the clip has not loaded.</summary>
    public static bool PlayAudioSourceBGM(AudioSource source, string name)
    {
        if (!DicAudioClips.TryGetValue(name, out var clip)) return false;
        source.Clip = clip;
        source.Play();
        return true;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> on the first inactive pooled source, or on a new object named
    /// "One shot audio custom" at <paramref name="position"/>. A loop gets a <see cref="LoopAudioController"/>; a
    /// one-shot's object is deactivated (returned to the pool) when the clip's length has passed, on game time or,
    /// with <paramref name="ignoreTimeScale"/>, real time.
    /// </summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, bool loop = false, bool ignoreTimeScale = false)
    {
        AudioSource? source = null;
        foreach (var s in ExistAudioSource)
        {
            if (s.IsDestroyed || s.GameObject.ActiveSelf) continue;
            source = s;
            break;
        }
        if (source == null)
        {
            var go = new GameObject(OneShotObjectName);
            go.Transform.Position = position;
            source = go.AddComponent<AudioSource>(s =>
            {
                s.PlayOnAwake = false;
                s.SpatialBlend = 0f;
            });
        }
        if (loop) source.GameObject.AddComponent<LoopAudioController>();
        source.Loop = loop;
        source.Clip = clip;
        source.Volume = volume;
        source.GameObject.SetActive(true);
        source.Play();
        if (!loop)
        {
            var played = source;
            Timer.DelayAction(clip.Length, () => played.GameObject.SetActive(false), null, useRealTime: ignoreTimeScale, autoDestroyOwner: played);
        }
        return source;
    }

    /// <summary>Starts the background music, on a source of its own that follows the Music setting; waits for the clip if it has not loaded.</summary>
    public static void PlayMusic()
    {
        if (_music == null || _music.IsDestroyed)
        {
            var go = new GameObject(MusicObjectName);
            go.AddComponent<AudioSource>(s =>
            {
                s.PlayOnAwake = false;
                s.Loop = true;
                s.Volume = MusicVolume;
            });
            _music = go.AddComponent<BackgroundMusicController>();
        }
        _music.Apply();
    }

    /// <summary>The music's controller once <see cref="PlayMusic"/> has run.</summary>
    public static BackgroundMusicController? Music => _music;

    /// <summary>Forgets the clips, sources and pending loops (test hosts call it between tests); a load still running is ignored.</summary>
    public static void Reset()
    {
        _generation++;
        _initialized = false;
        _loading = Task.CompletedTask;
        _music = null;
        DicAudioClips.Clear();
        ExistAudioSource.Clear();
        LoopAudioSources.Clear();
        ReadyForPlay.Clear();
        InGameAudios.Reset();
    }

    /// <summary>Whether the Sound setting lets sounds play (on until the archive is open).</summary>
    internal static bool SoundOn => !ArchiveSystem.IsInitialized || ArchiveSystem.Sound;

    /// <summary>Whether the Music setting lets the music play (on until the archive is open).</summary>
    internal static bool MusicOn => !ArchiveSystem.IsInitialized || ArchiveSystem.Music;

    private static Vector3 ListenerPosition() => Camera.Main?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// Loads the clips one after another, in the order of their <see cref="AudiosName"/> values, resuming on the
    /// main thread after each. A key that names no sound is skipped with a warning, and a clip that fails to load is
    /// logged and skipped: either leaves only that sound silent.
    /// </summary>
    private static async Task LoadClips(int generation)
    {
        try
        {
            if (!AddressableSystem.GetLocationsByLabel(AudiosLabel, typeof(AudioClip), out var keys) || keys == null)
            {
                Log.Warning($"no clips carry the label \"{AudiosLabel}\": the game plays no sound");
                return;
            }
            var named = new List<(AudiosName Name, string Key)>();
            foreach (var key in keys)
            {
                if (TryParseName(key, out var name)) named.Add((name, key));
                else Log.Warning($"the clip \"{key}\" under \"{AudiosLabel}\" is not a sound of the game; skipped");
            }
            foreach (var (name, key) in named.OrderBy(n => n.Name))
            {
                AudioClip clip;
                try
                {
                    clip = await AddressableSystem.LoadAsset<AudioClip>(key);
                }
                catch (Exception e)
                {
                    if (generation != _generation) return;
                    Log.Error($"the clip \"{key}\" did not load: {e.Message}");
                    continue;
                }
                if (generation != _generation) return;
                DicAudioClips[key] = clip;
                if (ReadyForPlay.Remove(key)) PlayClip(key, loop: true, ignoreTimeScale: true);
                if (name == AudiosName.Music && _music != null && !_music.IsDestroyed) _music.Apply();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "loading the clips failed");
        }
        finally
        {
            if (generation == _generation) ReadyForPlay.Clear();
        }
    }

    /// <summary>A key names a sound when it is exactly a member's name (not a number, not another casing).</summary>
    private static bool TryParseName(string key, out AudiosName name) =>
        Enum.TryParse(key, ignoreCase: false, out name) && Enum.IsDefined(name) && name.ToString() == key;
}
