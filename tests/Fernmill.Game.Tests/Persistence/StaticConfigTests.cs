/*
 * Loads the game's static configuration from in-memory assets and checks both the accepted tables
 * and the exact messages for rejected ones. Content registers the three assets, Initialize runs
 * the load to its end, and the tests then read the static InGameStaticConfig.instance or the
 * returned exception. The last tests cover fixed tables and the booster wait, which need no loaded
 * assets. As the configuration is static, Dispose resets it after each test.
 */
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Kit;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Persistence;

public sealed class StaticConfigTests : CoreHost
{
    private readonly AssetCatalogue _catalogue = new();

    /// <summary>
    /// The loader looks its assets up through this static catalogue, so it has to be in place
    /// before Initialize is called.
    /// </summary>
    public StaticConfigTests() => AddressableSystem.Catalogue = _catalogue;

    public override void Dispose()
    {
        // Without these resets a loaded instance would outlive its test, and the tests asserting
        // that a failed load leaves instance null could see an earlier one.
        InGameStaticConfig.Reset();
        GameStaticConfig.Reset();
        base.Dispose();
    }

    /// <summary>
    /// With no rows given, the asset gets three, the smallest number that the load accepts, so
    /// tests about the other tables do not fail on this one.
    /// </summary>
    private static InGameStaticConfig Asset(params (float hard, float speed)[] rows) => new()
    {
        hardnessAndSpeed = rows.Length > 0
            ? rows.Select(r => new StuWeedHardnessAndSpeed { hardRate = r.hard, speedRate = r.speed }).ToList()
            : [new() { hardRate = 1, speedRate = 1 }, new() { hardRate = 2, speedRate = 0.5f }, new() { hardRate = 3, speedRate = 0.2f }],
    };

    private void Content(string prices, string twoStars, InGameStaticConfig? asset = null)
    {
        _catalogue.RegisterInstance(InGameStaticConfig.ConfigKey, asset ?? Asset());
        _catalogue.RegisterInstance(InGameStaticConfig.WeedLevelPriceKey, new TextAsset("WeedLevelPrice", prices));
        _catalogue.RegisterInstance(InGameStaticConfig.TwoStarDollarRewardKey, new TextAsset("TwoStarDollarReward", twoStars));
    }

    /// <summary>
    /// Returns the load's innermost exception instead of throwing it, so a test can inspect type
    /// and message; null means that the load succeeded.
    /// </summary>
    private Exception? Initialize()
    {
        var task = InGameStaticConfig.Initialize();
        Settle(task);
        return task.Exception?.GetBaseException();
    }

    /// <summary>
    /// The cases swap the column order and mix in CRLF line ends, a blank line and quoted cells;
    /// all must yield the same two prices.
    /// </summary>
    [Theory]
    [InlineData("level,price\n1,10\n2,25\n")]
    [InlineData("price,level\n10,1\n25,2\n")]
    [InlineData("level,price\r\n1,10\r\n\r\n\"2\",\"25\"\r\n")]
    public void The_price_table_is_read_by_column_name(string prices)
    {
        Content(prices, "level,reward\n0,100\n");
        Assert.Null(Initialize());
        var config = InGameStaticConfig.instance!;
        Assert.Equal([KeyValuePair.Create(1, 10), KeyValuePair.Create(2, 25)], config.weedLevelPrice);
        Assert.Equal(100L, config.twoStarsReward[0]);
    }

    /// <summary>
    /// The table has four rows, so the row used is the level modulo 4: level 5 gives row 1 and
    /// reward 1001, level 8 gives row 0 and reward 1000.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(8, 0)]
    [InlineData(4, 0)]
    [InlineData(3, 3)]
    public void The_second_star_reward_repeats_every_row_count_levels(int level, int key)
    {
        Content("level,price\n1,1\n", "level,reward\n0,1000\n1,1001\n2,1002\n3,1003\n");
        Assert.Null(Initialize());
        Assert.Equal(1000L + key, InGameStaticConfig.instance!.GetTwoStarsReward(level));
    }

    [Fact]
    public void The_resistance_table_is_sorted_ascending_and_equal_rows_keep_their_order()
    {
        // The repeated hardRate values carry speedRates that are not in ascending order, so a sort
        // that also compared speed, or was not stable, would give a different list.
        var asset = Asset((2.0f, 0.1f), (0.5f, 0.9f), (1.0f, 0.5f), (1.0f, 0.4f), (0.5f, 0.8f), (1.0f, 0.3f));
        Content("level,price\n1,1\n", "level,reward\n0,1\n", asset);
        Assert.Null(Initialize());
        Assert.Equal([(0.5f, 0.9f), (0.5f, 0.8f), (1.0f, 0.5f), (1.0f, 0.4f), (1.0f, 0.3f), (2.0f, 0.1f)],
            InGameStaticConfig.instance!.hardnessAndSpeed.Select(r => (r.hardRate, r.speedRate)));
    }

    [Theory]
    [InlineData("level,price\n1,10\n2,20\n2,30\n", "level,reward\n0,1\n", "\"WeedLevelPrice\" row 3: level 2 appears twice (first in row 2)")]
    [InlineData("level,price\n1,10\n", "level,reward\n0,1\n1,2\n0,3\n", "\"TwoStarDollarReward\" row 3: level 0 appears twice (first in row 1)")]
    [InlineData("level,price\n1,10\n2,ten\n", "level,reward\n0,1\n", "\"WeedLevelPrice\" row 2 (line 3), column \"price\": \"ten\" is not a valid 32-bit integer")]
    [InlineData("level,price\n1,10\n", "level,reward\n0,1\n1,1e3\n", "\"TwoStarDollarReward\" row 2 (line 3), column \"reward\": \"1e3\" is not a valid 64-bit integer")]
    [InlineData("level,price\n1,10\n", "level,reward\n1,1\n2,2\n", "\"TwoStarDollarReward\" has no row with level 0: its levels must run from 0 to 1")]
    [InlineData("level,price\n", "level,reward\n0,1\n", "\"WeedLevelPrice\" has no rows")]
    [InlineData("level,price\n1,-5\n", "level,reward\n0,1\n", "\"WeedLevelPrice\" level 1: the price -5 is negative")]
    public void Bad_tables_fail_start_up_naming_the_asset_and_the_row(string prices, string twoStars, string message)
    {
        Content(prices, twoStars);
        var error = Initialize();
        Assert.IsType<AssetException>(error);
        Assert.Equal(message, error.Message);
        Assert.Null(InGameStaticConfig.instance);
    }

    [Fact]
    public void A_missing_asset_fails_start_up_naming_it()
    {
        // Only two of the three assets are registered, which leaves TwoStarDollarReward as the one
        // the load cannot find.
        _catalogue.RegisterInstance(InGameStaticConfig.ConfigKey, Asset());
        _catalogue.RegisterInstance(InGameStaticConfig.WeedLevelPriceKey, new TextAsset("WeedLevelPrice", "level,price\n1,1\n"));
        var error = Initialize();
        Assert.Contains("\"TwoStarDollarReward\"", error!.Message);
        Assert.Null(InGameStaticConfig.instance);
    }

    [Fact]
    public void Too_few_resistance_rows_fail_start_up()
    {
        Content("level,price\n1,1\n", "level,reward\n0,1\n", Asset((1, 1), (2, 0.5f)));
        Assert.Equal("\"InGameStaticConfig\" has 2 hardnessAndSpeed rows; at least 3 are needed", Initialize()!.Message);
    }

    [Fact]
    public void A_plant_level_past_the_last_row_is_priced_like_the_last_row_with_one_warning()
    {
        Content("level,price\n1,10\n2,20\n4,40\n", "level,reward\n0,1\n");
        Assert.Null(Initialize());
        var prices = InGameStaticConfig.instance!.weedLevelPrice;
        // Capturing starts after the load, so the counts below cover price lookups alone: one
        // warning each for levels 9, 3 and 0, with the second read of 9 adding none.
        using var log = Log.Capture();
        Assert.Equal(40, prices[9]);
        Assert.Equal(40, prices[9]);
        Assert.Equal(20, prices[3]); // a gap takes the row below
        Assert.Equal(10, prices[0]);
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(log.Lines, l => l.Line == "\"WeedLevelPrice\" has no row for plant level 9; using the price of plant level 4");
        Assert.Equal(40, prices[4]);
        Assert.Equal(3, log.Lines.Count);
    }

    /// <summary>
    /// Each block of 20 levels adds 13 to the colour's own number: green at level 21 is 1 + 13 =
    /// 14, and gray at level 2000 is 13 + 99 * 13 = 1300.
    /// </summary>
    [Theory]
    [InlineData(1, WeedColorConfig.Green, 1)]
    [InlineData(20, WeedColorConfig.Green, 1)]
    [InlineData(21, WeedColorConfig.Green, 14)]
    [InlineData(40, WeedColorConfig.Green, 14)]
    [InlineData(41, WeedColorConfig.Green, 27)]
    [InlineData(20, WeedColorConfig.Gray, 13)]
    [InlineData(2000, WeedColorConfig.Gray, 1300)]
    public void Plant_level_follows_blocks_of_twenty_levels(int level, string color, int plantLevel)
    {
        Assert.Equal(plantLevel, WeedColorConfig.GetPlantLevel(level, color));
    }

    [Fact]
    public void The_colour_table_holds_all_thirteen_kinds_with_their_album_entries()
    {
        Assert.Equal(Enumerable.Range(1, 13), WeedColorConfig.weedLevelConfig.Values.Order());
        Assert.Equal(WeedColorConfig.weedLevelConfig.Keys.Order(), WeedColorConfig.weedAlbumUnlockConfig.Keys.Order());
        // Thirteen kinds with two entries each make 26 slots. Gray's -1 marks an unused one and is
        // filtered out, and the remaining 25 must be the numbers 1 to 25 without a repeat.
        var entries = WeedColorConfig.weedAlbumUnlockConfig.Values.SelectMany(a => new[] { a.unlockWhenSale, a.unlockWhenSaleEnough }).Where(e => e > 0);
        Assert.Equal(Enumerable.Range(1, 25), entries.Order());
        Assert.Equal(new StuAlbumUnlockConfig(5000, -1, 25), WeedColorConfig.weedAlbumUnlockConfig[WeedColorConfig.Gray]);
        Assert.Equal(9, WeedColorConfig.weedLevelConfig["000082"]);
    }

    [Fact]
    public void The_next_booster_wait_is_drawn_between_30_and_45_seconds_on_every_read()
    {
        var draws = Enumerable.Range(0, 200).Select(_ => GameStaticConfig.NextBoosterDuration).ToList();
        Assert.All(draws, d => Assert.InRange(d, 30f, 45f));
        // The distinct count shows that reading the property draws again; a value drawn once and
        // kept would pass the range check but give a single distinct number.
        Assert.True(draws.Distinct().Count() > 100);
    }
}
