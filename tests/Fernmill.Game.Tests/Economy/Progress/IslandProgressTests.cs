/*
 * Drives the island's progress bar with harvest events and checks which stars light, what they pay
 * and when the gate to the next level opens. Bar builds a controller with chosen thresholds,
 * Progress dispatches an update and Lit reads the stars back. Rewards arrive later in game time,
 * so those tests step frames before reading the balances. The star count and the gate flag are
 * static on the controller, while the best star count per level is kept in ArchiveSystem.
 */
using Fernmill.Engine.Scene;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy.Progress;

public sealed class IslandProgressTests : EconomyHost
{
    /// <summary>
    /// The object is inactive while the thresholds are set, so they are in place when it is
    /// activated. Without arguments the component keeps its own thresholds.
    /// </summary>
    private IslandProgressController Bar(params float[] rates)
    {
        var go = new GameObject("IslandProgress");
        go.SetActive(false);
        var bar = go.AddComponent<IslandProgressController>();
        if (rates.Length > 0) bar.starLightRate = rates;
        go.SetActive(true);
        return bar;
    }

    /// <summary>
    /// The first two payload values are the load and capacity, fixed here; the bar follows current
    /// / full, so Progress(30) means 0.3.
    /// </summary>
    private static void Progress(int current, int full = 100) =>
        CustomEventManager.DispatchEvent(CustomEventNames.OnWeedProgressUpdate, new StuWeedProgressData(0, 100, current, full));

    private static bool[] Lit(IslandProgressController bar) => bar.stars.Select(s => s.status).ToArray();

    /// <summary>
    /// A threshold counts as reached when met exactly: 30 of 100 lights the star at 0.3. One update
    /// lights one star at most, so going from 30 to 100 leaves the third dark until another update
    /// comes. The third star plays a different sound.
    /// </summary>
    [Fact]
    public void Stars_light_at_their_thresholds_one_per_update()
    {
        var bar = Bar(0.3f, 0.6f, 1f);
        Progress(20);
        Assert.Equal([false, false, false], Lit(bar));
        Assert.False(IslandProgressController.EnableNext);
        Progress(30);
        Assert.Equal([true, false, false], Lit(bar));
        Assert.True(IslandProgressController.EnableNext);
        Assert.Equal(["GetOneStar"], Sounds);
        Progress(100);
        Assert.Equal([true, true, false], Lit(bar));
        // The bar is full, but a star it has passed is still dark: the next update lights it.
        Progress(100);
        Assert.Equal([true, true, true], Lit(bar));
        Assert.Equal(["GetOneStar", "GetOneStar", "Cheer"], Sounds);
        Assert.Equal(3, IslandProgressController.StarAmount);
        Assert.Equal(1f, bar.Fill);
        Assert.Equal(3, ArchiveSystem.LevelStars[1]);
    }

    /// <summary>
    /// 70 passes both 0.3 and 0.6 but lights the first star alone. The second needs another update,
    /// even one as small as 71.
    /// </summary>
    [Fact]
    public void A_jump_past_two_thresholds_lights_the_second_on_the_next_update()
    {
        var bar = Bar(0.3f, 0.6f, 1f);
        Progress(20);
        Progress(70);
        Assert.Equal([true, false, false], Lit(bar));
        Progress(71);
        Assert.Equal([true, true, false], Lit(bar));
        Assert.Equal(2, bar.StarLight);
    }

    /// <summary>
    /// The second star pays dollars and the third pays two diamonds, both after a delay. Nothing
    /// has been paid right after the updates, and the extra updates at 100 must not queue a second
    /// reward.
    /// </summary>
    [Fact]
    public void Each_star_pays_its_reward_once()
    {
        ArchiveSystem.CurrentLevel = 9; // five reward rows: row 9 mod 5 = 4 pays 500
        var bar = Bar(0.3f, 0.6f, 1f);
        Listen(CustomEventNames.ShowOverGameEffect, CustomEventNames.FirstInNextLevel);
        for (var p = 30; p <= 100; p += 5) Progress(p);
        for (var i = 0; i < 5; i++) Progress(100);
        Assert.Equal(3, IslandProgressController.StarAmount);
        Assert.Equal(0L, ArchiveSystem.DollarAmount.value);

        StepSeconds(2.05f);
        Assert.Equal(500L, ArchiveSystem.DollarAmount.value);
        Assert.Equal(0, ArchiveSystem.DiamondAmount);
        StepSeconds(0.3f);
        Assert.Equal(2, ArchiveSystem.DiamondAmount);
        // Five more seconds leave time for a repeated payment to show up.
        StepSeconds(5f);
        Assert.Equal(500L, ArchiveSystem.DollarAmount.value);
        Assert.Equal(2, ArchiveSystem.DiamondAmount);
        // The first star opened the gate; level 9 is past the guidance levels.
        Assert.Equal([CustomEventNames.ShowOverGameEffect, CustomEventNames.FirstInNextLevel], Raised.Select(r => r.Name));
    }

    /// <summary>
    /// Returning true tells the controller that the HUD will call the grant itself. The dollar
    /// grant runs at once and again later, the diamond grant runs late and twice, yet each pays
    /// once. The final wait shows that the delayed payment does not come on top.
    /// </summary>
    [Fact]
    public void The_hud_flights_take_over_the_reward_timing_and_still_pay_once()
    {
        var twoStars = new List<Action>();
        var threeStars = new List<Action>();
        FakeServices.Hud(twoStars: (_, grant) => { twoStars.Add(grant); grant(); return true; }, threeStars: (_, grant) => { threeStars.Add(grant); return true; });
        var bar = Bar(0.3f, 0.6f, 1f);
        Progress(30);
        Progress(60);
        Assert.Equal(200L, ArchiveSystem.DollarAmount.value); // level 1: row 1
        twoStars[0]();
        Progress(100);
        Assert.Equal(0, ArchiveSystem.DiamondAmount);
        threeStars[0]();
        threeStars[0]();
        Assert.Equal(200L, ArchiveSystem.DollarAmount.value);
        Assert.Equal(2, ArchiveSystem.DiamondAmount);
        StepSeconds(3f);
        Assert.Equal(200L, ArchiveSystem.DollarAmount.value);
        Assert.Equal(2, ArchiveSystem.DiamondAmount);
        Assert.True(bar.stars.All(s => s.status));
    }

    /// <summary>
    /// On levels 1 and 2 one star is enough, on level 4 it takes the third, and level 3 raises
    /// nothing with one star or three. The loop sends 30, 65 and 100, so each update lights one
    /// star.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, true)]
    [InlineData(3, 1, false)]
    [InlineData(4, 3, true)]
    [InlineData(3, 3, false)]
    public void The_next_level_guidance_starts_with_the_first_star_early_and_the_third_later(int level, int stars, bool raised)
    {
        ArchiveSystem.CurrentLevel = level;
        Bar(0.3f, 0.6f, 1f);
        Listen(CustomEventNames.FirstInNextLevel);
        for (var i = 0; i < stars; i++) Progress(30 + 35 * i);
        Assert.Equal(raised ? 1 : 0, Raised.Count);
    }

    /// <summary>
    /// Listening starts before the bar exists, so an event raised during its start would be caught.
    /// </summary>
    [Fact]
    public void A_threshold_of_zero_is_lit_from_the_start_without_reward()
    {
        Listen(CustomEventNames.ShowOverGameEffect);
        var bar = Bar(0f, 0.5f, 1f);
        Assert.Equal([true, false, false], Lit(bar));
        Assert.Equal(1, bar.StarLight);
        Assert.True(IslandProgressController.EnableNext);
        Assert.Empty(Raised);
    }

    /// <summary>
    /// The stars, the fill and the gate flag are reset, but the best result stored for the level
    /// stays. After a clear the stars can light again, and a progress of 0 has the same effect as
    /// the clear event.
    /// </summary>
    [Fact]
    public void Clearing_the_load_for_the_next_level_or_a_harvest_of_zero_darkens_every_star()
    {
        var bar = Bar(0.3f, 0.6f, 1f);
        Progress(30);
        Progress(60);
        CustomEventManager.DispatchEvent(CustomEventNames.OnNextLevelBagClear);
        Assert.Equal([false, false, false], Lit(bar));
        Assert.Equal(0, bar.StarLight);
        Assert.Equal(0f, bar.Fill);
        Assert.False(IslandProgressController.EnableNext);
        Assert.Equal(2, ArchiveSystem.LevelStars[1]); // the level's best stays

        Progress(40);
        Assert.Equal([true, false, false], Lit(bar));
        Progress(0);
        Assert.Equal([false, false, false], Lit(bar));
        // A total of zero must give an empty bar, not a division by zero.
        Progress(50, full: 0);
        Assert.Equal(0f, bar.Fill);
    }

    /// <summary>
    /// The thresholds must ascend, and the first must lie above 0.29 and no higher than 0.3.
    /// </summary>
    [Fact]
    public void The_shipped_thresholds_open_the_gate_at_a_third_of_the_island()
    {
        var bar = Bar();
        Assert.Equal(3, bar.stars.Count);
        Assert.Equal(IslandProgressController.DefaultStarLightRate, bar.starLightRate);
        Assert.True(bar.starLightRate.SequenceEqual(bar.starLightRate.Order()));
        Progress(29);
        Assert.False(IslandProgressController.EnableNext);
        Progress(30);
        Assert.True(IslandProgressController.EnableNext);
    }
}
