/*
 * Checks a button's state, tint and clicks as the pointer, its own Interactable flag and an
 * enclosing canvas group change. MakeButton builds the hierarchy, and the tests then run frames
 * with a given pointer position and held flag. The listener test needs no pointer and calls Press
 * directly.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.UI;

public sealed class ButtonTests : UIFixture
{
    /// <summary>
    /// Nests the button in a panel that carries the canvas group, so the group can disable it from
    /// above. The fade lasts 0 s, so a state's tint can be compared without waiting for a
    /// cross-fade.
    /// </summary>
    private (Button Button, Image Image, CanvasGroup Group) MakeButton()
    {
        var canvas = MakeCanvas("C");
        var panel = Box(canvas.Transform, "Panel", new Vector2(800, 800));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var image = Box(panel.Transform, "Button", new Vector2(300, 120));
        var button = image.GameObject.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        return (button, image, group);
    }

    [Theory]
    // interactable, group interactable, pointer held on it, pointer over it → state, clicks after release
    [InlineData(true, true, false, false, SelectionState.Normal, 1)]
    [InlineData(true, true, false, true, SelectionState.Highlighted, 1)]
    [InlineData(true, true, true, true, SelectionState.Pressed, 1)]
    [InlineData(false, true, true, true, SelectionState.Disabled, 0)]
    [InlineData(true, false, true, true, SelectionState.Disabled, 0)]
    public void State_tint_and_click_follow_interactable_and_pointer(bool interactable, bool groupInteractable, bool held, bool over,
        SelectionState expected, int clicks)
    {
        var (button, image, group) = MakeButton();
        var count = 0;
        button.OnClick.AddListener(() => count++);
        button.Interactable = interactable;
        group.Interactable = groupInteractable;
        // The button reaches 60 units up from the centre and the panel 400, so a height of 300
        // hits only the panel.
        var at = over ? Screen(0, 0) : Screen(0, 300); // the panel, not the button, when not over
        Frames(1, at, held: held);
        Frames(1, at, held: held);

        Assert.Equal(expected, button.CurrentState);
        Assert.Equal(ColorBlock.Default.For(expected), image.TintColor);
        Assert.Equal(Color.White, image.Color); // the authored colour is left alone

        // Press and release on the button. In the rows where the pointer is already held there,
        // this merely continues that press, so the count is still one click, or none when
        // disabled.
        Frames(1, Screen(0, 0), held: true);
        Frames(1, Screen(0, 0), held: false);
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void The_tint_cross_fades_on_unscaled_time()
    {
        var (button, image, _) = MakeButton();
        // Long enough that a single frame cannot finish the fade. With the time scale at 0, only
        // unscaled time can bring it to its end in the frames that follow.
        button.Colors = ColorBlock.Default with { FadeDuration = 0.1f };
        Engine.Timing.Time.TimeScale = 0;                  // a paused game still animates its buttons
        Frames(1, Screen(0, 0), held: true);
        var pressed = ColorBlock.Default.Pressed;
        Assert.NotEqual(pressed, image.TintColor);          // fading, not there yet
        Frames(8, Screen(0, 0), held: true);
        Assert.Equal(pressed, image.TintColor);
        // The time scale is static and would otherwise stay at 0 for tests that run later.
        Engine.Timing.Time.TimeScale = 1;
    }

    [Fact]
    public void Remove_all_listeners_keeps_the_persistent_ones()
    {
        var (button, _, _) = MakeButton();
        var calls = new List<string>();
        button.OnClick.AddPersistentListener(() => calls.Add("sound"));
        button.OnClick.AddListener(() => calls.Add("panel"));
        // Drops "panel" but not the persistent "sound". Listeners added afterwards work as usual
        // and run in the order they were added.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => calls.Add("new"));
        // Placed between two recording listeners, so that "after" appears only if the call list
        // survives the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        button.OnClick.AddListener(() => calls.Add("after"));
        button.Press();
        Assert.Equal(["sound", "new", "after"], calls); // a throwing listener does not stop the rest
    }
}
