/*
 * Provides UiScene, the headless setup shared by UI tests, and checks the parts of the UI that
 * need little or no pointer input. UiScene creates a runtime, its host, the UI system and a root
 * canvas, and its helpers build on each other: Button calls Image, which calls Element. The tests
 * in UiTests cover UiEvent's listener rules, cloning of buttons, selection, canvas groups and
 * installing the system. Most act on the objects directly and check at once, without stepping a
 * frame.
 */
using System.Numerics;
using Stackora.Engine.UI;

namespace Stackora.Engine.Tests;

/// <summary>A runtime stepped headless with the UI installed and one root canvas.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 1080, int height = 1920)
    {
        Runtime = new Runtime(new RuntimeOptions { Width = width, Height = height });
        Runtime.RethrowRoutineErrors = true;
        Host = new HeadlessHost(Runtime);
        Ui = UiSystem.Install(Runtime);
        // The full name is needed because the property Ui hides the static class of the same name
        // inside this type.
        Canvas = Engine.UI.Ui.CreateCanvas(Runtime, "Canvas");
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public UiDrawList List { get; } = new();

    /// <summary>
    /// Without a parent the element goes under the root canvas. Without a position it keeps the one
    /// CreateElement gave it, which is why the position is nullable and not zero by default.
    /// </summary>
    public RectTransform Element(string name, Vector2 size, Transform? parent = null, Vector2? position = null)
    {
        RectTransform rt = Engine.UI.Ui.CreateElement(name, parent ?? Canvas.Transform, size);
        if (position is { } p) rt.AnchoredPosition = p;
        return rt;
    }

    public Image Image(string name, Vector2 size, Color? color = null, Transform? parent = null, Vector2? position = null)
    {
        RectTransform rt = Element(name, size, parent, position);
        var img = rt.SceneObject.AddComponent<Image>();
        if (color is { } c) img.Color = c;
        return img;
    }

    /// <summary>
    /// The Image is added first and on the same object, as it is what the pointer hits and what the
    /// button tints. Tests fetch it with GetComponent on the button.
    /// </summary>
    public Button Button(string name, Vector2 size, Transform? parent = null, Vector2? position = null)
    {
        Image img = Image(name, size, null, parent, position);
        return img.SceneObject.AddComponent<Button>();
    }

    /// <summary>Screen pixels (bottom-left) of the centre of an element.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        Rect r = rt.GetScreenRect();
        // For example, a rect at (195, 450) of size 150 x 60 gives (270, 480).
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// Move, press and release each get a frame, so hover is settled before the press, and press
    /// and release are not folded into one step. The pointer stays at the point afterwards.
    /// </summary>
    public void Click(Vector2 at)
    {
        Host.PointerAt(at.X, at.Y);
        Host.Step();
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>
    /// Each call builds into the same List and returns it, so a result kept from an earlier call is
    /// the same object as the new one.
    /// </summary>
    public UiDrawList Draw()
    {
        Ui.BuildDrawList(List);
        return List;
    }
}

public sealed class UiTests
{
    /// <summary>
    /// A listener may be added twice and then runs twice. Removing it takes away one entry, the
    /// last: from a, b, a the list becomes a, b, so the second Invoke adds "a", "b". The third adds
    /// nothing.
    /// </summary>
    [Fact]
    public void An_event_calls_its_listeners_in_order_and_forgets_removed_ones()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        Action a = () => calls.Add("a");
        e.AddListener(a);
        e.AddListener(() => calls.Add("b"));
        e.AddListener(a);
        e.Invoke();
        e.RemoveListener(a);
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();

        Assert.Equal(["a", "b", "a", "a", "b"], calls);
    }

    /// <summary>
    /// The list changes while it is being invoked. "next" must still run in the first round,
    /// although the entry before it has just gone.
    /// </summary>
    [Fact]
    public void A_listener_removing_itself_does_not_skip_its_neighbour()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        // Assigned before the lambda because the lambda refers to the variable itself.
        Action? self = null;
        self = () =>
        {
            calls.Add("once");
            e.RemoveListener(self!);
        };
        e.AddListener(self);
        e.AddListener(() => calls.Add("next"));
        e.Invoke();
        e.Invoke();

        Assert.Equal(["once", "next", "next"], calls);
    }

    /// <summary>
    /// The first listener runs three times, nested, and adds 1 each time. Every one of the three
    /// Invoke calls then goes on to the second listener, which adds 10, giving 3 + 30 = 33.
    /// </summary>
    [Fact]
    public void A_listener_may_invoke_its_own_event_again()
    {
        int depth = 0, calls = 0;
        var e = new UiEvent();
        e.AddListener(() =>
        {
            calls++;
            if (depth++ < 2) e.Invoke();
        });
        e.AddListener(() => calls += 10);
        e.Invoke();

        Assert.Equal(33, calls);
    }

    /// <summary>
    /// The clone starts with a copy of the listener list, so adding to it leaves the template at
    /// one. The copied entry is the same delegate, which is why pressing the clone raises the
    /// template's counter too.
    /// </summary>
    [Fact]
    public void A_cloned_button_keeps_the_templates_listeners_but_not_its_list()
    {
        var s = new UiScene();
        Button template = s.Button("Template", new Vector2(100, 100));
        int templateCalls = 0, cloneCalls = 0;
        template.OnClick.AddListener(() => templateCalls++);

        SceneObject copy = s.Runtime.Instantiate(template.SceneObject, s.Canvas.Transform);
        Button clone = copy.GetComponent<Button>()!;
        clone.OnClick.AddListener(() => cloneCalls++);

        Assert.NotSame(template.OnClick, clone.OnClick);
        Assert.Equal(1, template.OnClick.ListenerCount);
        Assert.Equal(2, clone.OnClick.ListenerCount);
        clone.Press();
        Assert.Equal((1, 1), (templateCalls, cloneCalls));
    }

    /// <summary>
    /// A reference to a component inside the copied object must point to the copy's own component;
    /// otherwise the clone would tint the template. The position is compared both as set and as the
    /// screen rect after a frame.
    /// </summary>
    [Fact]
    public void A_clone_tints_its_own_graphic_and_sits_where_the_template_did()
    {
        var s = new UiScene();
        RectTransform panel = s.Element("Panel", new Vector2(600, 600));
        Button template = s.Button("Tile", new Vector2(100, 80), panel.Transform, new Vector2(-150, 120));
        var label = new SceneObject(s.Runtime, "Label");
        label.Transform.SetParent(template.Transform, false);
        label.AddComponent<Text>().Content = "x";
        template.TargetGraphic = template.GetComponent<Image>();

        SceneObject copy = s.Runtime.Instantiate(template.SceneObject, panel.Transform);
        s.Host.Step();

        Button clone = copy.GetComponent<Button>()!;
        Assert.Same(copy.GetComponent<Image>(), clone.TargetGraphic);
        RectTransform crt = copy.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-150, 120), crt.AnchoredPosition);
        Assert.Equal(template.GetComponent<RectTransform>()!.GetScreenRect(), crt.GetScreenRect());
    }

    /// <summary>
    /// Selecting b takes the selection from a at once. Destroying the selected object must make
    /// CurrentSelected read null, not return a dead object.
    /// </summary>
    [Fact]
    public void Selection_sends_select_and_deselect_and_reads_null_once_destroyed()
    {
        var s = new UiScene();
        Button a = s.Button("A", new Vector2(100, 100));
        Button b = s.Button("B", new Vector2(100, 100));

        s.Ui.SetSelected(a.SceneObject);
        Assert.Equal(SelectionState.Selected, a.CurrentSelectionState);
        s.Ui.SetSelected(b.SceneObject);
        Assert.Equal(SelectionState.Normal, a.CurrentSelectionState);
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState);
        Assert.Same(b.SceneObject, s.Ui.CurrentSelected);

        s.Runtime.DestroyImmediate(b.SceneObject);
        Assert.Null(s.Ui.CurrentSelected);
    }

    /// <summary>
    /// Both effects are checked without a frame in between, so the Interactable setter has to bring
    /// them about itself.
    /// </summary>
    [Fact]
    public void Making_the_selected_element_non_interactable_clears_the_selection()
    {
        var s = new UiScene();
        Button a = s.Button("A", new Vector2(100, 100));
        a.Select();

        a.Interactable = false;

        Assert.Null(s.Ui.CurrentSelected);
        Assert.Equal(SelectionState.Disabled, a.CurrentSelectionState);
    }

    /// <summary>
    /// The outer group first disables the button through the inner one. IgnoreParentGroups cuts off
    /// the groups above, but the inner group's own flag still counts, as the last step shows.
    /// </summary>
    [Fact]
    public void Interactable_follows_canvas_groups_up_to_one_that_ignores_its_parents()
    {
        var s = new UiScene();
        RectTransform outer = s.Element("Outer", new Vector2(500, 500));
        var outerGroup = outer.SceneObject.AddComponent<CanvasGroup>();
        RectTransform inner = s.Element("Inner", new Vector2(400, 400), outer.Transform);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        Button b = s.Button("B", new Vector2(100, 100), inner.Transform);

        outerGroup.Interactable = false;
        Assert.False(b.IsInteractable());
        innerGroup.IgnoreParentGroups = true;
        Assert.True(b.IsInteractable());
        innerGroup.Interactable = false;
        Assert.False(b.IsInteractable());
    }

    /// <summary>
    /// The canvas is created before this test first asks for the system, and must still be listed
    /// in it. Get and Install may be called again in either order and return the same system.
    /// </summary>
    [Fact]
    public void Get_installs_the_system_once_and_sets_the_pointer_layer()
    {
        var rt = new Runtime();
        var canvas = Engine.UI.Ui.CreateCanvas(rt, "Early");

        UiSystem ui = UiSystem.Get(rt);

        Assert.Same(ui, UiSystem.Get(rt));
        Assert.Same(ui, UiSystem.Install(rt));
        Assert.Same(ui.PointerLayer, rt.Pointer.UiLayer);
        Assert.Contains(canvas, ui.Canvases);
    }
}
