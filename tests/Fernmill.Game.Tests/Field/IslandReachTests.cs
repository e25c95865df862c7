using Fernmill.Game.Autoplay;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Vehicle;
using Xunit.Abstractions;

namespace Fernmill.Game.Tests.Field;

/// <summary>Every plant of every committed island can be driven to from where the bridge lands, over the island's
/// ground inside its walls (an island with plants no vehicle reaches can never be fully harvested).</summary>
public sealed class IslandReachTests(ITestOutputHelper output)
{
    public static TheoryData<int> Islands => new(Enumerable.Range(1, 20));

    [Theory]
    [MemberData(nameof(Islands))]
    public void Every_plant_of_a_committed_island_is_reachable_from_the_landing(int level)
    {
        using var game = new TestGame(level: level, autoplay: true);
        game.Boot();
        Assert.Null(game.Session.StartupError);
        var vehicle = game.Host.World.FindObjectOfType<PlayerController>()!;
        var off = game.Session.AutoPlayer!.PlantsOffTheWay(vehicle.Transform.Position.Y);
        Assert.NotNull(off);
        var total = Fernmill.Game.Field.DataController.Instance.AllTreeNum;
        output.WriteLine($"island {level}: {total} plants, {off.Count} out of reach");
        Assert.True(off.Count == 0,
            $"island {level}: {off.Count} of {total} plants cannot be driven to, e.g. at " +
            string.Join(", ", off.Take(5).Select(t => $"({t.treePos.X:0.00}, {t.treePos.Z:0.00})")));
    }
}
