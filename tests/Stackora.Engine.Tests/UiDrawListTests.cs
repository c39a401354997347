/*
 * Checks what a UI scene emits when drawn: quads, text lines, meshes and the commands that order
 * them. A test builds elements in a UiScene, usually steps the host, calls Draw and reads the
 * list, whose positions are pixels counted down from the window's top-left corner. Layout counts y
 * upward, so many expected heights are written as 960 minus an offset. A scene made without a size
 * works at one pixel per canvas unit, with its centre at (540, 960), while 540 x 960 halves
 * lengths. The last test drives the runtime's frame phases by hand to measure allocation.
 */
using System.Numerics;
using Stackora.Engine.UI;

namespace Stackora.Engine.Tests;

public sealed class UiDrawListTests
{
    /// <summary>A right triangle over the lower-left half of its rectangle.</summary>
    private sealed class Wedge : CustomGraphic
    {
        /// <summary>
        /// Counts calls to OnPopulateMesh, which lets a test tell a cached mesh from a rebuilt one.
        /// </summary>
        public int Builds;

        protected override void OnPopulateMesh(UiVertexHelper vh)
        {
            Builds++;
            Rect r = RectTransform.Rect;
            // The bottom edge gets v = 1 because texture coordinates run down from the top while
            // the rectangle's y runs up.
            vh.AddVert(new Vector3(r.XMin, r.YMin, 0), Color, new Vector2(0, 1));
            vh.AddVert(new Vector3(r.XMax, r.YMin, 0), Color, new Vector2(1, 1));
            // This corner ignores the graphic's Color and stays red, so a test can see that vertex
            // colours are carried through one by one.
            vh.AddVert(new Vector3(r.XMin, r.YMax, 0), new Color(1, 0, 0, 1), new Vector2(0, 0));
            vh.AddTriangle(0, 1, 2);
        }
    }

    /// <summary>
    /// Compares by distance rather than per component, and fails at an error of 0.001 or more.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Quads_are_in_top_left_pixels_corner_by_corner()
    {
        var s = new UiScene(540, 960);
        Image img = s.Image("Chip", new Vector2(100, 60), new Color(0.2f, 0.4f, 0.6f, 1f));
        // With anchors and pivot all at zero, AnchoredPosition is the offset of the chip's
        // lower-left corner from the canvas's lower-left corner.
        img.RectTransform.AnchorMin = img.RectTransform.AnchorMax = img.RectTransform.Pivot = Vector2.Zero;
        img.RectTransform.AnchoredPosition = new Vector2(20, 40);
        s.Host.Step();

        UiDrawList list = s.Draw();

        UiQuad q = Assert.Single(list.Quads.ToArray());
        // 20, 40 canvas units is 10, 20 pixels from the bottom-left; the chip is 50 x 30 pixels.
        Near(new Vector2(10, 960 - 50), q.P0);
        // Corners run clockwise on screen from the top-left: P0, P1, P2, P3. The top edge is 20 +
        // 30 = 50 pixels above the window's bottom, hence y = 910, and the bottom edge is 20 above
        // it, hence 940.
        Near(new Vector2(60, 960 - 50), q.P1);
        Near(new Vector2(60, 960 - 20), q.P2);
        Near(new Vector2(10, 960 - 20), q.P3);
        Assert.Equal(img.Color, q.C0);
        Assert.Null(q.Texture);
    }

    [Theory]
    [InlineData(1f, 1f, 0.8f)]
    [InlineData(0.5f, 1f, 0.4f)]
    [InlineData(0.5f, 0.5f, 0.2f)]
    [InlineData(0f, 1f, 0f)]
    public void Canvas_group_alpha_multiplies_every_graphic_below(float outerAlpha, float innerAlpha, float expectedAlpha)
    {
        var s = new UiScene();
        // The picture's own alpha of 0.8 is multiplied by both groups: 0.8 x 0.5 x 0.5 gives 0.2
        // in the third case.
        RectTransform outer = s.Element("Outer", new Vector2(800, 800));
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = outerAlpha;
        RectTransform inner = s.Element("Inner", new Vector2(600, 600), outer.Transform);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = innerAlpha;
        s.Image("Picture", new Vector2(100, 100), new Color(1f, 0.5f, 0.25f, 0.8f), inner.Transform);
        // The text sits on the same object as the inner group, so this also covers a group acting
        // on its own object and not just on children.
        var label = inner.SceneObject.AddComponent<Text>();
        label.Content = "x";
        label.Color = new Color(0, 1, 0, 1);
        s.Host.Step();

        UiDrawList list = s.Draw();

        // A product of zero must leave no command at all, rather than commands that draw invisible
        // graphics.
        if (expectedAlpha == 0f)
        {
            Assert.Equal(0, list.Commands.Length);
            return;
        }
        UiQuad q = Assert.Single(list.Quads.ToArray());
        Assert.Equal(new Color(1f, 0.5f, 0.25f, expectedAlpha), q.C0);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, expectedAlpha), q.C3);
        // The label starts at alpha 1, so dividing the picture's 0.8 out of the expected value
        // leaves the product of the groups alone, such as 0.2 / 0.8 = 0.25.
        Assert.Equal(expectedAlpha / 0.8f, Assert.Single(list.Texts.ToArray()).Color.A, 5);
    }

    [Fact]
    public void Commands_follow_canvas_order_then_parents_then_siblings()
    {
        var s = new UiScene();
        // The front canvas gets its image before the other canvas has any, so plain creation order
        // would put the popup first and fail the test.
        Canvas front = Ui.CreateCanvas(s.Runtime, "Front", sortingOrder: 2);
        // Quads carry no name, so colour identifies them. The colours must stay distinct and reach
        // the list unchanged, or the lookup below throws.
        var names = new Dictionary<Color, string>
        {
            [new Color(1, 0, 0, 1)] = "popup",
            [new Color(0, 1, 0, 1)] = "panel",
            [new Color(0, 0, 1, 1)] = "child",
            [new Color(1, 1, 0, 1)] = "sibling",
        };
        s.Image("Popup", new Vector2(50, 50), new Color(1, 0, 0, 1), front.Transform);
        Image panel = s.Image("Panel", new Vector2(500, 500), new Color(0, 1, 0, 1));
        s.Image("Child", new Vector2(50, 50), new Color(0, 0, 1, 1), panel.Transform);
        s.Runtime.CreateObject("Caption", panel.Transform).AddComponent<Text>().Content = "Best";
        s.Image("Sibling", new Vector2(50, 50), new Color(1, 1, 0, 1));
        s.Host.Step();

        UiDrawList list = s.Draw();

        var order = new List<string>();
        // A command's Index points into the list for its Kind. Whatever is not text is looked up
        // among the quads, which holds because this scene has no custom mesh.
        foreach (UiDrawCommand c in list.Commands)
            order.Add(c.Kind == UiDrawKind.Text ? "text" : names[list.Quads[c.Index].C0]);
        // The panel's whole subtree comes before its sibling, and the higher sorting order puts
        // the popup last.
        Assert.Equal(["panel", "child", "text", "sibling", "popup"], order);
    }

    [Fact]
    public void A_sprite_maps_its_rectangle_to_top_left_texture_coordinates()
    {
        var s = new UiScene();
        var tex = new Texture("Icons", 64, 64, new byte[64 * 64 * 4]);
        Image icon = s.Image("Icon", new Vector2(100, 50), new Color(1, 1, 1, 0.5f));
        // The sprite's rectangle is measured from the texture's bottom-left. Its top edge, 16 of
        // 64 up, becomes v = 1 - 16/64 = 0.75, its bottom edge v = 1, and its width 32/64 = 0.5.
        icon.Sprite = new Sprite(tex, new Rect(0, 0, 32, 16));
        s.Host.Step();

        UiQuad q = Assert.Single(s.Draw().Quads.ToArray());

        Assert.Same(tex, q.Texture);
        Near(new Vector2(0, 0.75f), q.Uv0);
        Near(new Vector2(0.5f, 1f), q.Uv2);
        Assert.Equal(0.5f, q.C0.A);

        // This rectangle reaches the texture's top, 48 + 16 = 64, so its top-left corner has v =
        // 0. The new sprite must show in the next Draw without a host step between.
        var other = new Sprite(tex, new Rect(32, 48, 32, 16));
        icon.Sprite = other;
        q = Assert.Single(s.Draw().Quads.ToArray());
        Near(new Vector2(0.5f, 0f), q.Uv0);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_without_stretching()
    {
        var s = new UiScene();
        var tex = new Texture("Wide", 4, 2, new byte[4 * 2 * 4]);
        Image img = s.Image("Wide", new Vector2(200, 200));
        img.Sprite = new Sprite(tex);
        img.PreserveAspect = true;
        s.Host.Step();

        UiQuad q = Assert.Single(s.Draw().Quads.ToArray());

        // The 4 x 2 texture keeps its 2:1 shape: 200 wide allows 100 high, centred in the square,
        // so the quad spans 440 to 640 across and 910 to 1010 down.
        Near(new Vector2(440, 960 - 50), q.P0);
        Near(new Vector2(640, 960 + 50), q.P2);
    }

    /// <summary>
    /// The position is the line's top-left corner. Centred, the free space is halved: 70 + (400 -
    /// 137.5) / 2 = 201.25 and 380 + (200 - 50) / 2 = 455. At the lower right it is added whole:
    /// 332.5 and 530.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 70, 380)]
    [InlineData(TextAnchor.MiddleCenter, 201.25f, 455)]
    [InlineData(TextAnchor.LowerRight, 332.5f, 530)]
    public void Text_lines_are_placed_by_alignment_in_pixels(TextAnchor alignment, float x, float y)
    {
        var s = new UiScene(540, 960);
        RectTransform box = s.Element("Score", new Vector2(800, 400));
        var t = box.SceneObject.AddComponent<Text>();
        t.Content = "12345";
        t.FontSize = 100;
        t.Alignment = alignment;
        t.Bold = true;
        s.Host.Step();

        UiTextLine line = Assert.Single(s.Draw().Texts.ToArray());

        // Half scale: the box is 400 x 200 pixels at (70, 380) from the top-left; the line 137.5 x 50.
        Assert.Same(t.Content, line.Text);
        // The line refers to a range of the full string instead of carrying a cut copy, so Start
        // and Length must be applied to Text.
        Assert.Equal((0, 5), (line.Start, line.Length));
        Assert.Equal(50f, line.FontSize, 4);
        Assert.True(line.Bold);
        Assert.Equal(0f, line.Rotation);
        Near(new Vector2(x, y), line.Position);
        // The box is the element's whole rectangle, the same for each alignment.
        Assert.Equal(new Rect(70, 380, 400, 200), line.Box);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_breaks_words_longer_than_the_line()
    {
        var s = new UiScene();
        RectTransform box = s.Element("Message", new Vector2(250, 400));
        var t = box.SceneObject.AddComponent<Text>();
        t.FontSize = 100;
        // "ab cd" needs 275 units, so it breaks at the space, which belongs to neither line. The
        // second word has no space and is cut after four characters.
        t.Content = "ab cd\nabcdefgh";
        s.Host.Step();

        UiTextLine[] lines = s.Draw().Texts.ToArray();

        string[] shown = Array.ConvertAll(lines, l => l.Text.Substring(l.Start, l.Length));
        // 55 units a character: four fit in 250 units.
        Assert.Equal(["ab", "cd", "abcd", "efgh"], shown);
        // One line lies a full font size below the last.
        Assert.Equal(lines[0].Position.Y + 100, lines[1].Position.Y, 3);

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Without wrapping only the newline splits the text. LineCount must reflect the new mode
        // before anything is drawn.
        Assert.Equal(2, t.LineCount);
        // Wrapping goes back on first, since the unwrapped text has two lines anyway and would
        // prove nothing about truncation. Of the four wrapped lines, two take 200 of the 250 units
        // and a third would need 300.
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        box.SizeDelta = new Vector2(250, 250);
        Assert.Equal(2, s.Draw().Texts.Length);
    }

    [Fact]
    public void A_measurer_from_the_host_decides_the_widths()
    {
        var s = new UiScene();
        s.Ui.TextMeasurer = new FixedWidth(10f);
        RectTransform box = s.Element("Label", new Vector2(200, 100));
        var t = box.SceneObject.AddComponent<Text>();
        t.Content = "abcd";
        t.FontSize = 40;
        t.Alignment = TextAnchor.UpperRight;

        UiTextLine line = Assert.Single(s.Draw().Texts.ToArray());

        Near(new Vector2(540 + 100 - 40, 960 - 50), line.Position);
        Assert.Equal(40f, t.PreferredWidth);
    }

    private sealed class FixedWidth(float perChar) : ITextMeasurer
    {
        /// <summary>
        /// Ignores font size and weight, so the resulting width can only come from this measurer.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * perChar;
    }

    [Fact]
    public void A_custom_graphic_is_built_once_and_again_when_dirty_or_resized()
    {
        var s = new UiScene();
        RectTransform rt = s.Element("Wedge", new Vector2(200, 100));
        var w = rt.SceneObject.AddComponent<Wedge>();
        w.Color = new Color(0, 0, 1, 1);
        s.Host.Step();

        // Five draws of an unchanged graphic must share one mesh build.
        for (int i = 0; i < 5; i++) s.Draw();
        Assert.Equal(1, w.Builds);
        w.SetVerticesDirty();
        s.Draw();
        rt.SizeDelta = new Vector2(300, 100);
        s.Draw();
        w.Color = new Color(0, 1, 1, 1);
        UiDrawList list = s.Draw();
        // One first build plus one each for the dirty call, the new size and the new colour.
        Assert.Equal(4, w.Builds);

        UiMesh m = Assert.Single(list.Meshes.ToArray());
        Assert.Equal(3, m.IndexCount);
        UiDrawVertex[] v = list.Vertices.ToArray();
        int[] idx = list.Indices.ToArray();
        // Vertices are reached through the index list, starting at the mesh's FirstIndex. The 300
        // x 100 rectangle spans 390 to 690 and 910 to 1010, and its lower edge has the larger y
        // here.
        Near(new Vector2(390, 1010), v[idx[m.FirstIndex]].Position);
        Near(new Vector2(690, 1010), v[idx[m.FirstIndex + 1]].Position);
        Near(new Vector2(390, 910), v[idx[m.FirstIndex + 2]].Position);
        Assert.Equal(new Color(0, 1, 1, 1), v[idx[m.FirstIndex]].Color);
        Assert.Equal(new Color(1, 0, 0, 1), v[idx[m.FirstIndex + 2]].Color);
    }

    [Fact]
    public void A_turned_and_scaled_image_draws_its_turned_corners()
    {
        var s = new UiScene();
        Image img = s.Image("Card", new Vector2(200, 100));
        img.RectTransform.Transform.LocalRotation = Turning.Euler(0, 0, 90);
        img.RectTransform.Transform.LocalScale = new Vector3(2, 2, 1);
        s.Host.Step();

        UiQuad q = Assert.Single(s.Draw().Quads.ToArray());

        // Top-left (-100, 50) turns to (-50, -100), doubled: (-100, -200) from the centre, y up.
        Near(new Vector2(540 - 100, 960 + 200), q.P0);
        // The opposite corner (100, -50) turns to (50, 100), doubled to (100, 200) from the
        // centre, which is 200 pixels up and so a smaller y.
        Near(new Vector2(540 + 100, 960 - 200), q.P2);
    }

    [Fact]
    public void A_steady_frame_with_texts_images_and_buttons_allocates_nothing()
    {
        var s = new UiScene(540, 960);
        var tex = new Texture("Atlas", 8, 8, new byte[8 * 8 * 4]);
        RectTransform grid = s.Element("Grid", new Vector2(1000, 1200));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(200, 150);
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = 4;
        int clicks = 0;
        // One delegate is shared by the twelve buttons, and the count it keeps later proves that
        // the measured frames did real work.
        Action onClick = () => clicks++;
        for (int i = 0; i < 12; i++)
        {
            Button b = s.Button($"cuadros_{i}", new Vector2(100, 100), grid.Transform);
            b.GetComponent<Image>()!.Sprite = new Sprite(tex);
            b.OnClick.AddListener(onClick);
            var caption = s.Runtime.CreateObject("Caption", b.Transform).AddComponent<Text>();
            // At size 30 a character takes 16.5 units: "Title number" needs 198 and fits the
            // 200-unit cell, but the digits after it do not.
            caption.Content = $"Title number {i}";
            caption.FontSize = 30;
            caption.Alignment = TextAnchor.LowerCenter;
        }
        var group = grid.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.9f;
        Text score = s.Runtime.CreateObject("Score", s.Canvas.Transform).AddComponent<Text>();
        score.Content = "1234";
        // Both fill the canvas on top of the grid: without this they would take every press.
        score.RaycastTarget = false;
        s.Runtime.CreateObject("Wedge", s.Canvas.Transform).AddComponent<Wedge>().RaycastTarget = false;
        // The grid must have placed its children before their centres are read as pointer targets.
        s.Ui.UpdateLayout();
        Vector2 first = UiScene.Centre(grid.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!);
        Vector2 second = UiScene.Centre(grid.Transform.GetChild(5).SceneObject.GetComponent<RectTransform>()!);

        Runtime rt = s.Runtime;
        bool held = false;
        void Frame(int i)
        {
            // Hover moves between two buttons and a click every few frames. The frame runs the runtime's phases
            // in FrameLoop's order, drawing included, without the loop's capture callback.
            Vector2 p = (i / 4) % 2 == 0 ? first : second;
            // The button goes down on frame 2 of eight and up on frame 3, both while the pointer
            // is over the first target, so eight frames make one click.
            if (i % 8 == 2) held = true;
            if (i % 8 == 3) held = false;
            rt.Input.SetPointer(p.X, p.Y);
            rt.Input.SetButton(0, held);
            rt.BeginFrame(1f / 60f);
            rt.UpdatePhase();
            s.Ui.BuildDrawList(s.List);
            rt.EndOfFramePhase();
            rt.FinishFrame();
        }

        // Warm-up lets buffers and caches reach their lasting size before counting. Its 200 frames
        // are whole cycles of eight, so the measured run starts with the button released.
        for (int i = 0; i < 200; i++) Frame(i);
        int clicksBefore = clicks;
        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 400; i++) Frame(i);
        });

        Assert.Equal(0, allocated);
        // 400 frames at one click per eight give 50.
        Assert.Equal(50, clicks - clicksBefore);
        Assert.Equal(12, s.List.Quads.Length);
        // Each caption wraps to two lines in its 200-unit cell; the score is one line.
        Assert.Equal(12 * 2 + 1, s.List.Texts.Length);
        Assert.Single(s.List.Meshes.ToArray());
    }
}
