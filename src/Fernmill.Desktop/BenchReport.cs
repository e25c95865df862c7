/*
 * Collects per-frame timings and reduces them to medians and a 99th percentile. Callers add one
 * pair of times per frame, then ToDictionary merges the figures with the caller's own values and
 * Write stores the result as JSON.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Fernmill.Desktop;

/// <summary>Frame-time samples and the bench file they become.</summary>
public sealed class BenchReport
{
    /// <summary>
    /// Grows in step with _updateMs, one entry in each per frame.
    /// </summary>
    private readonly List<double> _frameMs = new();
    private readonly List<double> _updateMs = new();

    public int Frames => _frameMs.Count;

    public void Add(double frameMs, double updateMs)
    {
        _frameMs.Add(frameMs);
        _updateMs.Add(updateMs);
    }

    /// <summary>The value at rank <paramref name="p"/> (0..1) of the sorted samples, nearest rank; 0 without samples.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return 0;
        // Sorts a copy, so the caller's samples keep their order.
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        // Ten samples at 0.99 give ceil(9.9) - 1 = 9, the largest. A p of 0 gives -1, which the
        // clamp raises to 0.
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> samples)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        // An even count averages the middle two: 1, 2, 3, 10 gives 2.5.
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The bench object: frame figures first, then every game fact (a fact never replaces a frame figure).</summary>
    public Dictionary<string, object> ToDictionary(IReadOnlyDictionary<string, object>? facts, IReadOnlyDictionary<string, object>? extra = null)
    {
        Process.GetCurrentProcess().Refresh();
        var d = new Dictionary<string, object>
        {
            ["frames"] = Frames,
            ["frame_ms_median"] = Math.Round(Median(_frameMs), 3),
            ["frame_ms_p99"] = Math.Round(Percentile(_frameMs, 0.99), 3),
            ["update_ms_median"] = Math.Round(Median(_updateMs), 3),
            ["peak_memory_mb"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1),
        };
        // TryAdd keeps the first value for a key, so extra also wins over facts.
        if (extra != null)
            foreach (var kv in extra) d.TryAdd(kv.Key, kv.Value);
        if (facts != null)
            foreach (var kv in facts) d.TryAdd(kv.Key, kv.Value);
        return d;
    }

    public static void Write(string path, Dictionary<string, object> values)
    {
        // The full path guarantees a folder part even when only a file name is given.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside the target and then moved over it, so a reader does not meet a
        // half-written file.
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.Move(tmp, full, overwrite: true);
    }
}
