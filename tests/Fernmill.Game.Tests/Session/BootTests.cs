using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Session;

public sealed class BootTests
{
    [Fact]
    public void Boot_runs_both_stages_lifts_the_cover_and_announces_the_configuration_once()
    {
        using var game = new TestGame();
        var configLoaded = 0;
        var levelPrepared = 0;
        CustomEventManager.OnListener(CustomEventNames.OnConfigLoaded, (_, _) => configLoaded++);
        CustomEventManager.OnListener(CustomEventNames.OnLevelPrepared, (_, reload) =>
        {
            levelPrepared++;
            Assert.Equal(true, reload);
            Assert.Equal(0, configLoaded);
        });
        using var log = Log.Capture();

        game.Boot();

        Assert.Null(game.Session.StartupError);
        Assert.True(game.Session.Loaded);
        Assert.Equal(1, configLoaded);
        Assert.Equal(1, levelPrepared);
        Assert.Equal(1f, game.Session.Loading!.Progress);
        Assert.False(game.Session.Loading.loadingBg!.ActiveSelf);
        Assert.False(game.Session.Loading.textLoading!.ActiveSelf);
        Assert.Equal(GameState.PLAY, GameManager.Instance.gameState);
        // The pools were filled before the field, their objects built switched off; the field's plants came from them.
        var pools = GameManager.Instance.GetPoolController();
        foreach (var (kind, count, _) in GameManager.PrefillCounts)
        {
            var made = pools.GetPoolLists(kind);
            Assert.Equal(count, made.Count);
            Assert.Equal(count, made.Count(go => go.ActiveSelf) + PoolManager.Instance.GetPool(kind)!.FreeCount);
        }
        Assert.Equal(Fernmill.Game.Field.DataController.Instance.AllTreeNum, pools.GetPoolLists(AssetPath.Templates_Tree).Count(go => go.ActiveSelf));
        // Harvest items are woken and set up a few a frame after the boot: by the time play takes one, it is ready.
        game.Tick(GameManager.PrefillCounts.Sum(p => p.Woken ? p.Count : 0) / PoolWarmUp.PerFrame + 2);
        Assert.All(pools.GetPoolLists(AssetPath.Templates_Seed), go => Assert.NotNull(go.GetComponent<Engine.Physics.Rigidbody>()));
        // A normal start is quiet: nothing a player or maintainer would have to act on.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        game.Tick(120);
        Assert.Equal(1, configLoaded);
    }

    [Fact]
    public void Cover_lifts_half_a_second_after_the_game_manager_is_ready()
    {
        using var game = new TestGame();
        var preparedAt = -1f;
        var loadedAt = -1f;
        CustomEventManager.OnListener(CustomEventNames.OnLevelPrepared, (_, _) => preparedAt = Engine.Timing.Time.TimeSinceStart);
        CustomEventManager.OnListener(CustomEventNames.OnConfigLoaded, (_, _) => loadedAt = Engine.Timing.Time.TimeSinceStart);
        game.Boot();
        Assert.InRange(loadedAt - preparedAt, 0.5f - 0.02f, 0.5f + 0.04f);
    }

    [Fact]
    public void Bar_creeps_to_its_limit_while_a_stage_hangs_and_never_moves_back()
    {
        var hang = new TaskCompletionSource();
        using var game = new TestGame();
        AddressableSystem.Catalogue.SetInitializer(() => hang.Task);
        var loading = game.Session.Loading!;

        game.Tick(1200);
        // The creep adds its step while below the limit, so it may end one step past it, never more.
        var crept = loading.Progress;
        Assert.InRange(crept, Loading.CreepLimit, Loading.CreepLimit + Loading.CreepPerFrame);
        game.Tick(60);
        Assert.Equal(crept, loading.Progress);
        loading.UpdateProgressBar(0.5f);
        Assert.Equal(crept, loading.Progress);
        Assert.False(game.Session.Loaded);

        hang.SetResult();
        game.Boot();
        Assert.True(game.Session.Loaded);
        Assert.Equal(1f, loading.Progress);
    }

    [Fact]
    public void A_failed_stage_keeps_the_cover_up_with_the_message()
    {
        var content = Path.Combine(Path.GetTempPath(), "fernmill-empty-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "tables"));
        // The truck table is read as the scene is built, before the stages: with it there, the first stage fails.
        File.Copy(Path.Combine(RepoPaths.Content, TruckTable.File), Path.Combine(content, TruckTable.File));
        try
        {
            using var log = Log.Capture();
            using var game = new TestGame(contentDir: content);
            game.Boot();
            game.Tick(60);

            Assert.NotNull(game.Session.StartupError);
            Assert.False(game.Session.Loaded);
            var loading = game.Session.Loading!;
            Assert.True(loading.loadingBg!.ActiveSelf);
            Assert.True(loading.errorText!.GameObject.ActiveSelf);
            Assert.Contains(game.Session.StartupError!, loading.errorText.Content);
            Assert.Contains(log.Errors, e => e.Contains("start-up failed"));
            Assert.True(loading.Progress < 1f);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
