/*
 * Feeds simulated mouse and touch input to a hosted UI and checks which element receives it: the
 * topmost by sibling and canvas order, subject to canvas groups, drag distance and pointer id. A
 * test builds elements through UiFixture, queues input on the host, then steps some frames, since
 * the input takes effect as frames run; asserts placed before those steps would see nothing.
 * Results are read from click counters or from a Recorder's log. A second class covers presses
 * that reach colliders in the world when no UI element is in the way.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.UI;

namespace WardZero.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Adds one word to Log for each pointer or drag callback, in the order they arrive, so a test
    /// can check both the sequence and the counts.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; } = [];
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void A_click_goes_once_to_the_topmost_element_and_sibling_order_changes_which()
    {
        using var ui = new UiFixture();
        int below = 0, above = 0;
        var a = ui.AddButton("below", Vector2.Zero, new Vector2(200, 200), onClick: () => below++);
        ui.AddButton("above", new Vector2(50, 0), new Vector2(200, 200), onClick: () => above++);

        // x = 20 lies inside both buttons: with a width of 200, the lower spans −100 to 100 and
        // the upper −50 to 150. The one added later is on top.
        ui.Host.Click(UiFixture.Screen(20, 0));
        ui.Host.Step(6);
        Assert.Equal((0, 1), (below, above));

        // Becoming the last sibling puts this button above the other, so the same screen point now
        // belongs to it.
        ui.Host.Do(() => a.Transform.SetAsLastSibling());
        ui.Host.Click(UiFixture.Screen(20, 0));
        ui.Host.Step(6);
        Assert.Equal((1, 1), (below, above));

        // Outside both: nothing.
        ui.Host.Click(UiFixture.Screen(500, 300));
        ui.Host.Step(3);
        Assert.Equal((1, 1), (below, above));
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_on_top_whatever_the_creation_order()
    {
        using var ui = new UiFixture();
        int low = 0, high = 0;
        // Both buttons cover the same area, and the second canvas is created later with its
        // default order. The sort order of 5 is what must decide.
        ui.Host.Do(() => ui.Canvas.SortOrder = 5);
        ui.AddButton("high", Vector2.Zero, new Vector2(300, 300), onClick: () => high++);
        var other = ui.Host.Do(() => new GameObject("Late").AddComponent<Canvas>());
        ui.AddButton("low", Vector2.Zero, new Vector2(300, 300), parent: other.Transform, onClick: () => low++);
        ui.Host.Click(UiFixture.Screen(0, 0));
        ui.Host.Step(3);
        Assert.Equal((0, 1), (low, high));
    }

    [Theory]
    [InlineData(true, false, 0)]  // a lock overlay: not interactable but still catching input
    [InlineData(false, false, 1)] // a hidden overlay that lets pointers through
    [InlineData(true, true, 0)]
    public void Canvas_groups_over_a_button_block_or_let_pointers_through(bool blocks, bool interactable, int expectedClicks)
    {
        using var ui = new UiFixture();
        int clicks = 0, overlayClicks = 0;
        ui.AddButton("play", Vector2.Zero, new Vector2(200, 100), onClick: () => clicks++);
        var overlay = ui.AddButton("overlay", Vector2.Zero, new Vector2(400, 400), onClick: () => overlayClicks++);
        ui.Host.Do(() =>
        {
            // Without a transition the button does not tint its graphic by state, so the 0.5 read
            // at the end comes from the group's alpha alone.
            overlay.Transition = SelectionTransition.None;
            var g = overlay.GameObject.AddComponent<CanvasGroup>();
            g.Alpha = 0.5f;
            g.BlocksRaycasts = blocks;
            g.Interactable = interactable;
        });
        ui.Host.Click(UiFixture.Screen(0, 0));
        ui.Host.Step(3);
        Assert.Equal(expectedClicks, clicks);
        // The overlay needs both flags to be clicked. When it blocks but is not interactable, the
        // press is used up and neither button counts it; when it does not block, the press falls
        // through to the button below.
        Assert.Equal(blocks && interactable ? 1 : 0, overlayClicks);
        Assert.Equal(0.5f, ui.Host.Do(() => overlay.TargetGraphic!.EffectiveColor.A), 3);
    }

    [Fact]
    public void Buttons_inside_a_non_interactable_group_do_not_click_and_parent_alpha_multiplies()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var panel = ui.Add<Image>("panel", null, Vector2.Zero, new Vector2(800, 600));
        var button = ui.AddButton("inner", Vector2.Zero, new Vector2(100, 100), panel.Transform, () => clicks++);
        var group = ui.Host.Do(() =>
        {
            var g = panel.GameObject.AddComponent<CanvasGroup>();
            g.Interactable = false;
            g.Alpha = 0.5f;
            button.Transition = SelectionTransition.None;
            var inner = button.GameObject.AddComponent<CanvasGroup>();
            inner.Alpha = 0.5f;
            return g;
        });
        ui.Host.Click(UiFixture.Screen(0, 0));
        ui.Host.Step(3);
        Assert.Equal(0, clicks);
        // The panel's 0.5 times the button's own 0.5 gives 0.25. State tinting was switched off
        // above so that it cannot change this product.
        Assert.Equal(0.25f, ui.Host.Do(() => button.TargetGraphic!.EffectiveColor.A), 3);

        // The button's own group was left at its default, so the parent's flag was what stopped
        // the click, and restoring it is enough.
        ui.Host.Do(() => group.Interactable = true);
        ui.Host.Click(UiFixture.Screen(0, 0));
        ui.Host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(80f, false)] // a short swipe still swallows the tap
    [InlineData(5f, true)]
    public void A_drag_beyond_the_threshold_swallows_the_click(float distance, bool clicks)
    {
        using var ui = new UiFixture();
        var area = ui.Add<Image>("area", null, Vector2.Zero, new Vector2(800, 400));
        var rec = ui.Host.Do(() => area.GameObject.AddComponent<Recorder>());
        var start = UiFixture.Screen(0, 0);
        // The pointer passes through the start, the half-way point and the end, so a distance of
        // 80 is seen as 0, 40 and 80 px. Whether or not a drag begins, there is one down first and
        // one up.
        ui.Host.Input.Drag([start, start + new Vector2(distance / 2, 0), start + new Vector2(distance, 0)]);
        ui.Host.Step(6);
        Assert.Equal(clicks ? 1 : 0, rec.Log.Count(x => x == "click"));
        Assert.Equal(clicks ? 0 : 1, rec.Log.Count(x => x == "begin"));
        Assert.Equal(clicks ? 0 : 1, rec.Log.Count(x => x == "end"));
        Assert.Equal("down", rec.Log[0]);
        Assert.Equal(1, rec.Log.Count(x => x == "up"));
    }

    [Theory]
    [InlineData(120f, false)] // down and already far away when the frame is polled: a swipe
    [InlineData(4f, true)]    // a small wobble while pressing is still a tap
    public void A_flick_inside_one_frame_counts_its_travel_from_where_the_pointer_was(float distance, bool clicks)
    {
        using var ui = new UiFixture();
        var area = ui.Add<Image>("area", null, Vector2.Zero, new Vector2(800, 400));
        var rec = ui.Host.Do(() => area.GameObject.AddComponent<Recorder>());
        var start = UiFixture.Screen(0, 0);
        // The travel goes to the left, so the threshold has to compare a length and not a signed
        // x. At 120 px a drag still has to begin and end although the whole gesture fits in one
        // frame.
        ui.Host.Input.Flick(start, start + new Vector2(-distance, 0));
        ui.Host.Step(6);
        Assert.Equal(clicks ? 1 : 0, rec.Log.Count(x => x == "click"));
        Assert.Equal(clicks ? 0 : 1, rec.Log.Count(x => x == "end"));

        // A scripted click that moves and presses in one frame says where it pressed: still a click.
        rec.Log.Clear();
        // This point is inside the 800 × 400 area but hundreds of pixels from where the flick left
        // the pointer. Counted as travel, that jump would turn the click into a drag.
        ui.Host.Click(start + new Vector2(300, 100));
        ui.Host.Step(3);
        Assert.Equal(["down", "up", "click"], rec.Log);
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_scrolls_and_does_not_click()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var view = ui.Add<Image>("view", null, Vector2.Zero, new Vector2(400, 400));
        var content = ui.Add<RectTransform>("content", view.Transform, Vector2.Zero, new Vector2(400, 1200));
        ui.Host.Do(() =>
        {
            // Anchored and pivoted at the top left, the content sits flush with the top of the
            // view at position zero, and scrolling down raises its Y from there.
            content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            content.Pivot = new Vector2(0, 1);
            content.AnchoredPosition = Vector2.Zero;
            var s = view.GameObject.AddComponent<ScrollRect>();
            s.Content = content;
            s.Horizontal = false;
            view.GameObject.AddComponent<RectMask2D>();
        });
        var button = ui.AddButton("item", new Vector2(200, -100), new Vector2(300, 100), content.Transform, () => clicks++);
        // With top-left anchors the button's (200, −100) is measured from the content's corner. In
        // a 400 × 400 view that puts its centre at (0, 100) from the view's centre, just where the
        // drag below starts; other anchors would move it away from the finger.
        ui.Host.Do(() => button.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1)));
        ui.Host.Step();

        var p = UiFixture.Screen(0, 100);
        // The finger moves up the screen by 40 and then to 120 px. The first 40 are spent before
        // the drag begins, so the content follows for 120 − 40 = 80, and 79.9 allows for rounding.
        ui.Host.Input.Drag([p, p - new Vector2(0, 40), p - new Vector2(0, 120)]);
        ui.Host.Step(4);
        Assert.Equal(0, clicks);
        // The content follows the finger from where the drag began (40 px in), then coasts on.
        Assert.InRange(ui.Host.Do(() => content.AnchoredPosition.Y), 79.9f, 200f);
        // Once the scroll view takes the drag, the button has to let go of its pressed look
        // although the pointer went down on it.
        Assert.NotEqual(SelectionState.Pressed, ui.Host.Do(() => button.CurrentState));
    }

    [Fact]
    public void Events_and_control_fades_run_with_the_game_stopped()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var b = ui.AddButton("b", Vector2.Zero, new Vector2(100, 100), onClick: () => clicks++);
        ui.Host.Do(() => ui.World.Time.TimeScale = 0f);
        float stoppedAt = ui.World.Time.Time;
        ui.Host.Input.MoveMouse(UiFixture.Screen(0, 0));
        ui.Host.Input.HoldMouseButton();
        // Twenty frames give the tint time to reach the pressed colour exactly. At time scale 0 it
        // could not move at all if the fade used game time.
        ui.Host.Step(20);
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(ColorBlock.Default.Pressed, b.TargetGraphic!.TintColor);
        ui.Host.Input.ReleaseMouseButton();
        ui.Host.Step(2);
        Assert.Equal(1, clicks);
        Assert.Equal(stoppedAt, ui.World.Time.Time);
    }

    [Fact]
    public void Pointer_ids_are_tracked_apart_and_IsPointerOverUI_reports_each()
    {
        using var ui = new UiFixture();
        var pad = ui.Add<Image>("pad", null, new Vector2(-600, -300), new Vector2(300, 300));
        var rec = ui.Host.Do(() => pad.GameObject.AddComponent<Recorder>());
        ui.Host.Input.BeginTouch(3, UiFixture.Screen(-600, -300));
        ui.Host.Input.BeginTouch(4, UiFixture.Screen(600, 300));
        ui.Host.Step(2);
        Assert.True(ui.World.UI.IsPointerOverUI(3));
        Assert.False(ui.World.UI.IsPointerOverUI(4));
        Assert.Equal(["down"], rec.Log);
        // Touch 4 went down on empty screen. Lifting it must not send an up or a click to the pad,
        // which touch 3 still holds.
        ui.Host.Input.EndTouch(4);
        ui.Host.Step(2);
        Assert.Equal(["down"], rec.Log);
        ui.Host.Input.EndTouch(3);
        ui.Host.Step(2);
        Assert.Equal(["down", "up", "click"], rec.Log);
        // A touch that has ended is over nothing, even though its last position was on the pad.
        Assert.False(ui.World.UI.IsPointerOverUI(3));
    }

    [Fact]
    public void The_host_clicks_a_named_element()
    {
        using var ui = new UiFixture(1280, 720);
        int clicks = 0;
        var menu = ui.Add<RectTransform>("Menu", null, new Vector2(300, 200), new Vector2(400, 400));
        ui.AddButton("Play", Vector2.Zero, new Vector2(120, 60), menu.Transform, () => clicks++);
        ui.Host.Step();
        // The path names the parent and then the child. The menu is off centre, so the click has
        // to find the button's real place on screen, and an unknown name throws instead of
        // clicking nothing.
        ui.Host.ClickElement("Menu/Play");
        ui.Host.Step(3);
        Assert.Equal(1, clicks);
        Assert.Throws<InvalidOperationException>(() => ui.Host.ClickElement("Missing"));
    }
}

/// <summary>
/// Checks that pointer events reach a behaviour on a collider through the camera, and that a UI
/// element in front takes them first. The camera stays at the origin with the box 5 units ahead on
/// z, so a click at the screen centre, (960, 540), meets the box.
/// </summary>
public class WorldPointerTests
{
    private sealed class Clickable : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void A_press_no_UI_takes_goes_to_the_collider_under_the_pointer()
    {
        using var ui = new UiFixture();
        var target = ui.Host.Do(() =>
        {
            new GameObject("cam").AddComponent<WardZero.Engine.Rendering.Camera>();
            var box = new GameObject("box");
            box.Transform.Position = new Vector3(0, 0, 5);
            box.AddComponent<WardZero.Engine.Physics.BoxCollider>();
            return box.AddComponent<Clickable>();
        });
        ui.Host.Step(2);
        ui.Host.Click(new Vector2(960, 540));
        ui.Host.Step(3);
        Assert.Equal(1, target.Clicks);
        // A UI element over it takes the press instead.
        ui.Add<Image>("cover", null, Vector2.Zero, new Vector2(300, 300));
        // The cover has no click handler, yet being hit is enough to keep the press from the box,
        // so the count stays at 1.
        ui.Host.Click(new Vector2(960, 540));
        ui.Host.Step(3);
        Assert.Equal(1, target.Clicks);
    }
}
