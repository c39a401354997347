/*
 * Checks where UI elements end up: the pixel rectangles that come from anchors, pivots, offsets,
 * canvas scaling, parenting and grid layout. A test builds elements in a UiScene, usually steps
 * the host so that layout runs, and compares GetScreenRect with numbers worked out by hand; some
 * read values before any step to show that they are current at once. Screen rectangles have their
 * origin at the window's bottom-left with y up. Shape and Board build the arrangements that
 * several tests share.
 */
using System.Numerics;
using Stackora.Engine.UI;

namespace Stackora.Engine.Tests;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Allowance for float rounding; a difference must stay strictly below it.
    /// </summary>
    private const float Eps = 1e-3f;

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < Eps && MathF.Abs(expected.Y - actual.Y) < Eps &&
                    MathF.Abs(expected.Width - actual.Width) < Eps && MathF.Abs(expected.Height - actual.Height) < Eps,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Builds one named arrangement for the theories below. The name must match a case exactly,
    /// because any other string quietly leaves the element as "centre" does.
    /// </summary>
    private static RectTransform Shape(UiScene s, string shape)
    {
        RectTransform rt = s.Element(shape, new Vector2(200, 100));
        switch (shape)
        {
            case "centre":
                break;
            case "top-right inset":
                // Anchors and pivot share the corner, so AnchoredPosition is the inset of the
                // element's own top-right corner. At full size the right edge is 1080 - 10 = 1070
                // and the left edge 970.
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);
                rt.SizeDelta = new Vector2(100, 50);
                rt.AnchoredPosition = new Vector2(-10, -20);
                break;
            case "bottom-left":
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
                rt.SizeDelta = new Vector2(100, 50);
                rt.AnchoredPosition = new Vector2(10, 20);
                break;
            case "stretched row":
                rt.AnchorMin = new Vector2(0, 0.5f);
                rt.AnchorMax = new Vector2(1, 0.5f);
                // Across stretched anchors the size is added to the anchored span: 1080 - 40 =
                // 1040 wide. Vertically the anchors coincide, so 100 is the plain height.
                rt.SizeDelta = new Vector2(-40, 100);
                break;
        }
        return rt;
    }

    /// <summary>
    /// The 1920 x 1080 rows scale by 1080 / 1920 = 0.5625, the smaller of the two window ratios.
    /// The centred 200 x 100 shape becomes 112.5 x 56.25, and its left edge is 960 - 56.25 =
    /// 903.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, "centre", 220, 455, 100, 50)]
    [InlineData(1080, 1920, "centre", 440, 910, 200, 100)]
    [InlineData(1920, 1080, "centre", 903.75f, 511.875f, 112.5f, 56.25f)]
    [InlineData(540, 960, "top-right inset", 485, 925, 50, 25)]
    [InlineData(1080, 1920, "top-right inset", 970, 1850, 100, 50)]
    [InlineData(1920, 1080, "top-right inset", 1858.125f, 1040.625f, 56.25f, 28.125f)]
    [InlineData(540, 960, "bottom-left", 5, 10, 50, 25)]
    [InlineData(1080, 1920, "bottom-left", 10, 20, 100, 50)]
    [InlineData(1920, 1080, "bottom-left", 5.625f, 11.25f, 56.25f, 28.125f)]
    [InlineData(540, 960, "stretched row", 10, 455, 520, 50)]
    [InlineData(1080, 1920, "stretched row", 20, 910, 1040, 100)]
    [InlineData(1920, 1080, "stretched row", 11.25f, 511.875f, 1897.5f, 56.25f)]
    public void Anchors_pivot_and_size_give_the_pixel_rectangle(int w, int h, string shape, float x, float y, float rw, float rh)
    {
        var s = new UiScene(w, h);
        RectTransform rt = Shape(s, shape);

        s.Host.Step();

        AssertRect(new Rect(x, y, rw, rh), rt.GetScreenRect());
    }

    [Theory]
    [InlineData(540, 960, "top-right inset", 485, 925, 50, 25)]
    [InlineData(1920, 1080, "top-right inset", 1858.125f, 1040.625f, 56.25f, 28.125f)]
    [InlineData(1920, 1080, "stretched row", 11.25f, 511.875f, 1897.5f, 56.25f)]
    public void A_resized_window_lays_the_canvas_out_again(int w, int h, string shape, float x, float y, float rw, float rh)
    {
        var s = new UiScene();
        RectTransform rt = Shape(s, shape);
        // A first layout at the starting size is needed, so that the second step has old results
        // to replace.
        s.Host.Step();

        s.Host.Resize(w, h);
        s.Host.Step();

        AssertRect(new Rect(x, y, rw, rh), rt.GetScreenRect());
    }

    /// <summary>
    /// The window is compared with 1080 x 1920. For 1920 x 1080 the ratios are 1.7778 and 0.5625:
    /// Expand takes the smaller, Shrink the larger, and a match of 0 or 1 picks width or height.
    /// Halfway gives 1, the geometric mean, where an arithmetic mean would give about 1.17.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 0f, 540, 960, 0.5f)]
    [InlineData(ScreenMatchMode.Expand, 0f, 1920, 1080, 0.5625f)]
    [InlineData(ScreenMatchMode.Expand, 0f, 1080, 1080, 0.5625f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 1920, 1080, 1.7777778f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 1080, 1.7777778f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1920, 1080, 0.5625f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1920, 1080, 1f)]
    public void The_canvas_scale_follows_its_match_mode(ScreenMatchMode mode, float match, int w, int h, float scale)
    {
        var s = new UiScene(w, h);
        s.Canvas.ScreenMatchMode = mode;
        s.Canvas.MatchWidthOrHeight = match;

        // No step is taken, so the scale and the canvas size must follow the mode as soon as they
        // are read.
        Assert.Equal(scale, s.Canvas.ScaleFactor, 4);
        Assert.Equal(w / scale, s.Canvas.RectTransform.Rect.Width, 2);
        Assert.Equal(h / scale, s.Canvas.RectTransform.Rect.Height, 2);
    }

    [Fact]
    public void Local_scale_and_rotation_act_around_the_pivot()
    {
        var s = new UiScene();
        RectTransform parent = s.Element("Parent", new Vector2(400, 400));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        RectTransform child = s.Element("Child", new Vector2(0, 0), parent.Transform);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // The insets are in the parent's units and shrink with its scale. The parent covers 200
        // pixels from (440, 860), and 10 units become 5 pixels, leaving 190 from (445, 865).
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);
        RectTransform bar = s.Element("Bar", new Vector2(200, 100));
        // The middle of the bar's left edge now sits on the canvas centre, so a quarter turn
        // swings the bar upward from there instead of about its own middle.
        bar.Pivot = new Vector2(0, 0.5f);
        bar.Transform.LocalRotation = Turning.Euler(0, 0, 90);
        s.Host.Step();

        AssertRect(new Rect(445, 865, 190, 190), child.GetScreenRect());
        AssertRect(new Rect(490, 960, 100, 200), bar.GetScreenRect());
        // Corners keep their identity through the turn, while the screen rectangle is only the
        // upright box around them. The bottom-left corner, (0, -50) from the pivot, turns to (50,
        // 0) and lands at (590, 960), right of where the top-right corner goes.
        Span<Vector3> corners = stackalloc Vector3[4];
        bar.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(new Vector3(590, 960, 0), corners[0]) < Eps, $"bottom-left corner at {corners[0]}");
        Assert.True(Vector3.Distance(new Vector3(490, 1160, 0), corners[2]) < Eps, $"top-right corner at {corners[2]}");
    }

    [Fact]
    public void Position_is_the_pivots_screen_pixel_and_the_transform_agrees()
    {
        var s = new UiScene(540, 960);
        RectTransform rt = s.Element("Dot", new Vector2(40, 40));
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
        rt.AnchoredPosition = new Vector2(-100, 200);

        // The anchor is the window's bottom-right corner, (540, 0), and the offset halves to (-50,
        // 100). Position is right before any step, while the transform is compared after one.
        Assert.Equal(new Vector3(490, 100, 0), rt.Position);
        s.Host.Step();
        Vector3 world = rt.Transform.Position;
        Assert.Equal(490, world.X, 3);
        Assert.Equal(100, world.Y, 3);
    }

    [Fact]
    public void Moving_the_transform_moves_the_element_and_a_resize_keeps_its_anchored_place()
    {
        var s = new UiScene(540, 960);
        RectTransform rt = s.Element("Badge", new Vector2(100, 100));
        // The pivot stays in the middle, so the anchored position below is that of the element's
        // centre and the expected rectangle subtracts a further 50.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        s.Host.Step();

        // 100 pixels in from the corner is 200 canvas units at half scale.
        rt.Transform.Position = new Vector3(440, 860, 0);
        // Moving the transform must be written back to AnchoredPosition straight away; otherwise
        // the next layout would return the element to its old place.
        Assert.Equal(-200f, rt.AnchoredPosition.X, 3);
        Assert.Equal(-200f, rt.AnchoredPosition.Y, 3);

        s.Host.Resize(1080, 1920);
        s.Host.Step();
        // At full scale the same 200 units are 200 pixels, so the element keeps its canvas
        // distance from the corner and not its old pixel distance.
        AssertRect(new Rect(1080 - 200 - 50, 1920 - 200 - 50, 100, 100), rt.GetScreenRect());
        Assert.Equal(-200f, rt.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Reparenting_with_the_world_position_kept_keeps_the_element_in_place()
    {
        var s = new UiScene();
        RectTransform board = s.Element("Board", new Vector2(600, 400), position: new Vector2(100, -300));
        RectTransform tile = s.Element("Tile", new Vector2(80, 80), position: new Vector2(-200, 250));
        s.Host.Step();
        Rect before = tile.GetScreenRect();

        // Keeping the place on screen means rewriting the anchored position relative to the
        // board's centre: -200 - 100 = -300 across and 250 + 300 = 550 up.
        tile.Transform.SetParent(board.Transform, worldPositionStays: true);
        s.Host.Step();

        AssertRect(before, tile.GetScreenRect());
        Assert.Equal(-300f, tile.AnchoredPosition.X, 3);
        Assert.Equal(550f, tile.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Offsets_edit_the_rectangle_inside_stretched_anchors()
    {
        var s = new UiScene();
        RectTransform panel = s.Element("Panel", Vector2.Zero);
        panel.AnchorMin = new Vector2(0, 0.0418719f);
        panel.AnchorMax = new Vector2(1, 0.9458128f);
        // OffsetMin moves the lower-left corner from its anchor and OffsetMax the upper-right one.
        // Setting the second must leave the first as it was, which the exact comparisons below
        // check.
        panel.OffsetMin = new Vector2(20, 0);
        panel.OffsetMax = new Vector2(-20, -30);
        s.Host.Step();

        Assert.Equal(new Vector2(20, 0), panel.OffsetMin);
        Assert.Equal(new Vector2(-20, -30), panel.OffsetMax);
        Rect r = panel.Rect;
        Assert.Equal(1040f, r.Width, 3);
        // The height is the anchored share of 1920 less the 30 taken off the top; the bottom stays
        // on its anchor.
        Assert.Equal(1920f * (0.9458128f - 0.0418719f) - 30f, r.Height, 2);
        AssertRect(new Rect(20, 1920 * 0.0418719f, 1040, r.Height), panel.GetScreenRect());
    }

    /// <summary>
    /// Returns the scene before any step, so a test can still change the grid ahead of its first
    /// layout. The tiles are listed in child order, which is the order the grid fills its cells.
    /// </summary>
    private static (UiScene s, RectTransform board, GridLayoutGroup grid, List<RectTransform> tiles) Board(int columns)
    {
        var s = new UiScene();
        RectTransform board = s.Element("Board", new Vector2(1000, 800));
        var grid = board.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 150);
        grid.Spacing = new Vector2(10, 20);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        var tiles = new List<RectTransform>();
        for (int i = 0; i < 12; i++)
        {
            // Tiles come in at odd places and sizes; the grid decides.
            tiles.Add(s.Element($"cuadros_{i}", new Vector2(33, 33), board.Transform, new Vector2(i * 7, -i * 5)));
        }
        return (s, board, grid, tiles);
    }

    [Fact]
    public void A_grid_places_twelve_children_in_three_rows_of_four()
    {
        var (s, _, _, tiles) = Board(4);

        s.Host.Step();

        // Board: 1000 x 800 centred on 1080 x 1920, so its top-left corner is at (40, 1360).
        for (int i = 0; i < 12; i++)
        {
            int row = i / 4, col = i % 4;
            // A column step is 200 + 10 and a row step 150 + 20. Rows go down while y goes up, and
            // the last 150 moves from a cell's top to its bottom edge: tile 5 is at (250, 1040).
            AssertRect(new Rect(40 + col * 210, 1360 - row * 170 - 150, 200, 150), tiles[i].GetScreenRect());
        }
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, 0, 0)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, 0, 2)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, 3, 0)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, 3, 2)]
    public void A_grid_of_three_columns_has_four_rows_and_starts_at_its_corner(GridLayoutGroup.Corner corner, int firstRow, int firstCol)
    {
        var (s, _, grid, tiles) = Board(3);
        // The corner changes where filling begins, not where the block lies. From the lower right
        // the first tile takes row 3, column 2, at (460, 700).
        grid.StartCorner = corner;

        s.Host.Step();

        var xs = new HashSet<float>();
        var ys = new HashSet<float>();
        foreach (RectTransform t in tiles)
        {
            Rect r = t.GetScreenRect();
            // Rounding keeps float noise from splitting one column or row into several set
            // entries.
            xs.Add(MathF.Round(r.X, 2));
            ys.Add(MathF.Round(r.Y, 2));
        }
        Assert.Equal(3, xs.Count);
        Assert.Equal(4, ys.Count);
        Rect first = tiles[0].GetScreenRect();
        AssertRect(new Rect(40 + firstCol * 210, 1360 - firstRow * 170 - 150, 200, 150), first);
    }

    [Fact]
    public void A_grid_skips_inactive_children_and_follows_a_new_cell_size()
    {
        var (s, _, grid, tiles) = Board(4);
        s.Host.Step();

        // Both changes come after a finished layout, so the grid has to notice them and arrange
        // the tiles again.
        tiles[0].SceneObject.SetActive(false);
        grid.CellSize = new Vector2(100, 100);
        s.Host.Step();

        AssertRect(new Rect(40, 1360 - 100, 100, 100), tiles[1].GetScreenRect());
        AssertRect(new Rect(40 + 110, 1360 - 100, 100, 100), tiles[2].GetScreenRect());
        // With tile 0 out, the others move up one cell: tile 5 takes the fifth cell, the first of
        // the second row, one 100 + 20 step down.
        AssertRect(new Rect(40, 1360 - 120 - 100, 100, 100), tiles[5].GetScreenRect());
    }

    [Fact]
    public void A_centred_grid_centres_its_block()
    {
        var (s, _, grid, tiles) = Board(4);
        // The spare space is split evenly: (1000 - 830) / 2 = 85 across and (800 - 490) / 2 = 155
        // down.
        grid.ChildAlignment = TextAnchor.MiddleCenter;

        s.Host.Step();

        // Block of 4 x 3 cells: 830 x 490 inside 1000 x 800.
        AssertRect(new Rect(40 + 85, 1360 - 155 - 150, 200, 150), tiles[0].GetScreenRect());
    }

    [Fact]
    public void An_object_without_a_rectangle_under_a_canvas_fills_its_parent()
    {
        var s = new UiScene();
        RectTransform panel = s.Element("Panel", new Vector2(300, 200));
        SceneObject plain = s.Runtime.CreateObject("Plain", panel.Transform);
        // The object was created without a size or anchors, yet the text on it must report a
        // rectangle equal to the panel's.
        var label = plain.AddComponent<Text>();
        label.Content = "hi";

        s.Host.Step();

        AssertRect(panel.GetScreenRect(), label.RectTransform.GetScreenRect());
    }

    [Fact]
    public void A_rectangle_size_reads_right_before_any_frame()
    {
        var s = new UiScene(540, 960);
        RectTransform window = s.Element("Window", Vector2.Zero);
        window.AnchorMin = new Vector2(0.1f, 0.25f);
        window.AnchorMax = new Vector2(0.9f, 0.75f);

        // Rect is in canvas units, so the half-size window does not matter: 0.8 of 1080 is 864 and
        // half of 1920 is 960, with nothing added by the zero size.
        Assert.Equal(1080f * 0.8f, window.Rect.Width, 3);
        Assert.Equal(1920f * 0.5f, window.Rect.Height, 3);
    }
}
