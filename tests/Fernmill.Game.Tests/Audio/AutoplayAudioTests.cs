using Fernmill.Engine.Audio;
using Fernmill.Game.Audio;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Field;
using Fernmill.Game.Tests.Support;

namespace Fernmill.Game.Tests.Audio;

/// <summary>What the audio device would hear over two unattended minutes of play.</summary>
public sealed class AutoplayAudioTests
{
    [Fact]
    public void Unattended_play_switches_idle_and_cutting_loops_and_limits_the_coin_sound()
    {
        var recorder = new RecordingAudioBackend();
        IDisposable? output = null;
        using var game = new TestGame(beforeStart: host => output = AudioOutput.Install(recorder, host));
        using var _ = output;
        game.Boot();
        AutoPlayer.Install(game.Host);

        var cut = AudiosName.CutWeed.ToString();
        var idle = AudiosName.Idle.ToString();
        var both = 0;
        var cuttingFrames = 0;
        var idleFrames = 0;
        for (var frame = 0; frame < 60 * 150; frame++)
        {
            game.Tick();
            var audible = recorder.Audible();
            var cutting = audible.Contains(cut);
            var idling = audible.Contains(idle);
            if (cutting && idling) both++;
            if (cutting) cuttingFrames++;
            if (idling) idleFrames++;
        }

        Assert.True(HarvestFacts.PlantsCut > 50, $"only {HarvestFacts.PlantsCut} plants cut");
        // The two engine loops take turns: cutting while plants fall, idle again 0.3 s after the last cut.
        Assert.Equal(0, both);
        Assert.True(cuttingFrames > 60, $"the cutting loop sounded for {cuttingFrames} frames");
        Assert.True(idleFrames > 60, $"the idle loop sounded for {idleFrames} frames");
        Assert.True(recorder.Count(AudioCommand.Pause, cut) + recorder.Count(AudioCommand.Stop, cut) > 0, "the cutting loop never stopped");

        // Selling the load pays batch after batch; the coin sounds at most once in a fifth of a second.
        var coins = recorder.For(AudiosName.ObtainDollar.ToString()).Where(r => r.Command == AudioCommand.Play).Select(r => r.Time).ToList();
        Assert.NotEmpty(coins);
        for (var i = 1; i < coins.Count; i++)
            Assert.True(coins[i] - coins[i - 1] > 0.2f - 1e-4f, $"coins {coins[i - 1]:0.000} and {coins[i]:0.000} closer than 0.2 s");
    }
}
