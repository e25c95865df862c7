/*
 * Changes numbers in a private copy of the tuning file, boots the game on that copy and follows
 * the values into the configuration and the walking driver's harvester. Set must be called before
 * TestGame is created, because the values are read during the start.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Fernmill.Engine.Physics;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Session;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Vehicle;

namespace Fernmill.Game.Tests.Session;

/// <summary>The values of the tuning file "tables/InGameStaticConfig.json" reach the booted game.</summary>
public sealed class TuningFileTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "fernmill-tuning-" + Guid.NewGuid().ToString("N"));

    public TuningFileTests() => RepoContent.CopyTo(_content);

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// Replaces the number after the key. The evaluator joins the pieces itself, since a
    /// replacement text such as "$1" followed by "0.8" would be read as group 10. The assertion
    /// catches a key that was not found.
    /// </summary>
    private void Set(string key, string value)
    {
        var path = Path.Combine(_content, "tables", InGameStaticConfig.ConfigKey + ".json");
        var text = File.ReadAllText(path);
        var changed = Regex.Replace(text, $"(\"{key}\"\\s*:\\s*)[-0-9.]+", m => m.Groups[1].Value + value);
        Assert.Contains($"\"{key}\": {value}", changed);
        File.WriteAllText(path, changed);
    }

    // base fan size in the file, the walking driver's harvester head's scale (1: as modelled)
    [Theory]
    [InlineData(0.8f, 1f)]
    [InlineData(1.2f, 1.5f)]
    public void The_base_fan_size_sizes_the_walking_drivers_harvester_and_what_it_cuts(float baseFanSize, float headScale)
    {
        // The invariant culture keeps the decimal point, which JSON needs.
        Set("baseFanSize", baseFanSize.ToString(CultureInfo.InvariantCulture));
        Set("rotateSpeed", "0.27");
        using var game = new TestGame(contentDir: _content);
        game.Boot();
        Assert.Null(game.Session.StartupError);

        var config = InGameStaticConfig.instance!;
        Assert.Equal(baseFanSize, config.baseFanSize);
        Assert.Equal(0.27f, config.rotateSpeed);
        var walker = Assert.IsType<HumanController>(GameManager.Instance.currentTransform);
        var head = walker.harvesterRotController!.Transform;
        // The head scale follows the fan size in proportion to 0.8: 0.8 gives 1, and 1.2 / 0.8
        // gives 1.5.
        Assert.Equal(headScale, head.LocalScale.X, 4);
        Assert.Equal(headScale, head.LocalScale.Z, 4);
        // The cutting volume under the head grows with it.
        var sphere = head.Find("Cut/Sphere")!.GameObject.GetComponent<SphereCollider>()!;
        Assert.Equal(sphere.Radius * headScale, sphere.WorldRadius, 4);
    }
}
