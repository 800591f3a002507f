/*
 * Feeds presses, moves, releases and wheel turns to the engine's pointer and checks which node
 * answers and how. Each test creates its Driver first, then builds its nodes, mostly with Box, and
 * lets a frame run before it looks at events or looks; Raycast is asked directly. Listener
 * components write what they receive into one shared journal, which a test must set before its
 * first input. The later tests cover the controls that stand on these events: buttons, scroll
 * views and sliders.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public class PointerTests
{
    /// <summary>Journals every pointer event it receives, tagged with its node's name.</summary>
    sealed class Listener : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Static because AddComponent builds the listener and leaves no way to pass a list in; one
        /// per thread, so tests running in parallel do not mix their entries. It is null until a
        /// test sets it, and an event before that would throw.
        /// </summary>
        [ThreadStatic] public static List<string>? Journal;
        void Note(string what) => Journal!.Add(Node.Name + "." + what);
        public void OnPointerDown(PointerEvent e) => Note("down");
        public void OnPointerUp(PointerEvent e) => Note("up");
        public void OnPointerClick(PointerEvent e) => Note("click");
        public void OnPointerEnter(PointerEvent e) => Note("enter");
        public void OnPointerExit(PointerEvent e) => Note("exit");
    }

    /// <summary>
    /// Makes a square centred on its position, 200 units wide unless told otherwise, so it reaches
    /// 100 to each side. The Image is what the pointer can hit: a node without one is found only
    /// through a child that has it.
    /// </summary>
    static Node Box(string name, Vector2 at, Node? parent = null, float size = 200)
    {
        var n = new Node(name, parent) { LocalPosition = at, SizeDelta = new Vector2(size) };
        n.AddComponent<Image>();
        return n;
    }

    [Fact]
    public void Events_reach_the_top_most_element_only()
    {
        using var d = new Driver();
        var journal = Listener.Journal = new List<string>();
        Box("below", Vector2.Zero).AddComponent<Listener>();
        // This box covers x from -50 to 150 and the first one -100 to 100. A tap at 60 lies on
        // both and goes to the later sibling; one at -80 lies on the first alone.
        Box("above", new Vector2(50, 0)).AddComponent<Listener>();

        d.Tap(new Vector2(60, 0));
        Assert.Equal(new[] { "above.enter", "above.down", "above.up", "above.click" }, journal);

        // Clearing empties the list but not the pointer's state: it still rests over "above", so
        // the next tap begins with that node's exit.
        journal.Clear();
        d.Tap(new Vector2(-80, 0));
        Assert.Equal(new[] { "above.exit", "below.enter", "below.down", "below.up", "below.click" }, journal);
    }

    [Fact]
    public void A_handler_up_the_parent_chain_receives_events_of_a_child_graphic()
    {
        using var d = new Driver();
        var journal = Listener.Journal = new List<string>();
        // The holder has no graphic of its own, so the hit lands on the icon and climbs to the
        // nearest listener. The journal names the holder because Note uses the listener's own
        // node.
        var holder = new Node("holder") { SizeDelta = new Vector2(300) };
        holder.AddComponent<Listener>();
        Box("icon", Vector2.Zero, holder, 100);

        d.Tap(Vector2.Zero);
        Assert.Equal(new[] { "holder.enter", "holder.down", "holder.up", "holder.click" }, journal);
    }

    [Fact]
    public void Releasing_elsewhere_or_after_a_drag_is_no_click()
    {
        using var d = new Driver();
        var journal = Listener.Journal = new List<string>();
        Box("a", new Vector2(-200, 0)).AddComponent<Listener>();
        Box("b", new Vector2(200, 0)).AddComponent<Listener>();

        // The whole gesture is handed over before a single frame. The press belongs to "a", so "a"
        // is told of the release though it happens over "b", and neither box may get a click.
        d.Engine.Pointer.Press(new Vector2(-200, 0));
        d.Engine.Pointer.Move(new Vector2(200, 0));
        d.Engine.Pointer.Release(new Vector2(200, 0));
        d.Frame();

        Assert.DoesNotContain(journal, e => e.EndsWith(".click"));
        Assert.Contains("a.up", journal);
    }

    [Fact]
    public void A_non_interactable_button_and_a_button_under_a_closed_group_fire_nothing_but_tell_of_the_refused_tap()
    {
        using var d = new Driver();
        int clicks = 0, refused = 0;
        var button = Box("button", Vector2.Zero).AddComponent<Button>();
        button.Click += () => clicks++;
        button.ClickRefused += () => refused++;

        d.Tap(Vector2.Zero);
        Assert.Equal((1, 0), (clicks, refused));

        // A refused tap raises the second count and leaves the first, so the pairs below tell a
        // refusal from a tap that was merely lost.
        button.Interactable = false;
        d.Tap(Vector2.Zero);
        Assert.Equal((1, 1), (clicks, refused));
        // A key standing in for a click is no tap on it.
        button.Press();
        Assert.Equal((1, 1), (clicks, refused));
        // It still stands in the way of what lies below it.
        Assert.Same(button.Node, d.Engine.Pointer.Raycast(Vector2.Zero));

        // The button itself is enabled again, so only the closed group above it can refuse the
        // next tap.
        button.Interactable = true;
        var group = new Node("group");
        button.Node.SetParent(group);
        group.AddComponent<CanvasGroup>().Interactable = false;
        d.Tap(Vector2.Zero);
        Assert.Equal((1, 2), (clicks, refused));
    }

    [Fact]
    public void A_held_button_shows_its_pressed_sprite_until_release()
    {
        using var d = new Driver();
        var image = Box("button", Vector2.Zero).GetComponent<Image>()!;
        var rest = d.Engine.Content.LoadSprite("rest-look");
        var pressed = d.Engine.Content.LoadSprite("pressed-look");
        image.Sprite = rest;
        var button = image.Node.AddComponent<Button>();
        button.PressedSprite = pressed;

        d.Engine.Pointer.Move(Vector2.Zero);
        // Press and release are split by a frame, since the pressed look exists only between them
        // and a complete tap would not show it.
        d.Engine.Pointer.Press(Vector2.Zero);
        d.Frame();
        Assert.Same(pressed, image.Sprite);
        d.Engine.Pointer.Release(Vector2.Zero);
        d.Frame();
        Assert.Same(rest, image.Sprite);
    }

    [Fact]
    public void Groups_that_pass_hits_and_masks_hide_children_outside_them()
    {
        using var d = new Driver();
        var glass = Box("glass", Vector2.Zero, size: 400);
        glass.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var below = Box("below", Vector2.Zero, size: 100);
        // The glass was built first and would lie underneath. Moved to the top it covers the
        // smaller box, so the hit below it proves that the group lets the pointer through.
        glass.SetAsLastSibling();
        Assert.Same(below, d.Engine.Pointer.Raycast(Vector2.Zero));

        // The window covers y from 450 to 550, and its content, centred at 600, from 450 to 750.
        // At 520 both agree; at 650 the content is there but masked away, so nothing is hit.
        var window = new Node("window") { SizeDelta = new Vector2(100), LocalPosition = new Vector2(0, 500) };
        window.AddComponent<RectMask>();
        var content = Box("content", new Vector2(0, 100), window, 300);
        Assert.Same(content, d.Engine.Pointer.Raycast(new Vector2(0, 520)));
        Assert.Null(d.Engine.Pointer.Raycast(new Vector2(0, 650)));
    }

    [Fact]
    public void A_scroll_view_follows_drag_and_wheel_and_keeps_to_its_range()
    {
        using var d = new Driver();
        var viewport = Box("viewport", Vector2.Zero, size: 400);
        viewport.AddComponent<RectMask>();
        // Hung from the viewport's top edge and as wide as it. At 1400 tall in a viewport of 400
        // it can travel 1000, and its anchored y grows from 0 as it scrolls down.
        var content = new Node("content", viewport)
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 1400),
        };
        Box("item", new Vector2(0, -100), content, 100);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // Without inertia the content stays where the drag leaves it, so its position can be
        // checked after the release.
        scroll.Inertia = false;

        Assert.Equal(1000, scroll.ScrollRange);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // The pointer travels 250 units in steps of 50. Up to one step may be lost to the drag
        // threshold, hence the range of 200 to 250.
        d.Engine.Pointer.Press(new Vector2(0, -100));
        for (int y = -100; y <= 150; y += 50) d.Engine.Pointer.Move(new Vector2(0, y));
        d.Engine.Pointer.Release(new Vector2(0, 150));
        d.Frame();
        // The drag starts past the threshold, so the content moves by the distance after it.
        Assert.InRange(content.AnchoredPosition.Y, 200, 250);

        // A turn far enough to pass the end, so the exact 0 shows that the position is held at the
        // bottom.
        d.Engine.Pointer.Wheel(Vector2.Zero, -20);
        d.Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);

        // The normalized position is 1 at the top and 0 at the bottom, so 0.75 is a quarter of the
        // 1000 units: 250.
        scroll.VerticalNormalizedPosition = 0.75f;
        Assert.Equal(250, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer()
    {
        using var d = new Driver();
        var slider = Box("slider", Vector2.Zero, size: 400).AddComponent<Slider>();
        var fill = new Node("fill", slider.Node);
        slider.Fill = fill;
        // Starts outside the slider's values, so the check below cannot pass unless the event was
        // raised.
        float reported = -1;
        slider.ValueChanged += v => reported = v;

        // The slider runs from x -200 to 200, so a tap at 100 is 300 of 400 units along: 0.75. The
        // fill shows it through its right anchor and keeps its full height.
        d.Tap(new Vector2(100, 0));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, reported, 3);
        Assert.Equal(new Vector2(0.75f, 1), fill.AnchorMax);
    }
}
