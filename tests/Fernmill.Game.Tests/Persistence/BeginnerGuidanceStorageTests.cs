/*
 * Checks that BeginnerGuidanceStorage writes a record straight to its own file, which a restarted
 * run can load, and that the debug flag decides whether that file is encrypted.
 */
using Fernmill.Engine.Storage;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Tests.Persistence;

public sealed class BeginnerGuidanceStorageTests : PersistenceHost
{
    /// <summary>
    /// The data sits in public fields, not properties, so the serializer has to include fields for
    /// the record to survive.
    /// </summary>
    public sealed class Guidance
    {
        public List<string> str = ["CutTree", "SellSeed", "UpProperty", "NextLevel"];
        public Dictionary<string, bool> guidanceDic = new() { ["CutTree"] = false, ["SellSeed"] = false, ["UpProperty"] = false, ["NextLevel"] = false };
    }

    [Fact]
    public void A_saved_record_is_on_disk_at_once_and_read_back_unchanged_after_a_restart()
    {
        // Without a record Load returns null, so callers must handle a first run.
        Assert.Null(BeginnerGuidanceStorage.Load<Guidance>());
        var record = new Guidance();
        record.guidanceDic["SellSeed"] = true;
        // No flush follows before Restart, so the record survives only if Save itself writes the
        // file.
        BeginnerGuidanceStorage.Save(record);

        Restart();
        Assert.True(BeginnerGuidanceStorage.HasRecord);
        var back = BeginnerGuidanceStorage.Load<Guidance>()!;
        Assert.Equal(record.str, back.str);
        Assert.Equal(record.guidanceDic, back.guidanceDic);
        Assert.True(File.Exists(Path.Combine(DataDir, "BeginnerGuidance.sav")));
    }

    [Theory]
    [InlineData(false, SaveEncryption.Aes)]
    [InlineData(true, SaveEncryption.None)]
    public void Release_builds_write_every_default_file_with_aes_and_an_empty_password(bool debug, SaveEncryption expected)
    {
        BeginnerGuidanceStorage.ApplyDefaultSettings(debug);
        Assert.Equal((expected, SaveCompression.None, ""), (SaveFileSettings.Default.Encryption, SaveFileSettings.Default.Compression, SaveFileSettings.Default.Password));
        BeginnerGuidanceStorage.Save(new Guidance());
        var text = File.ReadAllText(Path.Combine(DataDir, "BeginnerGuidance.sav"));
        // The flag doubles as the expected result: a debug file shows the key in plain text, a
        // release file must not.
        Assert.Equal(debug, text.Contains("UpProperty"));
        Restart();
        Assert.NotNull(BeginnerGuidanceStorage.Load<Guidance>());
    }
}
