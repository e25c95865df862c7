/*
 * Checks how audio sources behave on a ticking host by reading what a recording backend was told.
 * The constructor installs the backend for the host. Each test then builds sources through Clip
 * and Source, changes them, and moves time only through Run. Assertions compare the source's own
 * state (IsPlaying, Time) with the backend's command list, where the last record shows the latest
 * effect. xUnit creates a new instance per test, so the host, backend and records start fresh.
 */
using Fernmill.Engine.Audio;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost _host = new();
    private readonly RecordingAudioBackend _backend = new();
    private readonly IDisposable _output;

    public AudioSourceTests() => _output = AudioOutput.Install(_backend, _host);

    public void Dispose()
    {
        // The output scope was installed with the host, so it is ended before the host goes away.
        _output.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// At 1000 samples a second the array length is the duration in milliseconds: 0.5 s gives 500
    /// samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1000);

    private AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>(s =>
        {
            // Switched off so that nothing sounds until a test calls Play itself, which keeps the
            // record counts exact.
            s.PlayOnAwake = false;
            s.Clip = clip;
            s.Loop = loop;
        });
        return source;
    }

    private void Run(float seconds)
    {
        // The small margin absorbs rounding in the summed steps: 0.3 s gives 18 ticks, not a 19th
        // when t lands just below 0.3.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _host.Tick(Frame);
    }

    [Fact]
    public void A_one_shot_ends_with_its_clip_and_a_loop_plays_on()
    {
        var once = Source(Clip("coin", 0.5f));
        var loop = Source(Clip("hum", 0.5f), loop: true);
        once.Play();
        loop.Play();
        Run(0.3f);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.3f, once.Time, 2);
        // 0.6 s have now passed on 0.5 s clips: the one-shot stops with Time held at the clip's
        // end, while the loop wraps to 0.6 - 0.5 = 0.1.
        Run(0.3f);
        Assert.False(once.IsPlaying);
        Assert.Equal(0.5f, once.Time, 3);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.1f, loop.Time, 2);
        Assert.Equal(["hum"], _backend.Audible());
    }

    [Fact]
    public void Play_on_a_paused_source_resumes_where_it_was()
    {
        var loop = Source(Clip("hum", 2f), loop: true);
        loop.Play();
        Run(0.5f);
        loop.Pause();
        Assert.False(loop.IsPlaying);
        Assert.True(loop.IsPaused);
        Run(1f);
        Assert.Equal(0.5f, loop.Time, 2);
        Assert.Empty(_backend.Audible());
        loop.Play();
        Run(0.25f);
        Assert.Equal(0.75f, loop.Time, 2);
        // The exact list shows that the second Play became a Resume, and that ticking sent no
        // further commands.
        Assert.Equal([AudioCommand.Play, AudioCommand.Pause, AudioCommand.Resume], _backend.Records.Select(r => r.Command));
        Assert.Equal(["hum"], _backend.Audible());
    }

    [Fact]
    public void Muting_reaches_the_backend_at_once_and_keeps_the_clip_running()
    {
        var loop = Source(Clip("hum", 1f), loop: true);
        loop.Volume = 0.6f;
        loop.Play();
        loop.Mute = true;
        // No tick runs between setting Mute and this check, so the setter itself must pass the
        // volume on. Volume keeps 0.6 meanwhile, which unmuting brings back.
        Assert.Equal(0f, _backend.Records[^1].Volume);
        Assert.Empty(_backend.Audible());
        Assert.True(loop.IsPlaying);
        loop.Mute = false;
        Assert.Equal(0.6f, _backend.Records[^1].Volume);
        Assert.Equal(["hum"], _backend.Audible());
    }

    [Fact]
    public void A_muted_source_starts_silent()
    {
        var loop = Source(Clip("hum", 1f), loop: true);
        loop.Mute = true;
        loop.Play();
        Assert.Equal(AudioCommand.Play, _backend.Records[^1].Command);
        Assert.Equal(0f, _backend.Records[^1].Volume);
    }

    [Fact]
    public void Deactivating_stops_and_an_inactive_source_does_not_play()
    {
        var source = Source(Clip("hum", 1f), loop: true);
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(AudioCommand.Stop, _backend.Records[^1].Command);
        source.Play();
        Assert.False(source.IsPlaying);
        // Only the first Play and the Stop are recorded: Play on an inactive object sends nothing.
        Assert.Equal(2, _backend.Records.Count);
        source.GameObject.SetActive(true);
        Assert.False(source.IsPlaying); // not playing on awake
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_a_source_with_a_clip_when_it_is_enabled()
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        // PlayOnAwake keeps its default here, and adding the component to an inactive object must
        // not start it; activation does, without a tick.
        var source = go.AddComponent<AudioSource>(s => s.Clip = Clip("hum", 1f));
        Assert.Empty(_backend.Records);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one_and_destroying_releases_the_source()
    {
        var source = Source(Clip("a", 1f));
        source.Play();
        source.Clip = Clip("b", 1f);
        Assert.False(source.IsPlaying);
        // The Stop must still carry the old clip's name, although the property already holds the
        // new clip.
        Assert.Equal((AudioCommand.Stop, "a"), (_backend.Records[^1].Command, _backend.Records[^1].Clip));
        _host.World.Destroy(source.GameObject);
        Assert.Equal(AudioCommand.Release, _backend.Records[^1].Command);
        Assert.Equal(0, _backend.SourcesUsed);
    }

    [Fact]
    public void The_installed_backend_is_updated_every_frame_until_its_scope_ends()
    {
        Run(3 * Frame);
        Assert.Equal(3, _backend.Updates);
        // Dispose ends this scope a second time after the test, so ending it twice has to be
        // harmless.
        _output.Dispose();
        Assert.Same(SilentAudioBackend.Instance, AudioOutput.Backend);
        _host.Tick(Frame);
        Assert.Equal(3, _backend.Updates);
    }
}
