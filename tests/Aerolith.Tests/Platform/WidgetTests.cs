/*
 * Drives the widget system through a real World: layout, fades, and the routing of pointer, touch
 * and wheel to buttons, sliders and scroll areas. A test builds a canvas with NewCanvas and Add,
 * then reports input by hand or through Play, whose small script language turns text into input
 * events and frames. Layout and routing happen when a frame runs, so rectangles, fades and clicks
 * are read after one. Expected numbers are pixels on a 1080 x 1920 screen with y growing
 * downwards.
 */
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Platform;

public class WidgetTests
{
    private const float Frame = 1f / 60f;

    // Two buttons side by side in the middle of the 1080 x 1920 screen, and a point on neither.
    private static readonly Vector2 OnA = new(340f, 960f);
    /// <summary>
    /// The centre of ButtonAt(200), which spans x 640 to 840 and y 910 to 1010; ButtonAt(-200) is
    /// centred on 340 in the same way.
    /// </summary>
    private static readonly Vector2 OnB = new(740f, 960f);
    private static readonly Vector2 OnNothing = new(540f, 300f);

    // A slider row from x = 140 to x = 940, y = 100 to 160.
    private static readonly RectLayout SliderRow = RectLayout.Place(new(0.5f, 0f), new(0.5f, 0f), new(0, 100), new(800, 60));

    /// <summary>
    /// Columns are a label, the panel's scale, the child's scale, the child's layout and the
    /// child's expected rectangle. The unscaled panel spans x 240 to 840 and y 760 to 1160. Margins
    /// go left, top, right, bottom: 10, 20, 30, 40 leave 600 - 40 by 400 - 60 at (250, 780). At
    /// half scale the panel is 300 x 200 at (390, 860), and a margin of 10 shrinks to 5, giving
    /// (395, 865).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, RectLayout, UiRect> NestedLayouts => new()
    {
        { "stretch", Vector3.One, Vector3.One, RectLayout.Stretch(), new UiRect(240, 760, 600, 400) },
        { "stretch with margins", Vector3.One, Vector3.One, RectLayout.Stretch(10, 20, 30, 40), new UiRect(250, 780, 560, 340) },
        { "centred", Vector3.One, Vector3.One, RectLayout.Centered(100, 50), new UiRect(490, 935, 100, 50) },
        { "pinned top right", Vector3.One, Vector3.One, RectLayout.Place(new(1, 0), new(1, 0), new(-10, 10), new(100, 50)), new UiRect(730, 770, 100, 50) },
        { "band under the top", Vector3.One, Vector3.One, RectLayout.TopBand(80, 20), new UiRect(240, 780, 600, 80) },
        { "anchors spread over a quarter", Vector3.One, Vector3.One, new RectLayout(new(0.25f, 0.5f), new(0.75f, 1f), Vector2.Zero, Vector2.Zero), new UiRect(390, 960, 300, 200) },
        { "parent at half scale", new(0.5f, 0.5f, 1), Vector3.One, RectLayout.Stretch(10), new UiRect(395, 865, 290, 190) },
        { "off-centre child in a half-scale parent", new(0.5f, 0.5f, 1), Vector3.One, RectLayout.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100)), new UiRect(390, 860, 50, 50) },
        { "child doubled inside a halved parent", new(0.5f, 0.5f, 1), new(2, 2, 1), RectLayout.Centered(100, 50), new UiRect(490, 935, 100, 50) },
        { "child doubled about its own centre", Vector3.One, new(2, 2, 1), RectLayout.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100)), new UiRect(190, 710, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(NestedLayouts))]
    public void Nested_widgets_are_laid_out_in_their_parents_rectangle_and_scaled_about_their_centre(
        string name, Vector3 panelScale, Vector3 childScale, RectLayout childLayout, UiRect expected)
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        UiImage panel = Add(world, canvas, "Panel", new UiImage { Layout = RectLayout.Centered(600, 400) });
        panel.Transform.LocalScale = panelScale;
        UiImage child = Add(world, panel.GameObject, "Child", new UiImage { Layout = childLayout });
        child.Transform.LocalScale = childScale;
        // Stretched without margins, so it must land exactly on the child's rectangle; a scale
        // lost or applied twice on the way down would show here.
        var grandchild = Add(world, child.GameObject, "Grandchild", new UiLabel { Layout = RectLayout.Stretch() });

        world.Frame(Frame);

        AssertRect(expected, child.Rect, name);
        AssertRect(expected, grandchild.Rect, name + " (a stretched grandchild)");
        // Scales multiply down the tree: a child doubled inside a halved panel gives 2 x 0.5 = 1.
        Assert.Equal(childScale.Y * panelScale.Y, grandchild.Scale.Y, 4);
    }

    /// <summary>
    /// Columns are the panel's alpha, the child's alpha, and the fades expected on panel and
    /// grandchild. 0.5 and 0.4 multiply to 0.2; 2 and -1 are held to 1 and 0 before they are
    /// multiplied.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.4f, 0.5f, 0.2f)]
    [InlineData(1f, 0.3f, 1f, 0.3f)]
    [InlineData(2f, -1f, 1f, 0f)] // out of range: held to 0 to 1
    public void A_fade_reaches_every_widget_below_it_and_nested_fades_multiply(float outer, float inner, float panelFade, float grandchildFade)
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        UiImage panel = Add(world, canvas, "Panel", new UiImage { Layout = RectLayout.Centered(600, 400) });
        panel.GameObject.AddComponent(new UiFade { Alpha = outer });
        UiImage child = Add(world, panel.GameObject, "Child", new UiImage { Layout = RectLayout.Stretch(10) });
        child.GameObject.AddComponent(new UiFade { Alpha = inner });
        var grandchild = Add(world, child.GameObject, "Grandchild", new UiLabel { Layout = RectLayout.Stretch() });
        // A sibling of the panel, outside both fades, so it must stay fully opaque.
        UiImage beside = Add(world, canvas, "Beside", new UiImage { Layout = RectLayout.Centered(10, 10) });

        world.Frame(Frame);

        Assert.Equal(panelFade, panel.Fade, 4);
        Assert.Equal(grandchildFade, grandchild.Fade, 4);
        Assert.Equal(1f, beside.Fade);

        child.GameObject.GetComponent<UiFade>()!.Alpha = 1f; // a change shows at the next layout
        world.Frame(Frame);
        // With the inner alpha at 1, the panel's fade is all that is left for the grandchild.
        Assert.Equal(panelFade, grandchild.Fade, 4);
    }

    /// <summary>
    /// Columns are the script, the clicks on A and the clicks on B. A press and release within one
    /// frame still count, and so does a press that wanders off to B and comes back before the
    /// release. A press that began on B or on nothing gives no click when it is released on A.
    /// </summary>
    public static TheoryData<string, int, int> ClickScripts => new()
    {
        // Frames are separated by ';'. v = pointer down, ^ = up, ~ = move; A, B or 0 (neither) say where.
        { "vA ; ^A", 1, 0 },
        { "vA ^A ; ;", 1, 0 },
        { "vA ; ^B", 0, 0 },
        { "vB ; ~A ; ^A", 0, 0 },
        { "vA ; ~B ; ~A ; ^A", 1, 0 },
        { "v0 ; ^A", 0, 0 },
        { "vA ; ^A ; vB ^B ; ; vA ; ^A", 2, 1 },
    };

    [Theory]
    [MemberData(nameof(ClickScripts))]
    public void A_click_is_a_press_and_a_release_on_the_same_button(string script, int clicksOnA, int clicksOnB)
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        int a = 0, b = 0;
        var heard = new List<string>();
        // This hook hears the clicks of all buttons, so its count must equal the sum of both
        // buttons' own handlers.
        world.Ui.ButtonClicked = button => heard.Add(button.GameObject.Name);
        Add(world, canvas, "A", new UiButton { Layout = ButtonAt(-200), OnClick = () => a++ });
        Add(world, canvas, "B", new UiButton { Layout = ButtonAt(200), OnClick = () => b++ });

        Play(world, script);
        // Runs on past the script, so a click delivered late or twice would show in the counts.
        world.Run(3);

        Assert.Equal((clicksOnA, clicksOnB), (a, b));
        Assert.Equal(clicksOnA + clicksOnB, heard.Count);
    }

    [Fact]
    public void A_button_shows_pressed_only_while_held_over_it_and_ignores_clicks_while_not_interactable()
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        int clicks = 0;
        UiButton a = Add(world, canvas, "A", new UiButton { Layout = ButtonAt(-200), OnClick = () => clicks++ });
        // One press carried across four frames: the pressed look goes when the pointer leaves and
        // returns with it, because the press still belongs to A. The release over A then makes the
        // single click counted below.
        var expectations = new (string Frame, bool Pressed)[] { ("vA", true), ("~B", false), ("~A", true), ("^A", false) };
        foreach ((string frame, bool pressed) in expectations)
        {
            Play(world, frame);
            Assert.True(pressed == a.IsPressed, $"after '{frame}'");
        }

        // The same press and release now must neither show as pressed nor raise the count above 1.
        a.Interactable = false;
        Play(world, "vA ; ^A");
        Assert.False(a.IsPressed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_its_object_and_routing_goes_on()
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        int clicks = 0;
        Add(world, canvas, "Broken", new UiButton { Layout = ButtonAt(-200), OnClick = () => throw new InvalidOperationException("boom") });
        Add(world, canvas, "Working", new UiButton { Layout = ButtonAt(200), OnClick = () => clicks++ });

        // The broken button is clicked first, so the second click proves that its exception did
        // not stop the routing.
        Play(world, "vA ; ^A ; vB ; ^B");

        Assert.Equal(1, world.Log.ExceptionCount);
        // Compares the start alone, which leaves room for more text after the message.
        Assert.StartsWith("exception in Broken (UiButton.OnClick): InvalidOperationException: boom", world.Log.FirstException);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_spawned_copy_of_a_panel_calls_its_own_copy_of_the_bound_behaviour()
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        // The handler is bound to the template's own Counter. Spawning has to point it at the
        // Counter in the copy; otherwise the click would be counted on the template, which the
        // last assertion rules out.
        var template = new Template("Panel", root =>
        {
            Counter counter = root.AddComponent(new Counter());
            var buttonObject = new GameObject("Button");
            buttonObject.Transform.SetParent(root.Transform);
            buttonObject.AddComponent(new UiButton { Layout = ButtonAt(-200), OnClick = counter.Count });
        });
        GameObject first = world.SpawnChild(template, canvas.Transform);
        GameObject second = world.SpawnChild(template, canvas.Transform);
        // Both copies lie at the same place, so the second is switched off to leave the press to
        // the first.
        second.SetActive(false);

        Play(world, "vA ; ^A");

        Assert.Equal(1, first.GetComponent<Counter>()!.Clicks);
        Assert.Equal(0, second.GetComponent<Counter>()!.Clicks);
        Assert.Equal(0, template.GetComponent<Counter>()!.Clicks);
    }

    [Fact]
    public void A_slider_notifies_only_when_its_value_changes_from_code_or_from_the_pointer()
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        var heard = new List<float>();
        UiSlider slider = Add(world, canvas, "Volume", new UiSlider { Layout = SliderRow, OnValueChanged = heard.Add });
        // Lays the slider out first, since turning a pointer's x into a value needs its rectangle.
        world.Frame(Frame);

        // The first call notifies 0.5 and the assignment repeats it in silence. 3 is held to 1 and
        // notifies, so the following 1 is no change. SetValueWithoutNotify moves the value to 0.2
        // unheard.
        slider.SetValue(0.5f);
        slider.Value = 0.5f;
        slider.SetValue(3f);
        slider.SetValue(1f);
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal(new[] { 0.5f, 1f }, heard);

        // With 12 pixels taken off each end, values run from x = 152 to 928, a span of 776. 346
        // gives 194 / 776 = 0.25 and 540 gives 388 / 776 = 0.5. 2000 is held to 1, 5000 changes
        // nothing, and the release at 140 still moves the value to 0.
        heard.Clear();
        // The track spans 140 to 940; a quarter of the 48-pixel knob at each end is the end itself.
        Play(world, "vS346 ; ~S346 ; ~S540 ; ~S2000 ; ~S5000 ; ^S140");
        Assert.Equal(new[] { 0.25f, 0.5f, 1f, 0f }, heard);
        Assert.False(slider.IsDragged);
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// Values run from x = 152 to 928, so 150 already counts as the left end and 930 as the right
    /// end, as do points far outside the track.
    /// </summary>
    [Theory]
    [InlineData(150f, 0f)] // a drag last seen just short of the left end
    [InlineData(-300f, 0f)]
    [InlineData(930f, 1f)] // just short of the right end
    [InlineData(4000f, 1f)]
    public void A_slider_drag_that_runs_to_an_end_sets_exactly_that_end(float x, float expected)
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        UiSlider slider = Add(world, canvas, "Volume", new UiSlider { Layout = SliderRow });
        world.Frame(Frame);
        // Both this value and the press at 540 give 0.5, the middle, so the end value can only
        // come from the drag.
        slider.SetValue(0.5f);

        // Play parses with the invariant culture, so the number is written with it too; the minus
        // sign of -300 may differ in other cultures.
        Play(world, $"vS540 ; ~S{x.ToString(System.Globalization.CultureInfo.InvariantCulture)} ; ^S{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

        Assert.Equal(expected, slider.Value);
    }

    public static TheoryData<string, string, bool> PointerOverCases => new()
    {
        { "a button in the shown panel, under a label", "Open", true },
        { "labels only", "Label", false },
        { "a button in the hidden panel", "Hidden", false },
        { "empty screen", "Nothing", false },
    };

    /// <summary>
    /// Labels let the pointer through: the overlay is added last and still does not hide the button
    /// below it, and the corner label alone does not count as a widget under the pointer.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointerOverCases))]
    public void The_pointer_is_over_a_widget_only_on_shown_widgets_that_block_it(string name, string where, bool expected)
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        var shown = world.CreateObject("Shown panel", canvas.Transform);
        var hidden = world.CreateObject("Hidden panel", canvas.Transform);
        hidden.SetActive(false);
        Add(world, shown, "Open", new UiButton { Layout = ButtonAt(-200) });
        Add(world, shown, "Label", new UiLabel { Layout = RectLayout.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 200)) });
        Add(world, hidden, "Closed", new UiButton { Layout = ButtonAt(200) });
        Add(world, canvas, "Overlay", new UiLabel { Text = "over everything" });
        Vector2 point = where switch
        {
            "Open" => OnA,
            "Label" => new Vector2(100, 100),
            "Hidden" => OnB,
            _ => OnNothing,
        };

        // Mouse and finger 7 are put on the same point, so both forms of the question must agree,
        // while a finger that was never reported is over nothing.
        world.Input.ReportPointerDown(point);
        world.Input.ReportTouch(new Aerolith.Platform.Input.Touch(7, point, Aerolith.Platform.Input.TouchPhase.Began));
        world.Frame(Frame);

        Assert.True(expected == world.Ui.IsPointerOverWidget(), name + " (mouse)");
        Assert.True(expected == world.Ui.IsPointerOverWidget(7), name + " (finger 7)");
        Assert.False(world.Ui.IsPointerOverWidget(8), name + " (finger 8 is not down)");
    }

    [Fact]
    public void A_behaviour_sees_widgets_shown_earlier_in_the_same_frame_under_the_pointer()
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        var panel = world.CreateObject("Panel", canvas.Transform);
        Add(world, panel, "Wide", new UiImage { Layout = RectLayout.Stretch() });
        panel.SetActive(false);
        // Created before the asker, because the test needs the opener's OnFrame to run first in
        // the frame.
        var opener = world.CreateObject("Opener").AddComponent(new Opener { Panel = panel });
        var asker = world.CreateObject("Asker").AddComponent(new Asker());
        world.Frame(Frame);
        Assert.False(asker.SawWidget);

        // The panel is still hidden when this frame begins and is shown partway through it, so the
        // asker gets the right answer only if the question takes the new widget into account
        // without waiting for the next frame.
        world.Input.ReportPointerDown(OnNothing);
        opener.OpenNow = true;
        world.Frame(Frame);

        Assert.True(asker.SawWidget);
    }

    [Fact]
    public void A_grid_stacks_its_shown_child_widgets_and_its_height_can_be_set_keeping_its_anchors()
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        // The top lies at 100 and the first row 30 below it. Rows follow every 120 + 10 pixels, so
        // they start at y = 130, 260 and 390. The height of 0 given here is replaced by SetHeight
        // below.
        UiGridLayout grid = Add(world, canvas, "Rows", new UiGridLayout { Layout = RectLayout.TopBand(0, 100), CellHeight = 120, Spacing = 10, TopMargin = 30 });
        // The grid overrides this 10 x 10 layout: the row comes out 1080 wide and 120 high.
        UiImage first = Add(world, grid.GameObject, "First", new UiImage { Layout = RectLayout.Centered(10, 10) });
        // Neither this object, which has no widget, nor the hidden label takes up a row.
        world.CreateObject("Not a widget", grid.Transform);
        UiLabel hidden = Add(world, grid.GameObject, "Hidden", new UiLabel());
        hidden.GameObject.SetActive(false);
        UiButton third = Add(world, grid.GameObject, "Third", new UiButton());
        UiLabel inThird = Add(world, third.GameObject, "Text", new UiLabel { Layout = RectLayout.Stretch(5) });
        // Room for two rows: (120 + 10) x 2 + 30 = 290.
        grid.SetHeight(((grid.CellHeight + grid.Spacing) * 2) + grid.TopMargin);

        world.Frame(Frame);
        AssertRect(new UiRect(0, 100, 1080, 290), grid.Rect, "container");
        AssertRect(new UiRect(0, 130, 1080, 120), first.Rect, "row 0");
        AssertRect(new UiRect(0, 260, 1080, 120), third.Rect, "row 1");
        AssertRect(new UiRect(5, 265, 1070, 110), inThird.Rect, "a widget inside row 1");
        Assert.Equal(RectLayout.TopBand(0, 100).AnchorMax, grid.AnchorMax);

        // The label was added before the third child, so it takes row 1 and pushes that child down
        // to row 2.
        hidden.GameObject.SetActive(true);
        world.Frame(Frame);
        AssertRect(new UiRect(0, 260, 1080, 120), hidden.Rect, "row 1, once shown");
        AssertRect(new UiRect(0, 390, 1080, 120), third.Rect, "row 2");

        // A stretched container keeps stretching anchors; only its offsets change.
        UiImage stretched = Add(world, canvas, "Stretched", new UiImage { Layout = RectLayout.Stretch(100) });
        // A margin of 100 leaves y 100 to 1820 with its middle at 960; a height of 500 kept about
        // that middle spans 710 to 1210.
        stretched.SetHeight(500, pivot: 0.5f);
        world.Frame(Frame);
        Assert.Equal((Vector2.Zero, Vector2.One), (stretched.AnchorMin, stretched.AnchorMax));
        AssertRect(new UiRect(100, 710, 880, 500), stretched.Rect, "stretched container, middle kept");
    }

    [Fact]
    public void A_scroll_area_scrolls_by_wheel_and_drag_within_its_content_and_clips_what_lies_outside()
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        UiScrollArea view = Add(world, canvas, "View", new UiScrollArea { Layout = RectLayout.Centered(600, 400) });
        // Given no height worth using by hand: ten rows of 100 make the content 1000 high, and the
        // viewport shows 400, which leaves 600 to scroll.
        UiGridLayout rows = Add(world, view.GameObject, "Rows", new UiGridLayout { Layout = RectLayout.TopBand(1000), CellHeight = 100 });
        view.Content = rows;
        var clicked = new List<int>();
        var buttons = new List<UiButton>();
        for (int i = 0; i < 10; i++)
        {
            // A copy for each turn of the loop; the handlers would otherwise share i and all
            // report its final value.
            int row = i;
            buttons.Add(Add(world, rows.GameObject, $"Row {i}", new UiButton { OnClick = () => clicked.Add(row) }));
        }

        // The viewport spans y 760 to 1160; the rows start at its top, 100 pixels each.
        var steps = new (string Input, float Scroll)[]
        {
            ("~P900 w2", 120), ("w100", 600), ("w-1000", 0),
            ("vP1100", 0), ("~P1095", 0), ("~P1000", 100), ("~P1100", 0), ("~P1000", 100), ("^P1000", 100),
            ("vP800 ; ~P-2000 ; ^P-2000", 600), ("vP800 ; ~P5000", 0), ("^P5000 ; ~P900 w1", 60), ("w0.5 ; w0.5", 120),
        };
        // The steps share one scroll position, so their order matters. A wheel unit moves 60
        // pixels and the result is held between 0 and 600. Dragging from 1100 to 1095 is too short
        // to scroll, but once it goes on to 1000 the full 100 pixels from the press count. Moving
        // back undoes it, and the release changes nothing.
        foreach ((string input, float scroll) in steps)
        {
            Play(world, input);
            Assert.True(MathF.Abs(scroll - view.ScrollPosition) < 1e-3f, $"after '{input}': {view.ScrollPosition}");
        }

        // The drags began on row buttons, so this shows that a drag which scrolls gives no click
        // on release.
        Assert.Empty(clicked);
        Assert.Equal(600, view.MaxScroll);
        // Row 1 starts at 760 + 100 and is moved up by the scroll of 120, to 740, partly above the
        // viewport.
        AssertRect(new UiRect(240, 740, 600, 100), buttons[1].Rect, "row 1 scrolled up by 120");
        AssertRect(view.Rect, buttons[1].ClipRect, "clip of a row");

        // Row 0 lies above the viewport now: its own rectangle is under the pointer, but it is cut away.
        Vector2 overRowZero = new(540, 700);
        // Row 0 now spans y 640 to 740, so it contains the point, while the viewport begins at
        // 760.
        Assert.True(buttons[0].Rect.Contains(overRowZero));
        Assert.Null(world.Ui.WidgetAt(overRowZero));
        // The press at 700 hits nothing. The one at 900 lies 140 below the viewport's top, 260
        // into the content with the scroll added, which is row 2.
        Play(world, "vP700 ; ^P700 ; vP900 ; ^P900");
        Assert.Equal(new[] { 2 }, clicked);
    }

    /// <summary>
    /// Each point has a different winner. The cover spans (440, 860) to (640, 1060), and at (460,
    /// 880) it swallows the press although it has no handler, so Back hears nothing. The button on
    /// it spans (540, 960) to (580, 1000).
    /// </summary>
    public static TheoryData<Vector2, string?> Stacking => new()
    {
        { new(50, 50), "Corner" },
        { new(460, 880), null },
        { new(560, 980), "On cover" },
        { new(1000, 1800), "Back" },
    };

    [Theory]
    [MemberData(nameof(Stacking))]
    public void The_topmost_blocking_widget_takes_the_press_by_canvas_order_then_drawing_order(Vector2 point, string? expected)
    {
        var world = new World();
        var clicked = new List<string>();
        // Created first on purpose for the check: its sort order of 5, not the order of creation,
        // must put it in front.
        var top = world.CreateObject("Top canvas");
        top.AddComponent(new Canvas { SortOrder = 5 });
        var bottom = NewCanvas(world);
        Add(world, bottom, "Back", new UiButton { OnClick = () => clicked.Add("Back") });
        UiImage cover = Add(world, bottom, "Cover", new UiImage { Layout = RectLayout.Centered(200, 200) });
        Add(world, cover.GameObject, "On cover", new UiButton { Layout = RectLayout.Place(new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(40, 40)), OnClick = () => clicked.Add("On cover") });
        Add(world, top, "Corner", new UiButton { Layout = RectLayout.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100)), OnClick = () => clicked.Add("Corner") });

        // Press and release are reported before any frame runs, so one frame has to make a whole
        // click of them.
        world.Input.ReportPointerDown(point);
        world.Input.ReportPointerUp(point);
        world.Run(2);

        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, clicked);
        // The list runs from back to front, and a child comes after its parent.
        Assert.Equal(new[] { "Back", "Cover", "On cover", "Corner" }, world.Ui.Widgets.Select(w => w.GameObject.Name));
    }

    [Fact]
    public void Layout_and_routing_allocate_nothing_in_the_steady_state()
    {
        var world = new World();
        GameObject canvas = NewCanvas(world);
        UiScrollArea view = Add(world, canvas, "View", new UiScrollArea { Layout = RectLayout.Centered(600, 400) });
        UiGridLayout rows = Add(world, view.GameObject, "Rows", new UiGridLayout { Layout = RectLayout.TopBand(2000), CellHeight = 100, Spacing = 4 });
        view.Content = rows;
        for (int i = 0; i < 20; i++)
        {
            UiButton row = Add(world, rows.GameObject, $"Row {i}", new UiButton { OnClick = () => { } });
            Add(world, row.GameObject, "Text", new UiLabel { Text = "row" });
        }

        UiSlider slider = Add(world, canvas, "Slider", new UiSlider { Layout = SliderRow, OnValueChanged = _ => { } });
        // Takes clicking, dragging, scrolling and sliding through once before measuring. The
        // script ends without a release, so the slider stays held during the loop.
        Play(world, "vP900 ; ~P700 ; ^P700 ; vP900 ; ^P900 ; w1 ; vS300 ; ~S500");

        long allocated = 0;
        for (int i = 0; i < 200; i++)
        {
            // The pointer swings between x = 300 and 500 on the slider row, so the held slider
            // gets a new value on each pass and its handler is called.
            world.Input.ReportPointerMove(new Vector2(300 + (i % 2 * 200), 130));
            world.Input.ReportScroll(i % 3 - 1);
            // Taking in the input comes before the first reading, so whatever it allocates is not
            // counted.
            world.Input.BeginFrame(world.Screen);
            // The counter covers this thread alone, so tests running on other threads cannot
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Ui.ProcessPointer();
            world.Ui.Layout();
            _ = world.Ui.IsPointerOverWidget();
            // The first hundred passes are left out, which gives one-off work such as compiling
            // methods and growing buffers time to settle.
            if (i >= 100)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Assert.Equal(0, allocated);

        // Proves that the drag lasted through the loop, so the zero above covers an active slider
        // and not an idle one.
        Assert.True(slider.IsDragged);
    }

    private static GameObject NewCanvas(World world)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        return canvas;
    }

    private static T Add<T>(World world, GameObject parent, string name, T widget)
        where T : Component => world.CreateObject(name, parent.Transform).AddComponent(widget);

    /// <summary>A 200 x 100 button <paramref name="dx"/> pixels right of the screen's centre.</summary>
    private static RectLayout ButtonAt(float dx) =>
        RectLayout.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(dx, 0), new(200, 100));

    /// <summary>
    /// Runs frames of pointer events. Frames are separated by ';'; each event is a kind
    /// (v down, ^ up, ~ move, w wheel) and a place: A, B, 0 (on nothing), Pn (x = 540, y = n),
    /// Sn (x = n on the slider row, y = 130); a wheel event carries its amount.
    /// </summary>
    private static void Play(World world, string script)
    {
        // Empty pieces count as frames too: "vA ^A ; ;" runs three, the last two without events.
        foreach (string frame in script.Split(';'))
        {
            foreach (string e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // A wheel event has an amount where the others have a place, so it is handled
                // before the place is read. It carries no position of its own; "~P900 w2" moves
                // the pointer first.
                if (e[0] == 'w')
                {
                    world.Input.ReportScroll(float.Parse(e[1..], System.Globalization.CultureInfo.InvariantCulture));
                    continue;
                }

                // Reads the second character, so a pointer event needs a place. An unknown place
                // throws and fails the test at the mistyped script.
                Vector2 p = e[1] switch
                {
                    'A' => OnA,
                    'B' => OnB,
                    '0' => OnNothing,
                    'P' => new Vector2(540, float.Parse(e[2..], System.Globalization.CultureInfo.InvariantCulture)),
                    'S' => new Vector2(float.Parse(e[2..], System.Globalization.CultureInfo.InvariantCulture), 130),
                    _ => throw new ArgumentException(e),
                };
                switch (e[0])
                {
                    case 'v': world.Input.ReportPointerDown(p); break;
                    case '^': world.Input.ReportPointerUp(p); break;
                    case '~': world.Input.ReportPointerMove(p); break;
                    default: throw new ArgumentException(e);
                }
            }

            // Runs after all events of the piece are reported, so they reach the widgets together
            // in one frame.
            world.Frame(Frame);
        }
    }

    /// <summary>
    /// Allows a thousandth of a pixel on each of the four numbers, since scaling about a centre
    /// leaves rounding errors that exact equality would reject.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual, string what)
    {
        bool close = MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f;
        Assert.True(close, $"{what}: expected {expected}, got {actual}");
    }

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Belongs to one copy of the behaviour, which is how a test tells whose handler a click
        /// reached.
        /// </summary>
        public int Clicks;

        public void Count() => Clicks++;
    }

    private sealed class Opener : Behaviour
    {
        public GameObject? Panel;
        public bool OpenNow;

        /// <summary>
        /// OpenNow is not reset, so the panel is switched on again in later frames while it stays
        /// set.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (OpenNow)
            {
                Panel!.SetActive(true);
            }
        }
    }

    private sealed class Asker : Behaviour
    {
        public bool SawWidget;

        /// <summary>
        /// Written anew each frame, so it tells of the latest frame only. Without a press in that
        /// frame it is false and the widgets are not asked.
        /// </summary>
        protected internal override void OnFrame() => SawWidget = Input.MouseButtonDown && Live.Ui.IsPointerOverWidget();
    }
}
