/*
 * Checks how BaseBuildConfig reads its tables and sprites, first with small tables written in the
 * tests and then with the CSV files the repository ships. The handmade tables pin down the lookup
 * rules and the errors for malformed input, while the shipped ones are checked for balance:
 * unbroken levels, rising prices and gains, and goals that can be reached. Tables are wrapped in a
 * TextAsset whose name must turn up in the error, so that a bad table can be found.
 */
using Fernmill.Engine.Assets;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

public sealed class BaseBuildConfigTests : IDisposable
{
    /// <summary>
    /// The test framework creates the class anew for each test case, so no case sees tables read by
    /// another.
    /// </summary>
    private readonly BaseBuildConfig _config = new();

    /// <summary>
    /// Drops the shared instance, which outlives the test class, so that nothing left there reaches
    /// the next test.
    /// </summary>
    public void Dispose() => BaseBuildConfig.ResetInstance();

    /// <summary>
    /// Reads the shipped upgrade table into a config of its own, leaving the field untouched.
    /// </summary>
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
        // Two rows share ResID 2 and carry other levels, which tells a lookup by ResID from one by
        // Level or by position: [2] gives the row of level 7, not that of level 9. Both rows stay
        // in the list, hence the count of 3 at the end.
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

    /// <summary>
    /// Blocks run 1 to 20, 21 to 40 and so on: 1 and 20 share a block and differ by 0, while 20 and
    /// 21 straddle a border and differ by 13. Subtracting two levels of one colour cancels whatever
    /// that colour itself adds.
    /// </summary>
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
        // The second argument of Range is a count, so this means ResIDs 0 to 1300 in order.
        // Together with Level equal to ResID it makes rows[n] the row of level n, which the loops
        // below rely on.
        Assert.Equal(Enumerable.Range(0, 1301), rows.Select(r => r.ResID));
        Assert.All(rows, r => Assert.Equal(r.ResID, r.Level));
        // Every reachable plant level (game levels 1..2000) has a row.
        Assert.True(WeedColorConfig.GetPlantLevel(2000, WeedColorConfig.Gray) <= 1300);

        // Starts at 2 because the blade size price of level 0 is 0, and a limit of a third above 0
        // would refuse any price at level 1. The limit is worked out in long so that multiplying
        // by 4 cannot overflow, and the division rounds down: after 100 the highest price allowed
        // is 133.
        for (var n = 2; n <= 1300; n++)
        {
            var a = rows[n - 1];
            var b = rows[n];
            Assert.True(b.WeedHardness > a.WeedHardness, $"hardness at {n}");
            Assert.True(b.FanNumValue > a.FanNumValue && b.FanSizeValue > a.FanSizeValue && b.FanSpeedValue > a.FanSpeedValue, $"values at {n}");
            Assert.True(b.FanNumPrice > a.FanNumPrice && b.FanSizePrice > a.FanSizePrice && b.FanSpeedPrice > a.FanSpeedPrice, $"prices at {n}");
            // One smooth curve: no blade price jumps by more than a third from one level to the next, the first
            // steps included (where a player notices a jump most).
            foreach (var (name, before, after) in new[] { ("size", a.FanSizePrice, b.FanSizePrice), ("count", a.FanNumPrice, b.FanNumPrice), ("speed", a.FanSpeedPrice, b.FanSpeedPrice) })
                Assert.True(after <= (long)before * 4 / 3, $"blade {name} price jumps from {before} to {after} at level {n}");
        }
        Assert.True(rows[1].FanSizePrice is > 0 and < 600, "the first upgrade is affordable after the first sale");
        Assert.True(new[] { rows[1].FanNumPrice, rows[1].FanSpeedPrice }.All(p => p is > 0 and < 600), "every first blade step is affordable after the first sale");
        // The truck columns are checked for the first ten levels only, starting against row 0.
        for (var n = 1; n <= 10; n++)
        {
            Assert.True(rows[n].SpeedPrice > rows[n - 1].SpeedPrice && rows[n].CapacityPrice > rows[n - 1].CapacityPrice, $"truck prices at {n}");
            Assert.True(rows[n].SpeedScale > rows[n - 1].SpeedScale, $"speed scale at {n}");
            // The cuts table holds text, so the number is formatted without regard to the
            // machine's culture before the two are compared.
            Assert.Equal(CutsController.cutsFanNumLevel[ValueSystem.ParseIntUnderTen(n)], rows[n].FanNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(0f, rows[0].SpeedScale); // level 0 drives at the base speed
        Assert.Equal(0, rows[0].FanSizePrice);
    }

    private static TextAsset Asset(string name, string text) => new(name, text);

    /// <summary>
    /// Gives the raw text, so that the caller can pass each table to the Init method that belongs
    /// to it.
    /// </summary>
    private static string Shipped(string key) => File.ReadAllText(Path.Combine(RepoContent.Directory, "tables", key + ".csv"));

    [Fact]
    public void An_album_table_of_ten_rows_still_gives_75_entries_named_and_numbered()
    {
        var rows = "ResID,WeedName,Other\n" + string.Join("\n", Enumerable.Range(0, 10).Select(i => $"{i},Plant {i},x"));
        _config.InitAlbumItems(Asset("album", rows));
        Assert.Equal(75, _config.AlbumItems.Count);
        Assert.Equal("Plant 9", _config.GetAlbumItemByID(9).WeedName);
        // Entries the table does not reach are named after their own ResID, from Weed_10 to
        // Weed_74.
        Assert.Equal(Enumerable.Range(10, 65).Select(i => "Weed_" + i), _config.AlbumItems.Skip(10).Select(i => i.WeedName));
        // Texture names count from 1 while ResIDs count from 0: entry 0 uses texture "1" and entry
        // 74 uses "75".
        Assert.Equal(Enumerable.Range(1, 75).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), _config.AlbumItems.Select(i => i.TextureName));
        Assert.Equal(Enumerable.Range(0, 75), _config.AlbumItems.Select(i => i.ResID));
    }

    /// <summary>
    /// The shop cases show that ResIDs may neither skip (0, then 2) nor repeat, even across
    /// different ResTypes. In the licence cases "0_1" lists two reward types against the single
    /// count 5, 9 is no known type, and "5x" is not an integer. The last column is a piece of the
    /// message expected.
    /// </summary>
    [Theory]
    [InlineData("album", "WeedName\nRose\nRose\n", "used twice")]
    [InlineData("shop", "ResID,Price,PriceType,TextureName,ResType\n0,5,0,A,0\n2,5,0,B,0\n", "without gaps")]
    [InlineData("shop", "ResID,Price,PriceType,TextureName,ResType\n0,5,0,A,0\n0,5,0,A,1\n", "used twice")]
    [InlineData("shop", "ResID,Price,PriceType,TextureName,ResType\n0,5,Gold,A,0\n", "PriceType")]
    [InlineData("licence", "ResID,WeedCount,NomalRewardType,NomalRewardCount,SpeacialRewardType,SpeacialRewardCount\n0,10,0_1,5,1,1\n", "2 reward types but 1 counts")]
    [InlineData("licence", "ResID,WeedCount,NomalRewardType,NomalRewardCount,SpeacialRewardType,SpeacialRewardCount\n0,10,0,5,9,1\n", "unknown reward type 9")]
    [InlineData("licence", "ResID,WeedCount,NomalRewardType,NomalRewardCount,SpeacialRewardType,SpeacialRewardCount\n0,10,0,5x,1,1\n", "not a list of integers")]
    [InlineData("gains", "Level,Title,CollectCount,Gain\n0,a,2,0\n", "rung")]
    public void A_malformed_catalogue_table_fails_naming_what_is_wrong(string table, string text, string message)
    {
        var asset = Asset(table, text);
        // The table name picks the reader and is also the asset's name, so one value serves to
        // check that the message says which table failed; "gains" takes the default arm.
        Action read = table switch
        {
            "album" => () => _config.InitAlbumItems(asset),
            "shop" => () => _config.InitShopItems(asset),
            "licence" => () => _config.InitWeedLicenseItems(asset),
            _ => () => _config.InitAlbumGains(asset),
        };
        var e = Assert.Throws<AssetException>(read);
        Assert.Contains(message, e.Message);
        Assert.Contains(table, e.Message);
    }

    [Fact]
    public void More_licence_rows_than_the_panel_has_icons_for_fail()
    {
        // Each row pairs one reward type with one count, so the mismatch rule checked above is not
        // what rejects this table.
        var rows = "ResID,WeedCount,NomalRewardType,NomalRewardCount,SpeacialRewardType,SpeacialRewardCount\n" +
                   string.Join("\n", Enumerable.Range(0, 8).Select(i => $"{i},{i * 10},0,1,1,1"));
        Assert.Throws<AssetException>(() => _config.InitWeedLicenseItems(Asset("licence", rows)));
    }

    /// <summary>
    /// Each fill adds 0.1 up to three; 9 fills still give 0.3, and a negative count is treated as
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.1f)]
    [InlineData(2, 0.2f)]
    [InlineData(3, 0.3f)]
    [InlineData(9, 0.3f)]
    [InlineData(-1, 0f)]
    public void The_gas_share_follows_the_counted_fills(int fills, float share) =>
        Assert.Equal(share, BaseBuildConfig.GetGainByVideoCount(fills));

    /// <summary>
    /// The quotes stand as they would around a CSV cell and are trimmed off here, because ParseList
    /// is given the bare list.
    /// </summary>
    [Theory]
    [InlineData("\"500_10\"", new[] { 500, 10 })]
    [InlineData("\"6\"", new[] { 6 })]
    public void A_reward_list_is_integers_joined_by_underscores(string quoted, int[] expected) =>
        Assert.Equal(expected, WeedLicenseItem.ParseList(quoted.Trim('"')));

    [Fact]
    public void A_sprite_name_the_cache_already_holds_stops_the_loading()
    {
        var catalogue = new AssetCatalogue();
        var picture = new Engine.Rendering.Sprite("3", new Engine.Rendering.Texture2D("t", 1, 1));
        catalogue.RegisterInstance("3", picture);
        catalogue.RegisterInstance(BaseBuildConfig.WeedIconsAtlas, new Engine.Rendering.SpriteAtlas("atlas",
            [new Engine.Rendering.Sprite("2(Clone)", picture.Texture), new Engine.Rendering.Sprite("3(Clone)", picture.Texture), new Engine.Rendering.Sprite("4", picture.Texture)]));
        AddressableSystem.Catalogue = catalogue;
        try
        {
            // "3" is cached first. The atlas then yields its sprites with the "(Clone)" ending
            // dropped: "2" is added, "3" collides and throws, and "4" is never reached, which
            // leaves the keys 3 and 2.
            _config.InitSpriteConfigs(["3"]).GetAwaiter().GetResult();
            var load = _config.InitSpriteAtlasConfigs([BaseBuildConfig.WeedIconsAtlas]);
            // GetResult rethrows the original exception, whereas Wait would wrap it in an
            // AggregateException and the type check would fail.
            var e = Assert.Throws<AssetException>(() => load.GetAwaiter().GetResult());
            Assert.Contains("\"3\"", e.Message);
            Assert.Equal(["3", "2"], _config.targetSpritesDic.Keys);
        }
        finally
        {
            // The catalogue is static, so it is reset even when an assertion fails; otherwise
            // later tests would load from this one.
            AddressableSystem.Reset();
        }
    }

    [Fact]
    public void The_shipped_catalogue_tables_read_and_fit_the_game()
    {
        _config.InitShopItems(Asset(BaseBuildConfig.ShopItemsKey, Shipped(BaseBuildConfig.ShopItemsKey)));
        _config.InitAlbumItems(Asset(BaseBuildConfig.AlbumItemsKey, Shipped(BaseBuildConfig.AlbumItemsKey)));
        _config.InitAlbumGains(Asset(BaseBuildConfig.AlbumGainsKey, Shipped(BaseBuildConfig.AlbumGainsKey)));
        _config.InitWeedLicenseItems(Asset(BaseBuildConfig.WeedLicenseKey, Shipped(BaseBuildConfig.WeedLicenseKey)));

        // One truck per vehicle of the base after the starting one, and one skin per driver model.
        var trucks = _config.ShopItems.Where(i => i.ResType == ResType.Truck).OrderBy(i => i.ResID).ToList();
        Assert.Equal(BaseBuildTemplates.ShopTrucks, trucks.Count);
        Assert.Equal(BaseBuildTemplates.ShopSkins, _config.ShopItems.Count(i => i.ResType == ResType.Skin));
        Assert.All(_config.ShopItems, i => Assert.Equal(PriceType.Gem, i.PriceType));
        // Zipping the list with itself shifted by one pairs each truck with the next, so this
        // relies on the sort by ResID above.
        Assert.True(trucks.Zip(trucks.Skip(1)).All(p => p.First.Price < p.Second.Price), "bigger trucks cost more");
        var catalogue = new AssetCatalogue();
        BaseBuildTemplates.EnsureRegistered(catalogue);
        // A shop item names its sprite as text, so a misspelt name in the table would show here as
        // one the templates do not register.
        Assert.All(_config.GetShopItemsSpNames(), name => Assert.True(catalogue.Contains(name), name));

        Assert.Equal(75, _config.AlbumItems.Select(i => i.WeedName).Distinct().Count());
        // A filler name would mean that the shipped table has fewer than 75 rows of its own.
        Assert.DoesNotContain(_config.AlbumItems, i => i.WeedName.StartsWith("Weed_", StringComparison.Ordinal));

        var gains = _config.AlbumGains;
        // Levels start at 0, so a top level of N needs N + 1 rungs.
        Assert.Equal(BaseBuildConfig.AlbumMaxEarningsLevel + 1, gains.Count);
        Assert.Equal(0f, gains[0].Gain);
        Assert.True(gains.Zip(gains.Skip(1)).All(p => p.Second.Gain > p.First.Gain && p.Second.CollectCount > p.First.CollectCount));
        // Only 25 entries can be collected by selling: the top rung must be reachable.
        Assert.True(gains[^1].CollectCount <= 25);

        var license = _config.WeedLicenseItems;
        Assert.Equal(BaseBuildConfig.MaxWeedLicenseRows, license.Count);
        Assert.Equal(Enumerable.Range(0, license.Count), license.Select(r => r.ResID));
        Assert.True(license.Zip(license.Skip(1)).All(p => p.Second.WeedCount > p.First.WeedCount));
        // Special rewards may be lists, so each is parsed before looking for a truck; at least one
        // row must offer one.
        Assert.Contains(license, r => WeedLicenseItem.ParseList(r.SpeacialRewardType).Contains(WeedLicenseItem.RewardTruck));
    }
}
