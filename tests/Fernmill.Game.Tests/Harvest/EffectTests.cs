/*
 * Checks how pooled effects are matched to a pool by object name, how they play and hand
 * themselves back, and how a blade swaps a tagged object for a burst. Time moves only when a test
 * steps frames, so lifetimes are measured by counting them. xUnit builds a new instance, and so a
 * new host scene and pools, for each test case.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Harvest;

/// <summary>One-shot effects and breakables.</summary>
public sealed class EffectTests : HarvestHost
{
    /// <summary>
    /// The "ChangeEffect_CutTree" row holds two known names and must resolve to ChangeEffect; a
    /// "(Clone)" suffix does not matter, and an unknown name gives None_None.
    /// </summary>
    [Theory]
    [InlineData("ChangeEffect", AssetPath.Templates_ChangeEffect)]
    [InlineData("PeopleEffect(Clone)", AssetPath.Templates_PeopleEffect)]
    [InlineData("CutTree", AssetPath.Templates_CutTree)]
    [InlineData("LeftFootPrint", AssetPath.Templates_LeftFootPrint)]
    [InlineData("RightFootPrint", AssetPath.Templates_RightFootPrint)]
    [InlineData("ChangeEffect_CutTree", AssetPath.Templates_ChangeEffect)]
    [InlineData("Smoke", AssetPath.None_None)]
    public void A_one_shot_effect_knows_its_pool_by_its_name(string name, AssetPath kind) =>
        Assert.Equal(kind, ChangeEffectController.KindOf(name));

    [Theory]
    [InlineData(AssetPath.Templates_ChangeEffect)]
    [InlineData(AssetPath.Templates_PeopleEffect)]
    [InlineData(AssetPath.Templates_LeftFootPrint)]
    public void A_one_shot_effect_plays_and_returns_to_its_pool_after_a_second(AssetPath kind)
    {
        var effect = Pools.CreateObject(kind, At(0, 0));
        var particles = effect.GetComponent<ParticleSystem>()!;
        Step();
        Assert.True(particles.IsPlaying);
        // At 60 frames a second this reaches frame 56 (0.93 s), just short of the limit; the eight
        // steps below reach frame 64 (1.07 s), just past it.
        Steps(55);
        Assert.True(effect.ActiveSelf);
        Steps(8);
        Assert.False(effect.ActiveSelf);
        // Taken again, it plays again and goes back again.
        var again = Pools.CreateObject(kind, At(1, 0));
        Steps(63);
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void A_breakable_met_by_a_blade_hides_and_bursts_in_its_place()
    {
        var crate = new GameObject("Crate") { Tag = ConstData.CutTree };
        crate.Transform.Position = At(1, 1);
        var blade = Truck.GameObject.GetComponentInChildren<WheelRotController>()!;
        blade.TriggerAction(crate, true);
        Assert.False(crate.ActiveSelf);
        var burst = Assert.Single(Active(AssetPath.Templates_CutTree));
        Assert.Equal(At(1, 1), burst.Transform.Position);

        // Untagged things and other tags are left alone.
        var stone = new GameObject("Stone");
        blade.TriggerAction(stone, true);
        var sign = new GameObject("Sign") { Tag = "Build" };
        blade.TriggerAction(sign, false);
        Assert.True(stone.ActiveSelf && sign.ActiveSelf);
        // The count is still one, the crate's own burst, so neither object above produced another.
        Assert.Single(Active(AssetPath.Templates_CutTree));
    }
}
