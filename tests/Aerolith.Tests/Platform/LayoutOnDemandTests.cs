/*
 * Uses a counter and a text picture of the widgets to compare the layout that frames do on their
 * own with one forced by hand. Scene.Make builds the same world of widgets each time, and a first
 * frame lays it out before anything is measured. LayoutCount tells whether layout ran and
 * Signature what it produced, so together they catch both a needless layout and a missed one.
 * Changes supplies the edits, each applied to a fresh scene.
 */
using System.Numerics;
using Aerolith.Platform.Core;
using Aerolith.Platform.Rendering;
using Aerolith.Platform.Services;
using Aerolith.Platform.UI;

namespace Aerolith.Tests.Platform;

/// <summary>
/// The interface is laid out again only when something the layout reads has changed; then what a
/// frame leaves laid out is exactly what a full layout of the same widgets gives.
/// </summary>
public sealed class LayoutOnDemandTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The text names the edit in failure messages. Each edit must alter the signature as well as
    /// cause a layout; one without a visible effect fails the test.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "an anchor", s => s.Button.AnchorMin = new Vector2(0.1f, 0.1f) },
        { "an offset moved by +=", s => s.Button.OffsetMin += new Vector2(12f, 0f) },
        { "a whole layout", s => s.Button.Layout = RectLayout.Centered(50, 50) },
        { "a height", s => s.Panel.SetHeight(300f, 0.5f) },
        { "the scale of a widget", s => s.Panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f) },
        { "the scale of an object without a widget above widgets", s => s.Group.Transform.LocalScale = new Vector3(2f, 2f, 1f) },
        { "a widget hidden", s => s.Button.GameObject.SetActive(false) },
        { "an object without a widget above widgets hidden", s => s.Group.SetActive(false) },
        { "a widget shown", s => s.Hidden.GameObject.SetActive(true) },
        { "a widget added", s => s.World.CreateObject("Added", s.Panel.Transform).AddComponent(new UiImage { Layout = RectLayout.Centered(10, 10) }) },
        { "a widget destroyed", s => s.Button.GameObject.Destroy() },
        { "a widget moved to another parent", s => s.Button.Transform.SetParent(s.Other.Transform, keepWorld: false) },
        { "a canvas put on top", s => s.Back.SortOrder = 10 },
        { "a canvas hidden", s => s.Back.GameObject.SetActive(false) },
        { "a grid's first row", s => s.Grid.FirstRow = 2 },
        { "a grid's row height", s => s.Grid.CellHeight = 40f },
        { "a scroll position", s => s.Scroll.ScrollPosition = 120f },
        { "a caption's source", s => s.Caption.Source = "开始" },
        { "the language", s => s.World.Translations.Language = Language.English },
    };

    [Fact]
    public void Frames_in_which_nothing_the_layout_reads_changes_lay_out_nothing()
    {
        Scene s = Scene.Make();
        s.World.Frame(Frame);
        // Both are kept because the count would rise even for a layout that gives the same result,
        // while the text would differ if a widget changed without one.
        long before = s.World.Ui.LayoutCount;
        string laidOut = s.Signature();

        var shot = s.World.CreateObject("Shot");
        for (int i = 0; i < 30; i++)
        {
            // The battle goes on: objects off the interface move, scale, come and go; colours and texts change.
            shot.Transform.LocalPosition = new Vector3(i, i, 0f);
            shot.Transform.LocalScale = new Vector3(1f + i, 1f, 1f);
            s.World.CreateObject("Spark " + i).Destroy();
            s.Button.Color = new Color(1f, i / 30f, 0f, 1f);
            s.Score.Text = "score " + i;
            s.World.Input.ReportPointerMove(new Vector2(10f + i, 10f));
            s.World.Frame(Frame);
        }

        Assert.Equal(before, s.World.Ui.LayoutCount);
        Assert.Equal(laidOut, s.Signature());
        Assert.False(s.World.Ui.NeedsLayout);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_the_layout_reads_shows_as_a_full_layout_would_show_it(string what, Action<Scene> change)
    {
        Scene s = Scene.Make();
        s.World.Frame(Frame);
        string before = s.Signature();
        long layouts = s.World.Ui.LayoutCount;

        change(s);
        s.World.Frame(Frame);
        s.World.Frame(Frame); // a destroy takes effect at the end of the frame it was asked in
        string after = s.Signature();
        // The forced layout is the yardstick: if the frames had updated only part of what the edit
        // touches, this pass would put the rest right and the two signatures would differ.
        s.World.Ui.Layout();
        string full = s.Signature();

        // The explicit Layout call accounts for one of the counts, so the frames must have added
        // at least one more: starting from 5, the forced pass alone gives 6 and fails, while 7
        // passes.
        Assert.True(s.World.Ui.LayoutCount > layouts + 1, $"{what}: the frame laid nothing out");
        Assert.True(before != after, $"{what}: the change does not show");
        Assert.Equal(full, after);
    }

    [Fact]
    public void A_press_right_after_a_change_lands_on_the_control_where_it_now_stands()
    {
        Scene s = Scene.Make();
        int clicks = 0;
        s.Button.OnClick = () => clicks++;
        s.World.Frame(Frame);
        Vector2 was = s.Button.Rect.Center;

        // Moving both offsets by 300 shifts the button without resizing it. It is 200 wide, so its
        // left edge now stands 200 right of the old middle, clear of the old right edge at 100,
        // and a press at the new middle could not hit the old rectangle.
        s.Button.OffsetMin += new Vector2(300f, 0f);
        s.Button.OffsetMax += new Vector2(300f, 0f);
        Vector2 now = was + new Vector2(300f, 0f);
        // No frame runs between the move and the press, so the layout has to be renewed before the
        // press is matched to a control.
        s.World.Input.ReportPointerDown(now);
        s.World.Frame(Frame);
        s.World.Input.ReportPointerUp(now);
        s.World.Frame(Frame);

        Assert.Equal(1, clicks);
        Assert.Equal(now, s.Button.Rect.Center);
    }

    /// <summary>Two canvases; on the front one a panel with a button, a hidden image, a caption, a widget-less group with a widget in it, a second panel, a grid of rows and a scroll area.</summary>
    public sealed class Scene
    {
        private Scene(World world) => World = world;

        public World World { get; }

        public Canvas Back { get; private set; } = null!;

        public UiImage Panel { get; private set; } = null!;

        public UiImage Other { get; private set; } = null!;

        public UiButton Button { get; private set; } = null!;

        public UiImage Hidden { get; private set; } = null!;

        public UiLabel Caption { get; private set; } = null!;

        public UiLabel Score { get; private set; } = null!;

        public GameObject Group { get; private set; } = null!;

        public UiGridLayout Grid { get; private set; } = null!;

        public UiScrollArea Scroll { get; private set; } = null!;

        public static Scene Make()
        {
            var table = new TextTable();
            // Both captions used by the scene and its edits have an English entry, so switching
            // the language turns 菜单 into Menu and the change shows in the signature.
            table.AddEnglish([new("菜单", "Menu"), new("开始", "Start")]);
            var world = new World(new WorldOptions { Translations = table });
            var s = new Scene(world);
            GameObject back = world.CreateObject("Back");
            // Sort order -1 puts this canvas behind the front one; the edit to 10 moves it ahead,
            // which shows in the draw indexes though no rectangle moves.
            s.Back = back.AddComponent(new Canvas { SortOrder = -1 });
            Add(world, back, "Shade", new UiImage { Layout = RectLayout.Stretch() });
            GameObject front = world.CreateObject("Front");
            front.AddComponent(new Canvas());
            s.Panel = Add(world, front, "Panel", new UiImage { Layout = RectLayout.Centered(600, 800) });
            s.Other = Add(world, front, "Other", new UiImage { Layout = RectLayout.TopBand(200, 0) });
            s.Button = Add(world, s.Panel.GameObject, "Button", new UiButton { Layout = RectLayout.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(-100, -50), new(200, 100)) });
            s.Hidden = Add(world, s.Panel.GameObject, "Hidden", new UiImage { Layout = RectLayout.Centered(30, 30) });
            s.Hidden.GameObject.SetActive(false);
            s.Caption = Add(world, s.Panel.GameObject, "Caption", new UiLabel { Layout = RectLayout.TopBand(60, 10), Source = "菜单" });
            s.Score = Add(world, s.Other.GameObject, "Score", new UiLabel { Layout = RectLayout.Stretch() });
            // Created without Add, since the group has to carry no widget: its scale and active
            // state must still reach the widget below it.
            s.Group = world.CreateObject("Group", s.Panel.Transform);
            Add(world, s.Group, "InGroup", new UiImage { Layout = RectLayout.Centered(80, 40) });
            s.Grid = Add(world, s.Panel.GameObject, "Grid", new UiGridLayout { Layout = RectLayout.Stretch(), CellHeight = 60f, Spacing = 4f });
            for (int i = 0; i < 3; i++)
            {
                // The rows get no layout of their own, which leaves their placement to the grid's
                // cell height, spacing and first row.
                Add(world, s.Grid.GameObject, "Row" + i, new UiImage());
            }

            s.Scroll = Add(world, front, "Scroll", new UiScrollArea { Layout = RectLayout.Place(Vector2.Zero, Vector2.Zero, new(0, 1500), new(400, 300)) });
            // Set once the area exists, because the content is its child; a band of 1200 in an
            // area 300 high leaves room for the scroll position of 120 to move it.
            s.Scroll.Content = Add(world, s.Scroll.GameObject, "Long", new UiImage { Layout = RectLayout.TopBand(1200, 0) });
            return s;
        }

        /// <summary>Every laid-out widget in drawing order: its name, rectangle, clip, scale, and a caption's text.</summary>
        public string Signature() => string.Join("\n", World.Ui.Widgets.Select(w =>
            $"{w.DrawIndex} {w.GameObject.Name} {w.Rect} {w.ClipRect} {w.Scale} {(w is UiLabel { Source: not null } label ? label.Text : string.Empty)}"));

        private static T Add<T>(World world, GameObject parent, string name, T widget)
            where T : Component => world.CreateObject(name, parent.Transform).AddComponent(widget);
    }
}
