/*
 * Checks the bench figures in two ways: the percentile and median helpers against small
 * hand-worked samples, and a whole report from recorded frames, through the merged dictionary, to
 * the JSON file read back from disk.
 */
using Fernmill.Desktop;

namespace Fernmill.Desktop.Tests;

public sealed class BenchReportTests
{
    /// <summary>
    /// The rank is p times the count, rounded up, in sorted order: 3, 1, 2 at 0.5 gives 1.5, so
    /// rank 2 and the value 2. No samples give 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.5, 0)]
    [InlineData(new double[] { 5 }, 0.99, 5)]
    [InlineData(new double[] { 3, 1, 2 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 100 }, 0.99, 100)] // one slow frame in ten is the p99
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 100 }, 0.9, 9)]
    public void Percentile_uses_the_nearest_rank(double[] samples, double p, double expected) =>
        Assert.Equal(expected, BenchReport.Percentile(samples, p));

    [Fact]
    public void Median_of_an_even_count_averages_the_middle_pair() => Assert.Equal(2.5, BenchReport.Median([4, 1, 3, 2]));

    [Fact]
    public void Bench_file_has_the_frame_figures_and_the_game_facts()
    {
        var report = new BenchReport();
        report.Add(10, 1);
        report.Add(20, 3);
        var facts = new Dictionary<string, object> { ["level"] = 3, ["dollars"] = 1200L, ["frames"] = -1 };
        var d = report.ToDictionary(facts);
        Assert.Equal(2, d["frames"]); // a fact cannot overwrite a frame figure
        Assert.Equal(15.0, d["frame_ms_median"]);
        // With two samples 0.99 gives rank 1.98, rounded up to 2, so the larger one is taken.
        Assert.Equal(20.0, d["frame_ms_p99"]);
        Assert.Equal(2.0, d["update_ms_median"]);
        Assert.True((double)d["peak_memory_mb"] > 1);
        Assert.Equal(3, d["level"]);

        // The uniquely named folder does not exist yet, so Write has to create it before the file.
        var path = Path.Combine(Path.GetTempPath(), $"fernmill-bench-{Guid.NewGuid():N}", "out.json");
        BenchReport.Write(path, d);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(1200, json.RootElement.GetProperty("dollars").GetInt64());
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
