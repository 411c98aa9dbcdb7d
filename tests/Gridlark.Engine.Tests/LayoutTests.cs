/*
 * Checks how the engine maps, places, scrolls and hit-tests objects, all without a real window.
 * Each engine test builds its objects inside host.Run or a registered scene, steps frames or
 * advances time, then compares positions, offsets or recorded clicks with numbers worked out by
 * hand. Layout coordinates have their origin at the centre of a 720 by 1280 area with y pointing
 * up, while pixels count from the top left with y pointing down. The scroll tests share the List
 * helper, which hands over a host that the caller has to dispose.
 */
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Engine.Raylib;

namespace Gridlark.Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width/720 and height/1280, and the leftover space is split
    /// evenly into bars. For 1000x960 that is min(1.39, 0.75) = 0.75, so the layout is 540 pixels
    /// wide and each bar is (1000 - 540) / 2 = 230. In the 1:1 row, (100, 100) becomes 360 + 100 =
    /// 460 and 640 - 100 = 540, because y flips.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Windows => new()
    {
        // window, layout point, expected pixel
        { 540, 960, 0, 0, 270, 480 },        // default window: exact 0.75 scale, no bars
        { 540, 960, -360, 640, 0, 0 },       // top-left corner of the layout
        { 540, 960, 360, -640, 540, 960 },   // bottom-right corner
        { 1000, 960, -360, 640, 230, 0 },    // wide window: 230 px bars left and right
        { 540, 1200, -360, 640, 0, 120 },    // tall window: 120 px bars top and bottom
        { 720, 1280, 100, 100, 460, 540 },   // 1:1
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_layout_is_scaled_uniformly_and_letterboxed(int w, int h, float lx, float ly, float px, float py)
    {
        var map = LayoutMapping.For(w, h);
        var pixel = map.ToPixel(new Vector2(lx, ly));
        Assert.Equal(px, pixel.X, 2);
        Assert.Equal(py, pixel.Y, 2);
        // Mapping the pixel back must return the starting point, so ToLayout has to undo the
        // scale, the bars and the y flip together.
        var back = map.ToLayout(pixel);
        Assert.Equal(lx, back.X, 2);
        Assert.Equal(ly, back.Y, 2);
    }

    [Fact]
    public void Transforms_compose_position_pivot_scale_and_rotation()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var parent = new GameObject("Parent");
            parent.Transform.LocalPosition = new Vector2(100, 50);
            parent.Transform.Size = new Vector2(400, 200);
            parent.Transform.UniformScale = 2;
            var child = new GameObject("Child", parent);
            child.Transform.Size = new Vector2(20, 10);
            child.Transform.LocalPosition = new Vector2(10, 0);
            // The child's local offset is scaled by the parent: 100 + 10 * 2 = 120. Its own 20x10
            // size doubles as well, so it covers x 100 to 140 and y 40 to 60, which is why 139, 59
            // hits and 141 misses.
            Assert.Equal(new Vector2(120, 50), child.Transform.WorldCentre);
            Assert.True(child.Transform.Contains(new Vector2(139, 59)));
            Assert.False(child.Transform.Contains(new Vector2(141, 50)));

            child.Transform.Pivot = new Vector2(0, 0); // lower-left at the position
            // With the pivot at the lower-left corner the centre moves by half the scaled size,
            // (20, 10), from (120, 50) to (140, 60).
            Assert.Equal(new Vector2(140, 60), child.Transform.WorldCentre);

            parent.Transform.UniformScale = 1;
            parent.Transform.Rotation = 90; // counter-clockwise: +x turns into +y
            child.Transform.Pivot = new Vector2(0.5f, 0.5f);
            // Scale is back to 1 and the pivot is centred, so only the rotation acts: the offset
            // (10, 0) turns into (0, 10) and the centre lands at (100, 60). The comparison allows
            // for rounding in the rotation.
            var c = child.Transform.WorldCentre;
            Assert.Equal(100, c.X, 3);
            Assert.Equal(60, c.Y, 3);

            // A zero scale shrinks the child to a single point at the parent's position. Contains
            // must say no even for exactly that point, and a division by the scale must not let it
            // through.
            parent.Transform.UniformScale = 0; // a closed dialog takes no clicks
            Assert.False(child.Transform.Contains(new Vector2(100, 50)));

            var full = new GameObject("Fader");
            full.Transform.FillParent = true;
            Assert.Equal(GameEngine.LayoutSize, full.Transform.Size);
        });
    }

    /// <summary>
    /// The block of cells is centred in the board. For 3 columns its width is 3 * 165 + 2 * 15 =
    /// 525, so the first cell's centre sits at -262.5 + 82.5 = -180. Five columns give 5 * 95 + 4 *
    /// 15 = 535 and -267.5 + 47.5 = -220.
    /// </summary>
    [Theory]
    [InlineData(9, 3, 165f, -180f, 180f)]  // 3x3: cell 0 at the top left, cell 8 at the bottom right
    [InlineData(16, 4, 120f, -202.5f, 202.5f)]
    [InlineData(25, 5, 95f, -220f, 220f)]
    public void Grid_places_cells_row_by_row_from_the_top_left(int cells, int columns, float cell, float firstX, float firstY)
    {
        using var host = new HeadlessHost();
        GameObject board = null!;
        host.Run(() =>
        {
            board = new GameObject("GameBoard");
            board.Transform.Size = new Vector2(600, 600);
            var grid = board.AddComponent<GridLayout>();
            grid.CellSize = new Vector2(cell, cell);
            grid.Spacing = new Vector2(15, 15);
            grid.Columns = columns;
            for (var i = 0; i < cells; i++) new GameObject("Cell" + i, board);
        });
        // Positions are read only after a frame has run, so that the grid component has placed the
        // cells by then.
        host.Step();
        var first = board.Children[0].Transform.LocalPosition;
        var last = board.Children[^1].Transform.LocalPosition;
        var second = board.Children[1].Transform.LocalPosition;
        Assert.Equal(new Vector2(firstX, firstY), first);
        // A full square grid is symmetric about the board's centre, so the last cell mirrors the
        // first on both axes.
        Assert.Equal(new Vector2(-firstX, -firstY), last);
        Assert.Equal(cell + 15, second.X - first.X, 3);
        Assert.Equal(new Vector2(cell, cell), board.Children[4 % cells].Transform.Size);
    }

    /// <summary>
    /// Builds a 300-high view over a column of 100-high rows whose buttons record their own name
    /// when clicked. The host is returned live, so each caller wraps it in a using block.
    /// </summary>
    private static (HeadlessHost Host, ScrollView Scroll, List<string> Clicks) List(int rows)
    {
        var host = new HeadlessHost();
        ScrollView scroll = null!;
        var clicks = new List<string>();
        host.Register("L", _ =>
        {
            var view = new GameObject("List");
            view.Transform.Size = new Vector2(600, 300);
            scroll = view.AddComponent<ScrollView>();
            var content = new GameObject("Content", view);
            content.Transform.Size = new Vector2(600, 10);
            var stack = content.AddComponent<VerticalLayout>();
            // FitHeight makes the content grow to the sum of its rows, replacing the height of 10
            // set above; 10 rows give 1000. The scroll range depends on this height.
            stack.FitHeight = true;
            stack.Spacing = 0;
            scroll.Content = content;
            for (var i = 0; i < rows; i++)
            {
                var row = new GameObject("Row" + i, content);
                row.Transform.Size = new Vector2(600, 100);
                var name = row.Name;
                row.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
            }
        });
        host.LoadScene("L");
        // One frame lets the layout size the content before a test sets an offset, since clamping
        // needs the real height.
        host.Step();
        return (host, scroll, clicks);
    }

    [Theory]
    [InlineData(10, 0f, 0f)]
    [InlineData(10, 250f, 250f)]
    [InlineData(10, 5000f, 700f)]  // clamped to content 1000 - view 300
    [InlineData(10, -50f, 0f)]
    [InlineData(2, 100f, 0f)]      // content smaller than the view: no scrolling
    public void Scroll_offset_is_clamped_to_the_content(int rows, float offset, float expected)
    {
        var (host, scroll, _) = List(rows);
        using (host)
        {
            host.Run(() => scroll.ScrollOffset = offset);
            Assert.Equal(expected, scroll.ScrollOffset);
        }
    }

    [Fact]
    public void A_row_that_takes_the_keyboard_focus_is_scrolled_into_view_and_a_gliding_list_eases_there()
    {
        // The offset counts down from the content's top. Row5 ends at 600, so 600 - 300 + a margin
        // of 12 gives 312. Row1 starts at 100 and lies above the view by then, so its top edge
        // decides: 100 - 12 = 88.
        var (host, scroll, _) = List(10);
        using (host)
        {
            host.Run(() => host.Engine.Input.FocusButton(host.Find("Row5")!.GetComponent<Button>()));
            host.Step();
            // Row5 spans 500-600 from the content's top; the 300-high view ends with it (and the margin).
            Assert.Equal(312f, scroll.ScrollOffset, 0.5f);
            host.Run(() => host.Engine.Input.FocusButton(host.Find("Row1")!.GetComponent<Button>()));
            host.Step();
            Assert.Equal(88f, scroll.ScrollOffset, 0.5f);

            scroll.Glide = true;
            // The target is 88 + 400 = 488. After one frame a gliding list must lie strictly
            // between start and target, and it has to arrive within the following second.
            host.Run(() => scroll.ScrollBy(400));
            host.Step();
            Assert.InRange(scroll.ScrollOffset, 89f, 487f);
            host.AdvanceTime(1f);
            Assert.Equal(488f, scroll.ScrollOffset, 0.01f);
            Assert.False(scroll.IsGliding);
            // A glide target beyond the end is clamped too, so the list comes to rest at 1000 -
            // 300 = 700.
            host.Run(() => scroll.ScrollTo(10_000));
            host.AdvanceTime(1f);
            Assert.Equal(700f, scroll.ScrollOffset, 0.01f);
        }
    }

    [Fact]
    public void Rows_scrolled_out_of_the_view_take_no_clicks_and_the_wheel_and_drag_scroll()
    {
        var (host, scroll, clicks) = List(10);
        using (host)
        {
            // The view is centred on the origin and spans y 150 to -150. Row0 covers 150 to 50; y
            // = -200 is 350 below the top, which falls in Row3 but outside the view.
            host.ClickAt(new Vector2(0, 100)); // the view's top row
            host.ClickAt(new Vector2(0, -200)); // below the view: Row3 is there, clipped
            Assert.Equal(new[] { "Row0" }, clicks);

            host.Engine.Input.PushWheel(new Vector2(0, 0), -2); // two notches down
            host.Step();
            Assert.Equal(2 * scroll.WheelStep, scroll.ScrollOffset);

            host.Run(() => scroll.ScrollOffset = 0);
            // The whole gesture is pushed before a single step, so down, move and up must all be
            // handled in order within it. Moving up by 150 raises the offset by 150.
            host.Engine.Input.PushPointerDown(new Vector2(0, -100));
            host.Engine.Input.PushPointerMove(new Vector2(0, 50)); // drag up by 150
            host.Engine.Input.PushPointerUp(new Vector2(0, 50));
            host.Step();
            Assert.Equal(150, scroll.ScrollOffset);
            Assert.Single(clicks); // a drag is not a click
        }
    }

    [Fact]
    public void Animator_plays_named_states_from_a_normalised_time()
    {
        // Frames of 0.125 s on a state lasting 1 s advance the time by 0.125 each, values a float
        // holds exactly, so the list can be compared without a tolerance.
        using var host = new HeadlessHost(frameDuration: 0.125f);
        Animator animator = null!;
        var seen = new List<float>();
        host.Run(() =>
        {
            animator = new GameObject("Snack").AddComponent<Animator>();
            animator.AddState("SnackbarShow", 1f, (_, t) => seen.Add(t));
            // An unknown state only logs a warning; the following Play call must still work.
            animator.Play("Missing");
            animator.Play("SnackbarShow", 0.5f);
        });
        host.AdvanceTime(1f);
        // Playback starts at the given 0.5 and ends on exactly 1. The second advanced is longer
        // than the half that remains, so this also shows that no callback comes after the end.
        Assert.Equal(new[] { 0.5f, 0.625f, 0.75f, 0.875f, 1f }, seen);
        Assert.False(animator.IsPlaying);
        Assert.True(host.Engine.Log.Contains("no state 'Missing'", LogLevel.Warning));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_clicks_through_and_multiplies_alpha()
    {
        using var host = new HeadlessHost();
        var clicks = 0;
        host.Run(() =>
        {
            var button = new GameObject("Under");
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var overlay = new GameObject("Overlay");
            overlay.Transform.FillParent = true;
            // The overlay is created after the button and its image asks to block the pointer, so
            // only the group's BlocksRaycasts = false lets the click reach the button.
            overlay.AddComponent<Image>().BlocksPointer = true;
            var group = overlay.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.Alpha = 0.5f;
            var inner = new GameObject("Inner", overlay).AddComponent<CanvasGroup>();
            inner.Alpha = 0.5f;
            // Alpha multiplies up the parent chain: 0.5 * 0.5 = 0.25.
            Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(inner.GameObject));
        });
        host.ClickAt(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A false result covers both a local display that does not answer and text from which no
    /// display number can be read.
    /// </summary>
    [Theory]
    [InlineData(":59999", false)]     // no server there
    [InlineData("otherhost:0", true)] // remote displays are not probed
    [InlineData("garbage", false)]
    [InlineData(":x", false)]
    public void Display_check_probes_local_X_servers(string display, bool expected) =>
        Assert.Equal(expected, DisplayCheck.CanReachX(display));
}
