/*
 * Drives a picture carousel with a simulated mouse and checks which picture it settles on, where
 * the strip stands and how often it clicks. Strip builds the scene and turns each pointer change
 * into one frame, so a press, a drag and a release are seen one after the other. The chosen
 * picture is decided during the drag, while the strip's easing needs later frames, so tests check
 * the page at once and the position after Settle. The last test goes through a whole game to the
 * floor that the choice produces.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Game.Tests;

public sealed class CarruselTests
{
    private const float Wide = 600f;
    /// <summary>
    /// The distance between neighbouring pictures, 630 canvas units; at rest on picture n the strip
    /// stands at -630 * n.
    /// </summary>
    private const float Step = Wide + 30f; // the default gap
    private const float PressX = 540f, PressY = 1500f;

    /// <summary>A carousel of five pictures in a 600-unit frame, driven by the mouse, at 60 frames per second.</summary>
    private sealed class Strip
    {
        public Strip(int width = 1080, int height = 1920, int pictures = 5, Action<Carrusel>? configure = null)
        {
            Rig = new FlowRig(width, height, 1f / 60f);
            Canvas canvas = Ui.CreateCanvas(Rig.Runtime, "Canvas");
            Frame = Ui.CreateElement("Marco", canvas.Transform, new Vector2(Wide, 800f)).SceneObject;
            Pictures = new RectTransform[pictures];
            for (int i = 0; i < pictures; i++)
            {
                RectTransform r = Ui.CreateElement("Floor" + i, canvas.Transform, new Vector2(Wide, 800f));
                r.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                Pictures[i] = r;
            }
            // Created inactive so that the pictures, the frame and the caller's configuration are
            // in place before the carousel is activated.
            var o = new SceneObject(Rig.Runtime, "Carrusel", active: false);
            C = o.AddComponent<Carrusel>();
            C.introImages = Pictures;
            C.cartoonWindow = Frame;
            configure?.Invoke(C);
            o.SetActive(true);
            // Exactly one frame has run when a test gets the strip; the layout test computes its
            // expected scales from that.
            Rig.Step();
        }

        public FlowRig Rig { get; }
        public Carrusel C { get; }
        public SceneObject Frame { get; }
        public RectTransform[] Pictures { get; }
        public HeadlessHost Host => Rig.Host;

        public void Press(float x = PressX)
        {
            Host.PointerAt(x, PressY);
            Host.PointerDown();
            Rig.Step();
        }

        /// <summary>
        /// The distance counts from the press point, not from the last move: MoveBy(-20) and then
        /// MoveBy(-31) make a drag of 31 px, not 51.
        /// </summary>
        public void MoveBy(float dx)
        {
            Host.PointerAt(PressX + dx, PressY);
            Rig.Step();
        }

        public void Release()
        {
            Host.PointerUp();
            Rig.Step();
        }

        public void Swipe(float dx)
        {
            Press();
            MoveBy(dx);
            Release();
        }

        /// <summary>
        /// 40 frames are two thirds of a second, after which the tests expect the strip at rest to
        /// two decimals.
        /// </summary>
        public void Settle() => Rig.Step(40);

        public float Alpha(int i) => Pictures[i].SceneObject.GetComponent<Image>()!.Color.A;
    }

    /// <summary>
    /// lerpPage is the positive distance, 2520 for picture 4, while screenPosition rests at its
    /// negative.
    /// </summary>
    private static void AssertOnPicture(Strip s, int picture)
    {
        Assert.Equal(picture, s.C.pageActivo);
        Assert.Equal(picture, s.C.CurrentPicture);
        Assert.Equal(Step * picture, s.C.lerpPage, 3);
    }

    [Fact]
    public void Swipes_walk_the_five_pictures_and_stop_at_the_last_without_a_click()
    {
        var s = new Strip();
        Assert.Equal((1, "right", 0), (s.C.pageCount, s.C.side, s.C.pageActivo));
        Assert.Equal(Wide, s.C.wide);

        for (int k = 1; k <= 4; k++)
        {
            s.Swipe(-100f);
            AssertOnPicture(s, k);
            Assert.Equal(k, s.Rig.Clicks);
        }
        // After a move to the right pageCount is one more than the picture's index, after a move
        // to the left it equals the index. Picture 4 therefore gives 5 here, and going back to
        // picture 3 gives 3 below.
        Assert.Equal((5, "right"), (s.C.pageCount, s.C.side));
        s.Settle();
        Assert.Equal(-4 * Step, s.C.screenPosition, 2);
        Assert.Equal(0f, s.Pictures[4].AnchoredPosition.X, 2);
        Assert.Equal(Step, s.Pictures[4].AnchoredPosition.X - s.Pictures[3].AnchoredPosition.X, 3);

        s.Press();
        s.MoveBy(-100f);
        Assert.Equal(-4 * Step - 100f, s.C.screenPosition, 2); // followed the pointer up to the swipe
        s.Release();
        // Unlike the swipe beyond the first picture, this one beyond the last adds no click: the
        // count stays at the four real changes.
        Assert.Equal(4, s.Rig.Clicks);
        AssertOnPicture(s, 4);
        s.Settle();
        Assert.Equal(-4 * Step, s.C.screenPosition, 2);

        s.Swipe(100f);
        Assert.Equal((3, "left"), (s.C.pageCount, s.C.side));
        AssertOnPicture(s, 3);
        Assert.Equal(5, s.Rig.Clicks);
        s.Swipe(-100f);
        Assert.Equal((5, "right"), (s.C.pageCount, s.C.side));
        AssertOnPicture(s, 4);
    }

    [Fact]
    public void A_swipe_right_on_the_first_picture_clicks_and_eases_back_to_it()
    {
        var s = new Strip();
        for (int k = 0; k < 2; k++)
        {
            s.Press();
            s.MoveBy(100f);
            Assert.Equal(k + 1, s.Rig.Clicks);
            AssertOnPicture(s, 0);
            Assert.Equal(100f, s.C.screenPosition, 2); // where the swipe left it
            s.Release();
            s.Settle();
            Assert.Equal(0f, s.C.screenPosition, 2);
        }
        Assert.Equal((0, "left"), (s.C.pageCount, s.C.side));

        // The count has gone down to 0 by now, yet the next swipe left must still reach picture 1.
        s.Swipe(-100f);
        AssertOnPicture(s, 1);
        Assert.Equal((2, "right"), (s.C.pageCount, s.C.side));
    }

    [Theory]
    [InlineData(-25f, false)]
    [InlineData(25f, false)]
    [InlineData(-31f, true)]
    public void Only_a_drag_past_the_threshold_changes_the_picture_and_only_once_per_press(float dx, bool changes)
    {
        var s = new Strip();
        // Starts from picture 1, which has a neighbour on both sides, so that a drag either way
        // could change it.
        s.Swipe(-100f);
        s.Settle();
        float rest = -Step;

        s.Press();
        s.MoveBy(dx);
        Assert.Equal(changes ? 2 : 1, s.C.pageActivo); // decided while the pointer is still down
        Assert.Equal(rest + dx, s.C.screenPosition, 2);
        if (changes)
        {
            // The strip no longer follows this press, whatever the pointer does.
            s.MoveBy(dx - 300f);
            // Ends 269 px to the right of the press point, far enough for a swipe back if the
            // strip still listened to this press.
            s.MoveBy(dx + 300f);
            Assert.Equal(2, s.C.pageActivo);
            Assert.Equal(s.C.lastScreenPosition, s.C.screenPosition);
        }
        s.Release();
        s.Settle();

        Assert.Equal(changes ? 2 : 1, s.C.pageActivo);
        // One click belongs to the swipe that set the test up.
        Assert.Equal(changes ? 2 : 1, s.Rig.Clicks);
        Assert.Equal(changes ? -2 * Step : rest, s.C.screenPosition, 2);
    }

    [Fact]
    public void A_release_after_exactly_the_threshold_leaves_the_strip_where_the_pointer_left_it()
    {
        var s = new Strip();
        s.Settle();

        s.Press();
        // 30 px lies between the two outcomes: too short to change the picture, yet the release
        // does not start the easing back. The strip stays at -30 and picture 1 at 600 until the
        // next press sets it to 0.
        s.MoveBy(-30f);
        s.Release();
        s.Settle();

        Assert.Equal(0, s.C.pageActivo);
        Assert.Equal(0, s.Rig.Clicks);
        Assert.Equal(-30f, s.C.screenPosition, 3);
        Assert.Equal(-30f + Step, s.Pictures[1].AnchoredPosition.X, 3);

        s.Press();
        Assert.Equal(0f, s.C.screenPosition, 3);
    }

    [Fact]
    public void Pictures_are_laid_out_by_the_frame_width_and_the_current_one_grows_at_five_times_the_frame_time()
    {
        var s = new Strip();
        // The share of the way to the target scale covered in one frame, 1/12: the current picture
        // goes from 1 to about 1.017, the others to 0.975.
        const float f = 5f / 60f;
        Assert.Equal(1f + (1.2f - 1f) * f, s.Pictures[0].Transform.LocalScale.X, 4);
        Assert.Equal(1f + (0.7f - 1f) * f, s.Pictures[2].Transform.LocalScale.Y, 4);
        Assert.Equal(1f, s.Alpha(0));
        Assert.Equal(0.5f, s.Alpha(3));
        Color c = s.Pictures[3].SceneObject.GetComponent<Image>()!.Color;
        Assert.Equal((0.2f, 0.4f, 0.6f), (c.R, c.G, c.B));
        for (int i = 0; i < 5; i++) Assert.Equal(Step * i, s.Pictures[i].AnchoredPosition.X, 2);

        s.Swipe(-100f);
        // After 120 such frames about 0.00003 of the way is left, below the three decimals
        // compared.
        s.Rig.Step(120);
        Assert.Equal(0.7f, s.Pictures[0].Transform.LocalScale.X, 3);
        Assert.Equal(1.2f, s.Pictures[1].Transform.LocalScale.Z, 3);
        Assert.Equal((0.5f, 1f), (s.Alpha(0), s.Alpha(1)));
    }

    [Fact]
    public void While_the_game_is_paused_the_strip_and_the_pictures_stand_still()
    {
        var s = new Strip();
        s.Rig.Runtime.Time.TimeScale = 0f;
        Vector3 scale = s.Pictures[0].Transform.LocalScale;

        s.Swipe(-100f);
        s.Settle();

        AssertOnPicture(s, 1);
        // The picture changes without game time, but the easing needs it, so the strip waits at
        // -100 until time runs again.
        Assert.Equal(-100f, s.C.screenPosition, 3);
        Assert.Equal(scale, s.Pictures[0].Transform.LocalScale);
        s.Rig.Runtime.Time.TimeScale = 1f;
        s.Settle();
        Assert.Equal(-Step, s.C.screenPosition, 2);
    }

    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 40f)] // half-size window: canvas scale factor 0.5
    public void The_drag_can_follow_the_canvas_scale_while_the_threshold_stays_in_pixels(bool inCanvasUnits, float moved)
    {
        var s = new Strip(540, 960, configure: c => c.dragInCanvasUnits = inCanvasUnits);
        s.Settle();

        s.Press();
        s.MoveBy(-20f);
        // At scale 0.5 a drag of 20 px is 40 canvas units. That is more than 30, yet the picture
        // stays, because the threshold is compared with the 20 px.
        Assert.Equal(-moved, s.C.screenPosition, 3);
        Assert.Equal(0, s.C.pageActivo);
        s.MoveBy(-31f);
        Assert.Equal(1, s.C.pageActivo);
    }

    [Fact]
    public void The_chosen_picture_gives_the_next_rounds_floor()
    {
        var g = new GameDriver(start: GameStart.Installed);
        g.Step();
        var carousel = g.Find<Carrusel>("Carrusel");
        Canvas canvas = Ui.CreateCanvas(g.Rt, "FloorsCanvas");
        var pictures = new RectTransform[5];
        for (int i = 0; i < 5; i++) pictures[i] = Ui.CreateElement("Floor" + i, canvas.Transform);
        carousel.introImages = pictures;
        g.Step(3);

        // Drags high on the screen, away from the pieces.
        for (int k = 0; k < 2; k++)
        {
            g.Host.PointerAt(100f, 950f);
            g.Host.PointerDown();
            g.Step();
            // 100 px to the left in each pass, so two passes lead from picture 0 to picture 2.
            g.Host.PointerAt(0f, 950f);
            g.Step();
            g.Host.PointerUp();
            g.Step();
        }
        Assert.Equal(2, carousel.pageActivo);

        ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
        g.Step(2);

        SceneObject floor = Assert.Single(g.Rt.FindObjectsWithTag(MapMaker.RoundObjectsTag), o => o.Name == "Suelo");
        MeshRenderer tile = floor.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        // The texture names count from 1, so index 2 gives Suelo3.
        Assert.Equal("Suelo3", tile.Material.MainTexture!.Name);
    }
}
