using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Harvest;

/// <summary>The real game booted headless: the crates by the island's rocks break under the blades and come back with the level.</summary>
public sealed class BreakablesTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private static IEnumerable<Transform> Below(Transform t) => t.Children.SelectMany(c => Below(c).Prepend(c));

    private static List<GameObject> Crates(World world) =>
        Below(world.Find(CreateMapController.MapName)!.Transform)
            .Where(t => t.Name == MapSceneContent.BreakableName && t.GameObject.ActiveInHierarchy).Select(t => t.GameObject).ToList();

    [Fact]
    public void A_blade_breaks_a_crate_into_its_burst_and_the_level_stands_it_up_again()
    {
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        var world = _game.Host.World;
        var crates = Crates(world);
        Assert.NotEmpty(crates);
        Assert.All(crates, c => Assert.Equal(ConstData.CutTree, c.Tag));

        var crate = crates[0];
        var vehicle = GameManager.Instance.currentTransform!;
        // The pooled burst: an active object in the pools' "CutTree" container, where the crate stood.
        var bursts = world.Find("Parent/" + ConstData.CutTreeParentName)!.Transform;
        bool Burst() => bursts.Children.Any(t => t.GameObject.ActiveSelf && System.Numerics.Vector3.Distance(t.Position, crate.Transform.Position) < 0.01f);
        Assert.False(Burst());
        // The truck stands so that its first blade is on the crate.
        var blade = vehicle.GameObject.GetComponentsInChildren<BaseTrigger>().First(b => b.GameObject.ActiveInHierarchy);
        var shift = crate.Transform.Position - blade.Transform.Position;
        vehicle.Transform.Position += shift with { Y = 0 };
        _game.RunUntil(() => !crate.ActiveSelf, 30);
        Assert.True(Burst(), "no burst where the crate stood");

        GameManager.Instance.GetComponent<CreateMapController>()!.MapShow();
        Assert.True(crate.ActiveSelf);
    }
}
