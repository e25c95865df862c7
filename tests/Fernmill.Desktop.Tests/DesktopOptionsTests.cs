/*
 * Checks how DesktopOptions turns command-line arguments into settings and how it finds the
 * content folder. Good command lines are compared as one whole object; bad ones must throw a
 * FormatException whose message names the flag. The folder search runs on a temporary directory
 * tree that grows as the test goes on, so the order of its steps matters.
 */
using Fernmill.Desktop;

namespace Fernmill.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        var o = DesktopOptions.Parse(["--data-dir", "d", "--headless", "--frames", "300", "--screenshot", "s.png", "--seed", "-7",
            "--bench", "b.json", "--autoplay", "--content", "c", "--width", "720", "--height", "1280", "--scene", "cubes:10",
            "--drive", "--hide-plants", "--record-view", "v.json", "--verbose", "--autoplay-pace", "Human"]);
        // SizeGiven has no flag in the list above: parsing has to set it because a size was
        // passed. Comparing the whole object also catches a setting that changes unasked.
        Assert.Equal(new DesktopOptions
        {
            DataDir = "d", Headless = true, Frames = 300, ScreenshotPath = "s.png", Seed = -7, BenchPath = "b.json", Autoplay = true,
            ContentDir = "c", Width = 720, Height = 1280, SizeGiven = true, Scene = "cubes:10", Drive = true, HidePlants = true, RecordViewPath = "v.json",
            Verbose = true, AutoplayPace = Game.Autoplay.PaceKind.Human,
        }, o);
        // The pace alone asks for the built-in player.
        Assert.Equal((true, Game.Autoplay.PaceKind.Quick), DesktopOptions.Parse(["--autoplay-pace", "quick"]) is var q ? (q.Autoplay, q.AutoplayPace) : default);
    }

    [Fact]
    public void Defaults_are_a_portrait_window_that_runs_until_closed()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Headless);
        // Null stands for no frame limit; zero cannot, since "--frames 0" is refused.
        Assert.Null(o.Frames);
    }

    /// <summary>
    /// The cases cover a number below its range, a word for a number, a missing value, a flag where
    /// a value belongs, an unknown flag and an unknown pace.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--width", "10")]
    [InlineData("--fullscreen")]
    [InlineData("--record-view")]
    [InlineData("--autoplay-pace", "slow")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }

    /// <summary>
    /// 2147483648 is one above the largest int.
    /// </summary>
    [Theory]
    [InlineData("--frames", "2147483648", "too large")]
    [InlineData("--level", "99999999999999999999", "too large")]
    [InlineData("--seed", "-99999999999", "whole number")] // below the range is no "too large"
    [InlineData("--width", "-5", "at least 64")]
    public void A_number_out_of_range_says_which_way(string flag, string value, string fault)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse([flag, value]));
        Assert.Contains(flag, e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void Content_folder_is_found_above_the_build_output()
    {
        var root = Directory.CreateTempSubdirectory("fernmill-content-");
        try
        {
            var bin = Directory.CreateDirectory(Path.Combine(root.FullName, "src", "App", "bin", "Release"));
            var before = DesktopOptions.FindContentDir(null, bin.FullName);
            // A content folder above the temporary root would belong to the machine, so only a
            // match inside the root fails here.
            Assert.True(before == null || !before.StartsWith(root.FullName, StringComparison.Ordinal));
            var content = Directory.CreateDirectory(Path.Combine(root.FullName, "content"));
            // The search starts in Release and has to climb four levels, past bin, App and src, to
            // reach the root.
            Assert.Equal(content.FullName, DesktopOptions.FindContentDir(null, bin.FullName));
            var copied = Directory.CreateDirectory(Path.Combine(bin.FullName, "content"));
            Assert.Equal(copied.FullName, DesktopOptions.FindContentDir(null, bin.FullName)); // a copy next to the binary wins
            Assert.Equal(Path.GetFullPath("given"), DesktopOptions.FindContentDir("given", bin.FullName));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
