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
    /// <summary>How the built-in player plays: quick, or like a new player.</summary>
    public Game.Autoplay.PaceKind AutoplayPace { get; init; }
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
    /// <summary>Whether --width or --height was given (else the window comes back at the size it had last).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Plants per sampling cell of the field (4: the bench's field × 4).</summary>
    public int FieldMultiplier { get; init; } = 1;
    /// <summary>Frames run before the measured ones (just-in-time compilation and first-use work settle first).</summary>
    public int Warmup { get; init; }
    /// <summary>Show every log line on the console, not only warnings and errors (the log file keeps them all anyway).</summary>
    public bool Verbose { get; init; }
    /// <summary>A built-in desktop test scene instead of the game ("cubes", "cubes:N", "labels", "labels:N", "orientation").</summary>
    public string? Scene { get; init; }
    /// <summary>Print the flags and exit.</summary>
    public bool Help { get; init; }
    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>
    /// Every flag, once: its name, the value it takes (null: none), one line of help, and how it changes the options.
    /// The parser, the usage line and <c>--help</c> all read this table, so a flag added here is listed everywhere.
    /// </summary>
    public static readonly IReadOnlyList<Flag> Flags =
    [
        new("--data-dir", "DIR", "folder of the save files (default: the user's data folder)", (o, r) => o with { DataDir = r.Value() }),
        new("--content", "DIR", "content folder (default: \"content\" next to the executable, else above it)", (o, r) => o with { ContentDir = r.Value() }),
        new("--headless", null, "no window: fixed 1/60 s steps as fast as possible", (o, _) => o with { Headless = true }),
        new("--frames", "N", "quit after N frames", (o, r) => o with { Frames = r.Int(min: 1) }),
        new("--screenshot", "FILE.png", "write the last frame as a picture (windowed only)", (o, r) => o with { ScreenshotPath = r.Value() }),
        new("--seed", "N", "seed of the game's random numbers", (o, r) => o with { Seed = r.Int(min: int.MinValue) }),
        new("--level", "N", "start on level N", (o, r) => o with { Level = r.Int(min: 1) }),
        new("--bench", "FILE.json", "write frame figures and game facts (uncaps the frame rate)", (o, r) => o with { BenchPath = r.Value() }),
        new("--autoplay", null, "a built-in player plays the game", (o, _) => o with { Autoplay = true }),
        new("--autoplay-pace", "quick|human", "how the built-in player plays (implies --autoplay): quick, or slower like a new player", (o, r) => o with { Autoplay = true, AutoplayPace = r.Choice<Game.Autoplay.PaceKind>() }),
        new("--drive", null, "a fixed scripted drive for benchmarks", (o, _) => o with { Drive = true }),
        new("--hide-plants", null, "leave the plants out of the drawing (benchmark aid)", (o, _) => o with { HidePlants = true }),
        new("--record-view", "FILE.json", "write the measured frames' camera and plants (benchmark aid)", (o, r) => o with { RecordViewPath = r.Value() }),
        new("--width", "W", "window width in pixels (default 540, or the size the window had last)", (o, r) => o with { Width = r.Int(min: 64), SizeGiven = true }),
        new("--height", "H", "window height in pixels (default 960, or the size the window had last)", (o, r) => o with { Height = r.Int(min: 64), SizeGiven = true }),
        new("--warmup", "N", "frames run before the measured ones (the compiler and first-use work settle first)", (o, r) => o with { Warmup = r.Int(min: 0) }),
        new("--field-multiplier", "N", "plants per sampling cell of the field (benchmark aid: 4 gives four times the plants)", (o, r) => o with { FieldMultiplier = r.Int(min: 1) }),
        new("--verbose", null, "show every log line on the console, not only warnings and errors", (o, _) => o with { Verbose = true }),
        new("--scene", "NAME", "a desktop test scene instead of the game: cubes[:N], labels[:N] or orientation", (o, r) => o with { Scene = r.Value() }),
        new("--help", null, "print this list and exit", (o, _) => o with { Help = true }),
        new("--version", null, "print the version and exit", (o, _) => o with { Version = true }),
    ];

    /// <summary>The short usage line, from <see cref="Flags"/>.</summary>
    public static string Usage
    {
        get
        {
            var text = new System.Text.StringBuilder("usage: Fernmill");
            var line = text.Length;
            foreach (var f in Flags)
            {
                var item = " [" + f.Name + (f.Value != null ? " " + f.Value : "") + "]";
                if (text.Length - line + item.Length > 110)
                {
                    text.Append('\n').Append(' ', 15);
                    line = text.Length - 15;
                }
                text.Append(item);
            }
            return text.ToString();
        }
    }

    /// <summary>What <c>--help</c> prints: one line per flag.</summary>
    public static string HelpText
    {
        get
        {
            var width = Flags.Max(f => f.Synopsis.Length) + 2;
            var text = new System.Text.StringBuilder("Fernmill, a harvesting game. usage: Fernmill [FLAGS]\n");
            foreach (var f in Flags) text.Append("  ").Append(f.Synopsis.PadRight(width)).Append(f.Help).Append('\n');
            text.Append("Keys: Esc back or pause, F11 or Alt+Enter full screen. Exit codes: 0, 1 (start-up or run error), 2 (bad command line).");
            return text.ToString();
        }
    }

    /// <summary>The game's version, from the executable's assembly.</summary>
    public static string VersionText
    {
        get
        {
            var assembly = typeof(DesktopOptions).Assembly;
            var informational = (Attribute.GetCustomAttribute(assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute))
                as System.Reflection.AssemblyInformationalVersionAttribute)?.InformationalVersion;
            return "Fernmill " + (informational ?? assembly.GetName().Version?.ToString() ?? "unknown");
        }
    }

    /// <summary>Parses the flags; throws <see cref="FormatException"/> with a readable message on a bad command line.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var reader = new FlagReader(args);
        while (reader.Next() is { } name)
        {
            var flag = Flags.FirstOrDefault(f => f.Name == name) ?? throw new FormatException($"unknown option \"{name}\" (--help lists the options)");
            o = flag.Apply(o, reader);
        }
        return o;
    }

    /// <summary>One command-line flag.</summary>
    public sealed record Flag(string Name, string? Value, string Help, Func<DesktopOptions, FlagReader, DesktopOptions> Apply)
    {
        public string Synopsis => Value == null ? Name : Name + " " + Value;
    }

    /// <summary>Walks the arguments: the next flag, and the value that follows it.</summary>
    public sealed class FlagReader(IReadOnlyList<string> args)
    {
        private int _i = -1;
        private string _flag = "";

        public string? Next()
        {
            if (++_i >= args.Count) return null;
            return _flag = args[_i];
        }

        public string Value()
        {
            if (_i + 1 >= args.Count || args[_i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new FormatException($"{_flag} needs a value");
            return args[++_i];
        }

        public int Int(int min)
        {
            var text = Value();
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
            // A whole number beyond the range says so, not that it is no number.
            if (BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var big) && big > int.MaxValue)
                throw new FormatException($"{_flag} {text} is too large (at most {int.MaxValue})");
            throw new FormatException($"{_flag} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not \"{text}\"");
        }

        /// <summary>One of an enumeration's names, in lower case on the command line.</summary>
        public T Choice<T>() where T : struct, Enum
        {
            var text = Value();
            foreach (var value in Enum.GetValues<T>())
                if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase)) return value;
            throw new FormatException($"{_flag} needs one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}, not \"{text}\"");
        }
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
