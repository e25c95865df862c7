using Fernmill.Engine.Storage;

namespace Fernmill.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fernmill-window-");

    public WindowPlacementTests()
    {
        StoragePaths.DataDirectory = _dir.FullName;
        Preferences.Reset();
    }

    public void Dispose()
    {
        Preferences.Reset();
        StoragePaths.Reset();
        _dir.Delete(recursive: true);
    }

    [Theory]
    // remembered w, h, x, y          display w, h, x, y          expected w, h, x, y
    [InlineData(1280, 720, 100, 50, 1920, 1080, 0, 0, 1280, 720, 100, 50)]        // fits: unchanged
    [InlineData(2560, 1440, 0, 0, 1920, 1080, 0, 0, 1920, 1080, 0, 0)]            // larger: shrinks, keeping its shape
    [InlineData(540, 1920, 10, 10, 1280, 1024, 0, 0, 288, 1024, 10, 0)]           // too tall: height decides the shrink
    [InlineData(800, 600, 1800, 900, 1920, 1080, 0, 0, 800, 600, 1120, 480)]      // hanging off the far corner: moved back on
    [InlineData(800, 600, -500, 40, 1920, 1080, 1920, 0, 800, 600, 1920, 40)]     // on a second display to the right
    public void A_remembered_window_is_fitted_to_the_display(int w, int h, int x, int y, int dw, int dh, int dx, int dy, int ew, int eh, int ex, int ey)
    {
        var fitted = new WindowPlacement(w, h, x, y, false).ClampTo(dw, dh, dx, dy);
        Assert.Equal((ew, eh, ex, ey), (fitted.Width, fitted.Height, fitted.X!.Value, fitted.Y!.Value));
    }

    [Fact]
    public void An_unknown_display_or_position_changes_nothing()
    {
        var p = new WindowPlacement(5000, 4000, null, null, true);
        Assert.Equal(p, p.ClampTo(0, 0));
        Assert.Null(p.ClampTo(1920, 1080).X);
    }

    [Fact]
    public void The_next_start_comes_back_at_the_last_size_unless_the_command_line_gives_one()
    {
        Assert.Equal((540, 960, false), Read(DesktopOptions.Parse([])));
        new WindowPlacement(1280, 720, 30, 40, true).Save(Preferences.Plain);
        Preferences.Reset(); // a new process
        var back = WindowPlacement.Load(Preferences.Plain, DesktopOptions.Parse([]));
        Assert.Equal(new WindowPlacement(1280, 720, 30, 40, true), back);
        Assert.Equal((900, 900, true), Read(DesktopOptions.Parse(["--width", "900", "--height", "900"])));
    }

    private static (int, int, bool) Read(DesktopOptions options)
    {
        var p = WindowPlacement.Load(Preferences.Plain, options);
        return (p.Width, p.Height, p.FullScreen);
    }
}
