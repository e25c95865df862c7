/*
 * Checks scrolling of a 1200-unit list inside a 400-unit view, by code, by drag and by wheel.
 * MakeList builds the view, and the helpers of UIFixture then play pointer input over simulated
 * frames. The content's anchored Y is the main measure: 0 shows the top, 800 the bottom, and a
 * negative value means it was pulled below the view's top.
 */
using System.Numerics;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.UI;

public sealed class ScrollViewTests : UIFixture
{
    /// <summary>A 400×400 view with a 400×1200 content anchored at its top (a vertical list).</summary>
    private ScrollRect MakeList(MovementType movement = MovementType.Elastic, bool inertia = true)
    {
        var canvas = MakeCanvas("C");
        var view = Box(canvas.Transform, "View", new Vector2(400, 400));
        view.GameObject.AddComponent<RectMask>();
        var content = new Engine.Scene.GameObject("Content");
        content.Transform.SetParent(view.Transform, false);
        var rt = RectTransform.Of(content);
        // Stretched top anchors with a zero width delta make the content as wide as the view.
        // Together with the top pivot they make AnchoredPosition.Y the height hidden above the
        // view.
        rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 1200);
        rt.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = rt;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        return scroll;
    }

    [Fact]
    public void Normalized_position_runs_from_the_top_one_to_the_bottom_zero_and_moves_the_content()
    {
        var scroll = MakeList();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);   // content top at the view's top
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, scroll.Content!.AnchoredPosition.Y, 2); // 1200 − 400 hidden above
        scroll.VerticalNormalizedPosition = 0.25f;
        // The normalized value counts down from the top, so 0.25 hides (1 − 0.25) × 800 = 600
        // units.
        Assert.Equal(600f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.25f, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_inertia_carries_it_on_slowing_down()
    {
        var scroll = MakeList();
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        Frames();
        // The pointer stays down, so the position can be read before any glide starts. Ten steps
        // over 200 pixels are 20 pixels each.
        Drag(Screen(0, -100), Screen(0, 100), steps: 10, release: false);
        var afterDrag = scroll.Content!.AnchoredPosition.Y;
        Assert.Equal(200f - 20f, afterDrag, 1);  // 200 px of pointer travel, less the first 20 px step that started the drag
        Assert.NotEmpty(changes);

        Frames(1, Screen(0, 100), held: false);
        var speed = scroll.Velocity.Y;
        Assert.True(speed > 500, $"glide speed {speed}");
        Frames(10);
        var glided = scroll.Content.AnchoredPosition.Y;
        Assert.True(glided > afterDrag + 20, $"{glided} after {afterDrag}");
        Assert.True(scroll.Velocity.Y < speed);   // slowing down
        // Long enough for the glide to end, since the velocity is then expected to be exactly zero
        // and not just small.
        Frames(600);
        Assert.Equal(0f, scroll.Velocity.Y);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, 0f, 800f); // elastic: back within the limits
        // The last change event must report the resting position, so listeners aren't left with an
        // older value.
        Assert.Equal(changes[^1].Y, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Without_inertia_the_content_stops_where_it_was_released()
    {
        var scroll = MakeList(inertia: false);
        Drag(Screen(0, -100), Screen(0, 100), steps: 10);
        var released = scroll.Content!.AnchoredPosition.Y;
        Frames(30);
        // The content rests well inside its 0 to 800 range, so the elastic movement has nothing to
        // pull back either.
        Assert.Equal(released, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    public void Dragging_past_the_top_is_clamped_or_stretches_and_springs_back(MovementType movement)
    {
        var scroll = MakeList(movement);
        Drag(Screen(0, 100), Screen(0, -100), steps: 10, release: false); // pulls the content down past its top
        var y = scroll.Content!.AnchoredPosition.Y;
        // Clamped content can't leave 0 at all, while elastic content goes negative.
        if (movement == MovementType.Clamped) Assert.Equal(0f, y, 3);
        else Assert.InRange(y, -189f, -20f);      // moves, but less than the pointer (rubber band)
        Frames(1, Screen(0, -100), held: false);
        // Gives the elastic case time to return to 0 after the release; the clamped case is
        // already there.
        Frames(120);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var scroll = MakeList(MovementType.Clamped);
        Frames(1, Screen(0, 0), scroll: -2);      // towards the user: further down the list
        // Two notches move 80 units, so one is worth 40. The five notches back would reach 80 −
        // 200 = −120, which the clamped movement cuts to 0.
        Assert.Equal(80f, scroll.Content!.AnchoredPosition.Y, 2);
        Frames(1, Screen(0, 0), scroll: 5);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 2); // clamped at the top
    }
}
