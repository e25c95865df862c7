using Fernmill.Engine.Assets;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Vehicle;

namespace Fernmill.Game.Tests.Base;

public sealed class BaseBuildConfigTests : IDisposable
{
    private readonly BaseBuildConfig _config = new();

    public void Dispose() => BaseBuildConfig.ResetInstance();

    private static List<UpgradeData> Shipped()
    {
        var config = new BaseBuildConfig();
        config.InitUpgradeConfig(new TextAsset(BaseBuildConfig.UpgradeTableKey,
            File.ReadAllText(Path.Combine(RepoContent.Directory, "tables", BaseBuildConfig.UpgradeTableKey + ".csv"))));
        return config.UpgradeDatas;
    }

    [Fact]
    public void The_indexer_matches_ResID_takes_the_first_match_and_answers_zeros_for_a_missing_level()
    {
        _config.InitUpgradeConfig(new TextAsset("up", "Level,ResID,FanSizePrice,SpeedScale\n7,2,100,0.5\n9,2,999,1\n3,3,300\n"));
        Assert.Equal(100, _config[2].FanSizePrice);
        Assert.Equal(7, _config[2].Level);
        Assert.Equal(0.5f, _config[2].SpeedScale);
        Assert.Equal(new UpgradeData(), _config[4]);
        Assert.Equal(0, _config[-1].WeedHardness);
        Assert.Equal(3, _config.UpgradeDatas.Count);
    }

    [Fact]
    public void A_cell_that_does_not_read_fails_naming_the_table()
    {
        var e = Assert.Throws<AssetException>(() => _config.InitUpgradeConfig(new TextAsset("BaseUpgrade", "ResID,FanNumPrice\n1,cheap\n")));
        Assert.Contains("BaseUpgrade", e.Message);
        Assert.Contains("FanNumPrice", e.Message);
    }

    [Theory]
    [InlineData(1, 20, WeedColorConfig.Green, 0)]
    [InlineData(20, 21, WeedColorConfig.Green, 13)]
    [InlineData(40, 41, WeedColorConfig.Gray, 13)]
    [InlineData(21, 40, WeedColorConfig.Blue, 0)]
    public void The_plant_level_moves_13_up_with_each_block_of_20_levels(int levelA, int levelB, string color, int difference) =>
        Assert.Equal(difference, _config.GetWeedLevelByColor(levelB, color) - _config.GetWeedLevelByColor(levelA, color));

    [Fact]
    public void An_unknown_colour_fails_the_plant_level_lookup() =>
        Assert.Throws<KeyNotFoundException>(() => _config.GetWeedLevelByColor(1, "ffffff"));

    [Fact]
    public void The_shipped_table_covers_every_upgrade_level_and_plant_level_to_1300_with_rising_curves()
    {
        var rows = Shipped();
        Assert.Equal(Enumerable.Range(0, 1301), rows.Select(r => r.ResID));
        Assert.All(rows, r => Assert.Equal(r.ResID, r.Level));
        // Every reachable plant level (game levels 1..2000) has a row.
        Assert.True(WeedColorConfig.GetPlantLevel(2000, WeedColorConfig.Gray) <= 1300);

        for (var n = 2; n <= 1300; n++)
        {
            var a = rows[n - 1];
            var b = rows[n];
            Assert.True(b.WeedHardness > a.WeedHardness, $"hardness at {n}");
            Assert.True(b.FanNumValue > a.FanNumValue && b.FanSizeValue > a.FanSizeValue && b.FanSpeedValue > a.FanSpeedValue, $"values at {n}");
            Assert.True(b.FanNumPrice > a.FanNumPrice && b.FanSizePrice > a.FanSizePrice && b.FanSpeedPrice > a.FanSpeedPrice, $"prices at {n}");
            // Smooth: no price more than doubles from one level to the next after the first few.
            if (n > 5) Assert.True(b.FanSizePrice < 2L * a.FanSizePrice, $"price jump at {n}");
        }
        Assert.True(rows[1].FanSizePrice is > 0 and < 600, "the first upgrade is affordable after the first sale");
        for (var n = 1; n <= 10; n++)
        {
            Assert.True(rows[n].SpeedPrice > rows[n - 1].SpeedPrice && rows[n].CapacityPrice > rows[n - 1].CapacityPrice, $"truck prices at {n}");
            Assert.True(rows[n].SpeedScale > rows[n - 1].SpeedScale, $"speed scale at {n}");
            Assert.Equal(CutsController.cutsFanNumLevel[ValueSystem.ParseIntUnderTen(n)], rows[n].FanNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(0f, rows[0].SpeedScale); // level 0 drives at the base speed
        Assert.Equal(0, rows[0].FanSizePrice);
    }
}
