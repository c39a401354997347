/*
 * Checks how pointer input is shared between UI elements and scene colliders, and which UI events
 * come out of it. A test builds its own UiScene, adds elements, then moves and presses the pointer
 * through Click or directly through the host, stepping frames before it checks anything.
 * ColliderProbe counts what gets through to the scene, while Recorder lists the events that reach
 * a UI element, in order. The remaining tests look at click counters, tints, the selection or a
 * direct raycast.
 */
using System.Numerics;
using Stackora.Engine.UI;

namespace Stackora.Engine.Tests;

/// <summary>
/// Sizes and positions of elements are in canvas units, but the pointer is in screen pixels counted
/// from the bottom left. On the 540 x 960 screens used here one canvas unit is half a pixel, so a
/// 300 x 120 button in the middle covers x 195 to 345 and y 450 to 510.
/// </summary>
public sealed class UiPointerTests
{
    /// <summary>
    /// Counts the engine's own pointer callbacks on an object with a collider, so a zero proves
    /// that the UI kept the press from the scene.
    /// </summary>
    private sealed class ColliderProbe : Behaviour
    {
        public int Presses, Drags, Releases;
        protected internal override void OnPointerPress() => Presses++;
        protected internal override void OnPointerDrag() => Drags++;
        protected internal override void OnPointerRelease() => Releases++;
    }

    /// <summary>
    /// Takes every event kind it logs through a handler interface and has no graphic of its own, so
    /// something else must supply the area that is hit. The log is a list rather than counters
    /// because the tests compare order as well as number.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerData e) => Events.Add("down");
        public void OnPointerUp(PointerData e) => Events.Add("up");
        public void OnPointerClick(PointerData e) => Events.Add("click");
        public void OnPointerEnter(PointerData e) => Events.Add("enter");
        public void OnPointerExit(PointerData e) => Events.Add("exit");
        public void OnBeginDrag(PointerData e) => Events.Add("begin");
        /// <summary>
        /// The delta goes into the text so that a test can tell movement since the last frame from
        /// movement since the press.
        /// </summary>
        public void OnDrag(PointerData e) => Events.Add($"drag {e.Delta.X}");
        public void OnEndDrag(PointerData e) => Events.Add("end");
    }

    /// <summary>A box under the middle of a 540 x 960 screen, seen by the main camera.</summary>
    private static ColliderProbe BoxUnderCentre(UiScene s)
    {
        var cam = s.Runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // The box stays at its default position, so the camera is moved back along z to have it in
        // front.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var box = s.Runtime.CreateObject("Box");
        box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        return box.AddBehaviour<ColliderProbe>();
    }

    /// <summary>
    /// Centre of a 540 x 960 screen. A scene of another size needs its own point.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    [Fact]
    public void A_click_calls_the_buttons_listeners_once()
    {
        var s = new UiScene(540, 960);
        Button b = s.Button("Play", new Vector2(300, 120));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        s.Click(Middle);
        // Ten idle frames follow the release, so a click repeated on later frames would push the
        // count above one.
        s.Host.Step(10);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The graphic's RaycastTarget decides who gets the press. When it is false the button is still
    /// there and interactable, yet it gets no click and the box gets both press and release.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_press_on_the_ui_does_not_reach_the_collider_under_it(bool buttonCatchesPointer, int colliderPresses)
    {
        var s = new UiScene(540, 960);
        ColliderProbe probe = BoxUnderCentre(s);
        Button b = s.Button("Over the board", new Vector2(300, 120));
        b.GetComponent<Image>()!.RaycastTarget = buttonCatchesPointer;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        s.Click(Middle);

        Assert.Equal(colliderPresses, probe.Presses);
        Assert.Equal(colliderPresses, probe.Releases);
        Assert.Equal(buttonCatchesPointer ? 1 : 0, clicks);
    }

    /// <summary>
    /// The element that took the press keeps the pointer until release, so moving over the box
    /// while held must give it no press, drag or release.
    /// </summary>
    [Fact]
    public void A_ui_press_dragged_onto_a_collider_gives_the_scene_nothing()
    {
        var s = new UiScene(540, 960);
        ColliderProbe probe = BoxUnderCentre(s);
        s.Button("Corner", new Vector2(100, 100), position: new Vector2(-400, 800));
        // The button's offset of (-400, 800) canvas units halves to (-200, 400) pixels from the
        // middle, which puts its centre at (70, 880).
        Vector2 corner = new(270 - 200, 480 + 400);

        s.Host.PointerAt(corner.X, corner.Y);
        s.Host.PointerDown();
        s.Host.Step();
        s.Host.PointerAt(Middle.X, Middle.Y);
        s.Host.Step(3);
        s.Host.PointerUp();
        s.Host.Step();

        Assert.Equal((0, 0, 0), (probe.Presses, probe.Drags, probe.Releases));
    }

    /// <summary>
    /// BlocksRaycasts on a group covers the elements below it: the button sits inside the Hud, so
    /// it loses the click and the box gets the press. The Hud's 1080 x 1920 units fill the screen.
    /// </summary>
    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_press_through()
    {
        var s = new UiScene(540, 960);
        ColliderProbe probe = BoxUnderCentre(s);
        RectTransform hud = s.Element("Hud", new Vector2(1080, 1920));
        hud.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Button b = s.Button("Faded", new Vector2(300, 120), hud.Transform);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        s.Click(Middle);

        Assert.Equal(1, probe.Presses);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Being interactable and blocking are separate. Switching off either the button or its group
    /// stops the click, but the press is still used up and the box gets none in all three cases.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Only_an_interactable_button_clicks_but_any_button_blocks_the_scene(bool interactable, bool groupInteractable,
        int expectedClicks)
    {
        var s = new UiScene(540, 960);
        ColliderProbe probe = BoxUnderCentre(s);
        RectTransform panel = s.Element("Panel", new Vector2(600, 600));
        panel.SceneObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        Button b = s.Button("Maybe", new Vector2(300, 120), panel.Transform);
        b.Interactable = interactable;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        s.Click(Middle);

        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(0, probe.Presses);
    }

    /// <summary>
    /// Press and release points vary separately. Pressing outside and releasing on the button gives
    /// no click, nor does the reverse; only the last row, with both on the button, counts one.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 1)]
    public void A_click_needs_press_and_release_on_the_same_button(bool pressOutside, bool releaseOutside, int expected)
    {
        var s = new UiScene(540, 960);
        Button b = s.Button("Play", new Vector2(300, 120));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Vector2 outside = new(20, 20);

        Vector2 start = pressOutside ? outside : Middle;
        s.Host.PointerAt(start.X, start.Y);
        s.Host.PointerDown();
        s.Host.Step();
        Vector2 end = releaseOutside ? outside : Middle;
        s.Host.PointerAt(end.X, end.Y);
        // The move gets a frame of its own before the release, so the pointer is already at the
        // end point when it goes up.
        s.Host.Step();
        s.Host.PointerUp();
        s.Host.Step();

        Assert.Equal(expected, clicks);
    }

    /// <summary>
    /// Siblings are compared within a canvas and sorting orders between canvases. The first click
    /// hits "over", created later; making "under" the last sibling gives it the second. With orders
    /// 5 against 10 the popup lies behind, so "under" is hit again, and at 11 the popup wins.
    /// </summary>
    [Fact]
    public void The_topmost_target_takes_the_press_later_siblings_and_higher_canvases_first()
    {
        var s = new UiScene(540, 960);
        var hits = new List<string>();
        Button under = s.Button("Under", new Vector2(300, 300));
        Button over = s.Button("Over", new Vector2(300, 300));
        under.OnClick.AddListener(() => hits.Add("under"));
        over.OnClick.AddListener(() => hits.Add("over"));

        s.Click(Middle);
        under.Transform.SetAsLastSibling();
        s.Click(Middle);

        Canvas popup = Ui.CreateCanvas(s.Runtime, "Popup", sortingOrder: 5);
        s.Canvas.SortingOrder = 10;
        Button top = s.Button("Front", new Vector2(300, 300), popup.Transform);
        top.OnClick.AddListener(() => hits.Add("popup"));
        s.Click(Middle);
        popup.SortingOrder = 11;
        s.Click(Middle);

        Assert.Equal(["over", "under", "under", "popup"], hits);
    }

    /// <summary>
    /// The icon supplies the hit area and the tile above it has the handlers, so the events climb
    /// from the child to its parent. "enter" comes first because Click steps a frame after moving
    /// and before pressing.
    /// </summary>
    [Fact]
    public void A_press_on_a_child_without_handlers_goes_to_the_nearest_ancestor_with_one()
    {
        var s = new UiScene(540, 960);
        RectTransform tile = s.Element("Tile", new Vector2(300, 300));
        var rec = tile.SceneObject.AddBehaviour<Recorder>();
        s.Image("Icon", new Vector2(100, 100), parent: tile.Transform);

        s.Click(Middle);

        Assert.Equal(["enter", "down", "up", "click"], rec.Events);
    }

    /// <summary>
    /// Hover belongs to the element with the handlers, not to the image that was hit. The images
    /// cover x 120 to 220 and 320 to 420, so going from 170 to 370 changes the hit child but not
    /// the tile. The last point, at y 100, is below both and causes the one exit.
    /// </summary>
    [Fact]
    public void Moving_between_children_of_one_element_does_not_exit_it()
    {
        var s = new UiScene(540, 960);
        RectTransform tile = s.Element("Tile", new Vector2(600, 200));
        var rec = tile.SceneObject.AddBehaviour<Recorder>();
        s.Image("Left", new Vector2(200, 200), parent: tile.Transform, position: new Vector2(-200, 0));
        s.Image("Right", new Vector2(200, 200), parent: tile.Transform, position: new Vector2(200, 0));

        s.Host.PointerAt(270 - 100, 480);
        s.Host.Step();
        s.Host.PointerAt(270 + 100, 480);
        s.Host.Step();
        s.Host.PointerAt(270, 100);
        s.Host.Step();

        Assert.Equal(["enter", "exit"], rec.Events);
    }

    /// <summary>
    /// Five pixels from the press point is not enough to start a drag, but twenty is. The first
    /// drag then reports 15, the step from 275 to 290, not the 20 since the press. A drag released
    /// on the same element still clicks, and its end comes after the click.
    /// </summary>
    [Fact]
    public void A_drag_starts_past_the_threshold_and_ends_with_the_release()
    {
        var s = new UiScene(540, 960);
        RectTransform strip = s.Element("Strip", new Vector2(1000, 400));
        strip.SceneObject.AddComponent<Image>();
        var rec = strip.SceneObject.AddBehaviour<Recorder>();

        s.Host.PointerAt(270, 480);
        s.Host.Step();
        s.Host.PointerDown();
        s.Host.Step();
        s.Host.PointerAt(275, 480);
        s.Host.Step();
        s.Host.PointerAt(290, 480);
        s.Host.Step();
        s.Host.PointerUp();
        s.Host.Step();

        Assert.Equal(["enter", "down", "begin", "drag 15", "up", "click", "end"], rec.Events);
    }

    /// <summary>
    /// The state colour goes into Tint and is there after one frame. Leaving the button while still
    /// holding must drop the pressed colour, though which colour replaces it is left open.
    /// </summary>
    [Fact]
    public void Hover_and_press_tint_the_buttons_graphic_and_disabled_fades_it()
    {
        var s = new UiScene(540, 960);
        Button b = s.Button("Play", new Vector2(300, 120));
        Image img = b.GetComponent<Image>()!;
        ColorBlock cb = b.Colors;

        s.Host.PointerAt(20, 20);
        s.Host.Step();
        Assert.Equal(cb.NormalColor, img.Tint);
        s.Host.PointerAt(Middle.X, Middle.Y);
        s.Host.Step();
        Assert.Equal(cb.HighlightedColor, img.Tint);
        s.Host.PointerDown();
        s.Host.Step();
        Assert.Equal(cb.PressedColor, img.Tint);
        s.Host.PointerAt(20, 20);
        s.Host.Step();
        Assert.NotEqual(cb.PressedColor, img.Tint);
        s.Host.PointerUp();
        s.Host.Step();
        b.Interactable = false;
        s.Host.Step();
        Assert.Equal(cb.DisabledColor, img.Tint);
    }

    /// <summary>
    /// The press on empty screen matters as much as the one on the button: it must clear the
    /// selection, not leave it as it was.
    /// </summary>
    [Fact]
    public void A_press_selects_the_button_and_a_press_on_nothing_clears_the_selection()
    {
        var s = new UiScene(540, 960);
        Button b = s.Button("Play", new Vector2(300, 120));

        s.Click(Middle);
        Assert.Same(b.SceneObject, s.Ui.CurrentSelected);
        s.Click(new Vector2(20, 20));
        Assert.Null(s.Ui.CurrentSelected);
    }

    /// <summary>
    /// Only the third click counts. The first finds the object inactive; the second finds the
    /// button active but its Image disabled, which leaves nothing to hit.
    /// </summary>
    [Fact]
    public void An_inactive_or_disabled_element_is_not_hit()
    {
        var s = new UiScene(540, 960);
        Button b = s.Button("Play", new Vector2(300, 120));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        b.SceneObject.SetActive(false);
        s.Click(Middle);
        b.SceneObject.SetActive(true);
        b.GetComponent<Image>()!.Enabled = false;
        s.Click(Middle);
        b.GetComponent<Image>()!.Enabled = true;
        s.Click(Middle);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A screen of 1080 x 1920 makes one canvas unit one pixel. Turned by 90 degrees, the 400 x 40
    /// bar reaches 200 up and down but 20 to each side, so a point 150 above the centre hits and
    /// one 150 to the right misses, the reverse of the unturned bar.
    /// </summary>
    [Fact]
    public void A_turned_element_is_hit_inside_its_turned_shape_only()
    {
        var s = new UiScene(1080, 1920);
        Image bar = s.Image("Bar", new Vector2(400, 40));
        bar.RectTransform.Transform.LocalRotation = Turning.Euler(0, 0, 90);
        s.Host.Step();

        Assert.Same(bar, s.Ui.Raycast(new Vector2(540, 960 + 150)));
        Assert.Null(s.Ui.Raycast(new Vector2(540 + 150, 960)));
    }
}
