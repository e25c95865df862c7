/*
 * Tests how AudioSystem loads clips, plays one-shots and loops, and follows the sound and music
 * settings. A test first fills the catalogue, then starts loading, then issues play requests and
 * reads the outcome from the recording backend and from AudioSystem's own collections. Held clips
 * let a request come before its clip, which is where loops and one-shots part ways. Run moves the
 * frames on, so that clips can end and pooled sources can be reused.
 */
using Fernmill.Engine.Audio;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Audio;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Tests.Audio;

public sealed class AudioSystemTests : AudioHost
{
    [Fact]
    public void A_loop_asked_for_before_its_clip_starts_when_the_clip_arrives_and_a_one_shot_is_dropped()
    {
        // Both loads stay pending until their returned actions run, so the requests below are made
        // while neither clip exists.
        var idleArrives = AddHeldClip(AudiosName.Idle);
        var coinArrives = AddHeldClip(AudiosName.ObtainDollar);
        StartLoading();
        InGameAudios.PlayIdle();
        AudioSystem.PlayClip(AudiosName.ObtainDollar);
        Run(10);
        Assert.Empty(Backend.Records);
        // The loop request is remembered by name in ReadyForPlay, while the one-shot leaves no
        // trace to replay later.
        Assert.Contains("Idle", AudioSystem.ReadyForPlay);

        idleArrives();
        Assert.True(Audible(AudiosName.Idle));
        // The coin's clip arrives well after its request. Playing it now would be a sound out of
        // place, so the Play count must stay at zero.
        coinArrives();
        Assert.True(AudioSystem.LoopAudioSources["Idle"].Loop);
        Assert.Equal(0, Backend.Count(AudioCommand.Play, "ObtainDollar"));
        Assert.Empty(AudioSystem.ReadyForPlay);
    }

    [Fact]
    public void A_loop_paused_before_its_clip_arrives_stays_silent_when_it_does()
    {
        var cutArrives = AddHeldClip(AudiosName.CutWeed);
        AddClip(AudiosName.Idle);
        StartLoading();
        AudioSystem.PlayClip(AudiosName.CutWeed, loop: true, ignoreTimeScale: true);
        // The stop has no source to pause yet, so it has to cancel the waiting request. Otherwise
        // the arriving clip would start a loop that nobody wants any more.
        AudioSystem.StopClip(AudiosName.CutWeed);
        cutArrives();
        Assert.Equal(0, Backend.Count(AudioCommand.Play, "CutWeed"));
    }

    [Fact]
    public void Keys_under_Audios_that_name_no_sound_are_skipped_with_a_warning_and_the_rest_load()
    {
        // These keys must match a member name exactly. Enum.TryParse on its own would accept "5"
        // as a number, so the check has to be stricter than a plain parse.
        AddClip("Drum");
        AddClip("idle");   // a member name in another casing
        AddClip("5");      // a member's number
        AddClip(AudiosName.Idle);
        AddClip(AudiosName.Cheer);
        // The key is a valid sound name but its load throws, so it is reported as an error with
        // the exception's message, not as a warning, and the other clips still load.
        Catalogue.Register<AudioClip>(nameof(AudiosName.GetOneStar), () => throw new InvalidDataException("bad file"), AudioSystem.AudiosLabel);
        using var log = Log.Capture();
        StartAudio();

        Assert.Equal(["Cheer", "Idle"], AudioSystem.DicAudioClips.Keys.Order());
        foreach (var bad in new[] { "\"Drum\"", "\"idle\"", "\"5\"" })
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(bad));
        Assert.Contains(log.Errors, e => e.Contains("GetOneStar") && e.Contains("bad file"));
        InGameAudios.PlayIdle();
        Assert.True(Audible(AudiosName.Idle));
    }

    [Fact]
    public void With_no_clips_at_all_the_game_runs_silently_after_one_warning()
    {
        using var log = Log.Capture();
        StartAudio();
        InGameAudios.PlayIdle();
        AudioSystem.PlayClip(AudiosName.Cheer);
        // The single line comes from the whole run, so the two play requests after loading must
        // add no lines of their own.
        Assert.Single(log.Lines);
        Assert.Empty(Backend.Records);
    }

    [Fact]
    public void The_sound_setting_silences_one_shots_and_mutes_and_unmutes_the_loops_at_once()
    {
        AddAllClips();
        StartAudio();
        ArchiveSystem.Sound = false;
        InGameAudios.PlayIdle();
        AudioSystem.PlayClip(AudiosName.GetOneStar);
        AudioSystem.PlayClip(AudiosName.ObtainDollar);
        Assert.Equal(0, Backend.Count(AudioCommand.Play, "GetOneStar"));
        Assert.Equal(0, Backend.Count(AudioCommand.Play, "ObtainDollar"));
        // With sound off the loop still runs, only muted. That is why switching the setting on
        // makes it audible at once, with no new request.
        Assert.True(AudioSystem.LoopAudioSources["Idle"].IsPlaying);
        Assert.False(Audible(AudiosName.Idle)); // never heard, not even for a frame

        ArchiveSystem.Sound = true;
        Assert.True(Audible(AudiosName.Idle));
        InGameAudios.PlayCut(null);
        Assert.True(Audible(AudiosName.CutWeed));
        ArchiveSystem.Sound = false;
        Assert.False(Audible(AudiosName.CutWeed));
        Assert.True(AudioSystem.LoopAudioSources["CutWeed"].Mute);
        // A one-shot is refused outright while sound is off instead of being played muted, so no
        // Play command reaches the backend.
        AudioSystem.PlayClip(AudiosName.Cheer);
        Assert.Equal(0, Backend.Count(AudioCommand.Play, "Cheer"));
    }

    [Fact]
    public void One_shots_reuse_finished_sources_and_never_outnumber_the_ones_playing_together()
    {
        AddClip(AudiosName.ObtainDollar, seconds: 0.25f);
        StartAudio();
        // Ten coins 0.1 s apart, each 0.25 s long: never more than three at once.
        for (var i = 0; i < 10; i++)
        {
            AudioSystem.PlayClip(AudiosName.ObtainDollar);
            Run(6);
        }
        Assert.Equal(10, Backend.Count(AudioCommand.Play, "ObtainDollar"));
        // Six frames are 0.1 s. Coins started at 0, 0.1 and 0.2 s overlap, but the first ends at
        // 0.25 s, so the coin at 0.3 s can take over its source.
        Assert.InRange(AudioSystem.ExistAudioSource.Count, 2, 3);
        // The backend must have seen just as many sources as the pool holds, which shows that
        // reuse happens at the device level too.
        Assert.Equal(AudioSystem.ExistAudioSource.Count, Backend.SourcesUsed);

        // Half a second outlasts the 0.25 s clip, so the whole pool is finished and its objects
        // are switched off, ready to be taken again.
        Run(30);
        Assert.All(AudioSystem.ExistAudioSource, s => Assert.False(s.GameObject.ActiveSelf));
        // A burst in one frame needs a source each; the next burst reuses them.
        for (var i = 0; i < 5; i++) AudioSystem.PlayClip(AudiosName.ObtainDollar);
        Assert.Equal(5, AudioSystem.ExistAudioSource.Count);
        Run(30);
        for (var i = 0; i < 5; i++) AudioSystem.PlayClip(AudiosName.ObtainDollar);
        Assert.Equal(5, AudioSystem.ExistAudioSource.Count);
        Assert.All(AudioSystem.ExistAudioSource, s => Assert.Equal(AudioSystem.OneShotObjectName, s.Name));
    }

    [Fact]
    public void A_loop_has_one_source_that_is_paused_and_resumed()
    {
        AddAllClips();
        StartAudio();
        InGameAudios.PlayIdle();
        Run(30);
        // Asking again for a loop that is already running must not restart it, so the Play count
        // below stays at one.
        InGameAudios.PlayIdle();
        AudioSystem.StopClip(AudiosName.Idle);
        AudioSystem.PlayClip(AudiosName.Idle, loop: true, ignoreTimeScale: true);
        var idle = AudioSystem.LoopAudioSources["Idle"];
        Assert.Equal(1, Backend.Count(AudioCommand.Play, "Idle"));
        Assert.Equal(1, Backend.Count(AudioCommand.Resume, "Idle"));
        Assert.Equal(0, Backend.Count(AudioCommand.Stop, "Idle"));
        Assert.NotNull(idle.GetComponent<LoopAudioController>());
        // The 30 frames before the pause are 0.5 s of playback. Resuming keeps that position,
        // where a fresh Play would put it back to zero.
        Assert.Equal(0.5f, idle.Time, 2);
    }

    [Fact]
    public void The_music_follows_the_music_setting_and_not_the_sound_setting()
    {
        // The test makes no play request for the music: the clip's arrival alone starts it,
        // provided that the music setting is on.
        var musicArrives = AddHeldClip(AudiosName.Music, seconds: 4f);
        StartLoading();
        Assert.False(Audible(AudiosName.Music));
        musicArrives();
        Assert.True(Audible(AudiosName.Music));
        var music = AudioSystem.Music!.GetComponent<AudioSource>()!;
        Assert.True(music.Loop);
        Assert.Equal(AudioSystem.MusicVolume, music.Volume);

        ArchiveSystem.Sound = false;
        Assert.True(Audible(AudiosName.Music));
        ArchiveSystem.Music = false;
        Assert.False(Audible(AudiosName.Music));
        // A second passes while the music is paused. Switching it back on must resume the same
        // playback, so there is one Play and one Resume.
        Run(60);
        ArchiveSystem.Music = true;
        Assert.True(Audible(AudiosName.Music));
        Assert.Equal(1, Backend.Count(AudioCommand.Play, "Music"));
        Assert.Equal(1, Backend.Count(AudioCommand.Resume, "Music"));
    }

    [Fact]
    public void With_the_music_switched_off_the_music_waits_for_it_to_be_switched_on()
    {
        // The setting is switched off before loading, so the clip arrives with the music unwanted.
        // No Play may be sent until the setting changes, and the loaded clip must then start
        // without another load.
        ArchiveSystem.Music = false;
        AddAllClips();
        StartAudio();
        Run(5);
        Assert.Equal(0, Backend.Count(AudioCommand.Play, "Music"));
        ArchiveSystem.Music = true;
        Assert.True(Audible(AudiosName.Music));
    }

    [Fact]
    public void PlayAudioSourceBGM_puts_a_loaded_clip_on_the_source_and_refuses_a_missing_one()
    {
        AddClip(AudiosName.Idle);
        StartAudio();
        // PlayOnAwake is turned off so that only the call under test can start the source.
        var source = new GameObject("bgm").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        Assert.False(AudioSystem.PlayAudioSourceBGM(source, "Nothing"));
        // A refused key must leave the source untouched, so its clip is still null.
        Assert.Null(source.Clip);
        Assert.True(AudioSystem.PlayAudioSourceBGM(source, "Idle"));
        Assert.Equal("Idle", source.Clip!.Name);
        Assert.True(source.IsPlaying);
    }
}
