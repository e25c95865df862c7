/*
 * Checks the shipped content tables by loading them through AddressableSystem, as the game does.
 * The constructor registers the tables from the repository's content folder in a fresh catalogue,
 * and each test then loads what it needs and tests rules that the data must keep. Loads are
 * asynchronous, so a task goes through Settle before its result or error is read. The catalogue
 * and the loaded InGameStaticConfig are static state, and Dispose resets the latter.
 */
using Fernmill.Engine.Assets;
using Fernmill.Engine.Tables;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Kit;
using Fernmill.Game.Session;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Persistence;

/// <summary>The shipped tables, loaded the way the boot loads them.</summary>
public sealed class ContentTablesTests : CoreHost
{
    private readonly AssetCatalogue _catalogue = new();
    /// <summary>
    /// The keys that the registration reported, kept so a test can check that the price and reward
    /// tables are among them.
    /// </summary>
    private readonly List<string> _keys;

    public ContentTablesTests()
    {
        AddressableSystem.Catalogue = _catalogue;
        _keys = ContentCatalogue.RegisterTables(_catalogue, RepoContent.Directory);
    }

    public override void Dispose()
    {
        // The configuration is held in a static, so without this reset it would still be loaded
        // when the next test starts.
        InGameStaticConfig.Reset();
        base.Dispose();
    }

    private T Await<T>(Task<T> task)
    {
        // Settling comes first because GetResult would block the thread on an unfinished task.
        // GetResult also rethrows a failure as the original exception, not wrapped in an
        // AggregateException.
        Settle(task);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_static_configuration_loads_and_covers_every_plant_level_to_the_highest_level()
    {
        var init = InGameStaticConfig.Initialize();
        Settle(init);
        init.GetAwaiter().GetResult();
        var config = InGameStaticConfig.instance!;

        // 1300 is 100 blocks of 13 colours. The keys must run from 1 upwards in this order,
        // without a gap.
        Assert.Equal(Enumerable.Range(1, 1300), config.weedLevelPrice.Keys);
        // GetPlantLevel turns a game level and a colour into a price key; a missing key would
        // leave that plant without a price.
        for (var level = 1; level <= StoredValueChecks.HighestLevel; level++)
            foreach (var color in WeedColorConfig.weedLevelConfig.Keys)
                Assert.True(config.weedLevelPrice.ContainsKey(WeedColorConfig.GetPlantLevel(level, color)), $"level {level} {color}");

        // Within a block the rarer colours pay more; every colour pays more in each later block.
        for (var block = 0; block < 100; block++)
        for (var c = 1; c <= 13; c++)
        {
            // Colours count from 1 and blocks from 0: block 2, colour 3 is key 29, compared with
            // 28, the colour before, and 16, the same colour one block earlier. The last key is 99
            // × 13 + 13 = 1300.
            var price = config.weedLevelPrice[block * 13 + c];
            if (c > 1) Assert.True(price > config.weedLevelPrice[block * 13 + c - 1]);
            if (block > 0) Assert.True(price > config.weedLevelPrice[(block - 1) * 13 + c]);
        }

        // The keys are sorted first because only gaps matter here, not the order of the rows.
        Assert.Equal(Enumerable.Range(0, config.twoStarsReward.Count), config.twoStarsReward.Keys.Order());
        Assert.True(config.twoStarsReward.Count >= 2000);
        Assert.True(config.GetTwoStarsReward(2000) >= config.GetTwoStarsReward(1999));
        Assert.True(config.GetTwoStarsReward(100) > config.GetTwoStarsReward(1));
        Assert.Equal(1f, config.hardnessAndSpeed[0].speedRate);
        Assert.True(config.hardnessAndSpeed.Count >= InGameStaticConfig.MinimumHardnessRows);
    }

    [Fact]
    public void The_vehicle_tuning_is_preloaded_with_the_scene_assets_and_then_read_synchronously()
    {
        var go = new Fernmill.Engine.Scene.GameObject("GameManager");
        var holder = go.AddComponent<ConfigPlayerMessage>();
        // This has to run before the preload: LoadConfig reads synchronously and throws, naming
        // the key, while the asset is not in memory.
        var early = Assert.Throws<AssetException>(holder.LoadConfig);
        Assert.Equal(AddressableSystem.NotLoadedMessage + PlayerStatecConfig.AssetKey, early.Message);

        var preload = AddressableSystem.PreloadAssets<PlayerStatecConfig>(ContentCatalogue.SceneUseLabel);
        Settle(preload);
        holder.LoadConfig();
        var tuning = holder.GetPlayerStatecConfig()!;
        Assert.True(tuning.seedTime > 0);
        // Each minimum must be strictly below its maximum, so no range is empty or reversed.
        Assert.True(tuning.cornBehindMinForce < tuning.cornBehindMaxForce && tuning.cornUpMinForce < tuning.cornUpMaxForce);
        float[] radii = [tuning.peopleZeroArea, tuning.peopleTwoArea, tuning.peopleThreeArea, tuning.peopleFourArea, tuning.peopleFiveArea];
        Assert.All(radii, r => Assert.InRange(r, 0.05f, 2f));
    }

    [Fact]
    public void Every_conversation_loads_by_its_label_and_its_terms_have_english_text()
    {
        Assert.True(AddressableSystem.GetLocationsByLabel(SmokerTalkingConfig.Label, typeof(SmokerTalkingConfig), out var keys));
        Assert.True(keys!.Count >= 3);
        // The first row holds the headings and is skipped. Column 0 is the term and column 1 its
        // English text; a term listed twice would make ToDictionary throw.
        var terms = CsvReader.ReadRows(Await(AddressableSystem.LoadAsset<TextAsset>("SmokerTalkingTerms")).Text)
            .Skip(1).ToDictionary(r => r.Cells[0], r => r.Cells[1]);
        foreach (var key in keys)
        {
            var talk = Await(AddressableSystem.LoadAsset<SmokerTalkingConfig>(key));
            Assert.NotEmpty(talk.sentence);
            Assert.True(talk.answers.Length >= 3, key);
            // Exactly one answer may carry the larger reward; none or two would both fail.
            Assert.Single(talk.answers, a => a.isMoreReward);
            // GetValueOrDefault gives null for an unknown term, so a missing term and a blank text
            // fail the same check, with the conversation and the term named.
            foreach (var term in talk.sentence.Select(s => s.sentence).Concat(talk.answers.SelectMany(a => new[] { a.answer, a.responce })))
                Assert.False(string.IsNullOrWhiteSpace(terms.GetValueOrDefault(term)), $"{key}: term {term} has no text");
        }
        // Both tables have to be registered under the keys that InGameStaticConfig uses.
        Assert.Contains(InGameStaticConfig.WeedLevelPriceKey, _keys);
        Assert.Contains(InGameStaticConfig.TwoStarDollarRewardKey, _keys);
    }

    /// <summary>
    /// The rows are a misspelt property, a value of the wrong type and text that is not JSON. The
    /// last has no property to point at, so it expects only the asset name.
    /// </summary>
    [Theory]
    [InlineData("{ \"rotateSped\": 0.2 }", "rotateSped")]
    [InlineData("{ \"rotateSpeed\": \"fast\" }", "rotateSpeed")]
    [InlineData("not json", "\"Broken\"")]
    public void A_configuration_file_that_does_not_read_fails_its_load_naming_the_asset(string json, string named)
    {
        // The GUID keeps test runs on the same machine from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "fernmill-asset-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            ContentCatalogue.RegisterJson<InGameStaticConfig>(_catalogue, "Broken", path);
            var load = AddressableSystem.LoadAsset<InGameStaticConfig>("Broken");
            Settle(load);
            // A failed task wraps its error in an AggregateException; GetBaseException unwraps it
            // so that the type check sees the AssetException itself.
            var error = Assert.IsType<AssetException>(load.Exception!.GetBaseException());
            Assert.Contains("\"Broken\"", error.Message);
            Assert.Contains(named, error.Message);
        }
        finally { File.Delete(path); }
    }
}
