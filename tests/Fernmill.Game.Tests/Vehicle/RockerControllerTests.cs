/*
 * Checks the on-screen joystick on a 540 by 960 pixel screen. The constructor activates a host and
 * builds the rocker in its world; a test then calls Show to place the base and OnTouchMove to drag
 * the knob. A drag is judged both by the rate it returns and by the positions it leaves behind,
 * measured from the base, so Show has to come first.
 */
using System.Numerics;
using Fernmill.Engine;
using Fernmill.Engine.Input;
using Fernmill.Game.UI;

namespace Fernmill.Game.Tests.Vehicle;

public sealed class RockerControllerTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly RockerController _rocker;

    public RockerControllerTests()
    {
        _host.Activate();
        InputState.ScreenWidth = 540;
        InputState.ScreenHeight = 960;
        _rocker = RockerController.CreateCanvas(_host.World);
    }

    public void Dispose()
    {
        // The instance is static and outlives the host, so it is cleared to keep a later test from
        // finding this rocker.
        RockerController.instance = null;
        _host.Dispose();
    }

    [Fact]
    public void It_is_hidden_at_creation_and_a_press_at_the_screen_centre_puts_the_base_at_the_canvas_origin()
    {
        Assert.Same(_rocker, RockerController.instance);
        Assert.False(_rocker.GameObject.ActiveSelf);
        Assert.False(_rocker.rocker!.GameObject.ActiveSelf);
        // (270, 480) is half of 540 by 960, so both centred fractions are 0 and the base lands on
        // the origin.
        _rocker.Show(new Vector3(270, 480, 0));
        Assert.True(_rocker.GameObject.ActiveSelf && _rocker.rocker.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, _rocker.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, _rocker.rocker.LocalPosition);
        Assert.Equal(130f, _rocker.range);
        _rocker.Hide();
        Assert.False(_rocker.GameObject.ActiveSelf || _rocker.rocker.GameObject.ActiveSelf);
    }

    [Fact]
    public void Screen_positions_map_to_the_canvas_as_centred_fractions()
    {
        // 540 × 960 pixels on a 1080 × 1920 reference: two canvas units a pixel.
        Assert.Equal(new Vector3(-540, 960, 0), _rocker.ConvertScreenToCanvas(new Vector3(0, 960, 0)));
        // The conversion also leaves its fractions in ratePos: 0 / 540 - 0.5 = -0.5 and 960 / 960
        // - 0.5 = 0.5.
        Assert.Equal(new Vector2(-0.5f, 0.5f), _rocker.ratePos);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]      // back on the base's centre
    [InlineData(0f, 32.5f, 0.5f)] // a quarter of the radius (16.25 px = 32.5 units) up
    [InlineData(130f, 0f, 1f)]    // on the rim
    [InlineData(-65f, 0f, 0.70711f)]
    public void Inside_the_rim_the_knob_follows_the_finger_and_the_rate_is_the_root_of_the_deflection(float dxUnits, float dyUnits, float rate)
    {
        _rocker.Show(new Vector3(200, 300, 0));
        var basePos = _rocker.Transform.LocalPosition;
        // Halving turns canvas units into pixels. The rate is sqrt(offset / 130), so 65 units give
        // sqrt(0.5) = 0.70711.
        var got = _rocker.OnTouchMove(new Vector3(200 + dxUnits / 2, 300 + dyUnits / 2, 0));
        Assert.Equal(rate, got, 4);
        var knob = _rocker.rocker!.LocalPosition - basePos;
        Assert.Equal(dxUnits, knob.X, 3);
        Assert.Equal(dyUnits, knob.Y, 3);
    }

    [Fact]
    public void Beyond_the_rim_the_knob_stays_on_it_in_the_fingers_direction_and_the_rate_is_1()
    {
        _rocker.Show(new Vector3(200, 300, 0));
        var basePos = _rocker.Transform.LocalPosition;
        // 300 and 400 pixels are 600 and 800 units, 1000 long. The knob is cut back to 130, while
        // movingLength keeps the full 1000.
        Assert.Equal(1f, _rocker.OnTouchMove(new Vector3(200 + 300, 300 + 400, 0)));
        var offset = _rocker.rocker!.LocalPosition - basePos;
        Assert.Equal(130f, offset.Length(), 3);
        Assert.Equal(0.6f, offset.X / 130f, 3);
        Assert.Equal(0.8f, offset.Y / 130f, 3);
        Assert.Equal(1000f, _rocker.movingLength, 2);
    }
}
