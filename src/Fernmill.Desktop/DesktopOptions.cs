using System.Globalization;
using System.Numerics;

namespace Fernmill.Desktop;

/// <summary>The executable's command line.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames (null: run until the window closes or the game quits).</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Seed { get; init; }
    /// <summary>Start on this level (sets the archive's current and highest level before the boot).</summary>
    public int? Level { get; init; }
    public string? BenchPath { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Steer with the scripted pointer of <see cref="Input.ScriptedDrive"/> once the game is in play; frames count
    /// from then, and every frame steps a fixed 1/60 s, so runs of any speed show the same frames.
    /// </summary>
    public bool Drive { get; init; }
    /// <summary>Leave the plant meshes out of the drawing (a bench's "empty island": same scene, same drive, same camera).</summary>
    public bool HidePlants { get; init; }
    /// <summary>Write the measured frames' camera and the plants to this file for the bare drawing bench.</summary>
    public string? RecordViewPath { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Plants per sampling cell of the field (4: the bench's field × 4).</summary>
    public int FieldMultiplier { get; init; } = 1;
    /// <summary>Frames run before the measured ones (just-in-time compilation and first-use work settle first).</summary>
    public int Warmup { get; init; }
    /// <summary>Show every log line on the console, not only warnings and errors (the log file keeps them all anyway).</summary>
    public bool Verbose { get; init; }
    /// <summary>A built-in desktop test scene instead of the game ("cubes", "cubes:N", "orientation").</summary>
    public string? Scene { get; init; }

    public const string Usage =
        "usage: Fernmill [--data-dir DIR] [--content DIR] [--headless] [--frames N] [--screenshot FILE.png] [--seed N]\n" +
        "                [--level N] [--bench FILE.json] [--autoplay] [--drive] [--hide-plants] [--record-view FILE.json]\n" +
        "                [--width W] [--height H] [--scene cubes[:N]|orientation] [--warmup N] [--verbose]\n" +
        "                [--field-multiplier N]";

    /// <summary>Parses the flags; throws <see cref="FormatException"/> with a readable message on a bad command line.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            switch (flag)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--drive": o = o with { Drive = true }; break;
                case "--hide-plants": o = o with { HidePlants = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--record-view": o = o with { RecordViewPath = Value() }; break;
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--content": o = o with { ContentDir = Value() }; break;
                case "--screenshot": o = o with { ScreenshotPath = Value() }; break;
                case "--bench": o = o with { BenchPath = Value() }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--frames": o = o with { Frames = Int(min: 1) }; break;
                case "--seed": o = o with { Seed = Int(min: int.MinValue) }; break;
                case "--level": o = o with { Level = Int(min: 1) }; break;
                case "--width": o = o with { Width = Int(min: 64) }; break;
                case "--height": o = o with { Height = Int(min: 64) }; break;
                case "--warmup": o = o with { Warmup = Int(min: 0) }; break;
                case "--field-multiplier": o = o with { FieldMultiplier = Int(min: 1) }; break;
                default: throw new FormatException($"unknown option \"{flag}\"");
            }

            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{flag} needs a value");
                return args[++i];
            }

            int Int(int min)
            {
                var text = Value();
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
                // A whole number beyond the range says so, not that it is no number.
                if (BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var big) && big > int.MaxValue)
                    throw new FormatException($"{flag} {text} is too large (at most {int.MaxValue})");
                throw new FormatException($"{flag} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not \"{text}\"");
            }
        }
        return o;
    }

    /// <summary>
    /// The content folder: the one given, else a "content" folder next to the executable or in the nearest folder
    /// above it that has one (the repository's, when run from the build output).
    /// </summary>
    public static string? FindContentDir(string? given, string baseDirectory)
    {
        if (given != null) return Path.GetFullPath(given);
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static string DefaultDataDir() => Fernmill.Engine.Storage.StoragePaths.DefaultDataDirectory();
}
