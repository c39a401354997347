/*
 * Checks what Instantiate makes of a tree of scene objects: which references move over to the
 * copy, which stay, what gets duplicated and when the copy's hooks run. The reference tests build
 * a new Fixture, whose constructor fills a small template tree with links into the tree and out of
 * it, then clone it and walk the copy by child index to compare both sides. The lifecycle tests
 * make a World of their own, step it frame by frame and compare the hook log as text. The listener
 * test at the end holds delegates to the same remapping rule.
 */
using System.Numerics;

namespace Stackora.Engine.Tests;

public sealed class CloneTests
{
    /// <summary>Holds references of every shape the cloner has to deal with.</summary>
    private sealed class Links : Behaviour
    {
        /// <summary>
        /// On the template root, self and child point into the cloned tree and outside points out
        /// of it. On the child's Links, outside holds the template root, so there it must be
        /// remapped despite its name.
        /// </summary>
        public SceneObject? self, child, outside;
        public Transform? childTransform;
        public Links? childLinks, outsideLinks;
        /// <summary>
        /// Declared as the base type, so the remapping has to go by the object held, not by the
        /// type of the field.
        /// </summary>
        public Component? asBase;
        public List<SceneObject> list = new();
        public SceneObject?[] array = Array.Empty<SceneObject?>();
        public int[] numbers = Array.Empty<int>();
        public SceneObject?[,] grid = new SceneObject?[0, 0];
        public int[,] cells = new int[0, 0];
        /// <summary>
        /// Every row is an array object of its own; copying just the outer array would leave the
        /// rows shared with the template.
        /// </summary>
        public SceneObject[][] jagged = Array.Empty<SceneObject[]>();
        public List<List<Transform>> nested = new();
        public Dictionary<string, SceneObject> byName = new();
        /// <summary>
        /// Here the references are the keys, so the copy needs entries filed under the new objects,
        /// not merely new values.
        /// </summary>
        public Dictionary<SceneObject, int> byObject = new();
        /// <summary>
        /// The comparer is part of the state to copy: with a default one the entries would survive
        /// but lookups in another case would fail.
        /// </summary>
        public Dictionary<string, int> caseless = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<SceneObject> set = new();
        public Queue<SceneObject> queue = new();
        /// <summary>
        /// A stack enumerates from the top down, so pushing the items again in that order would
        /// turn the copy upside down.
        /// </summary>
        public Stack<SceneObject> stack = new();
        /// <summary>
        /// The field is readonly, yet the copy must still end up with a list of its own.
        /// </summary>
        public readonly List<Vector3> points = new();
        public Material? shared;
        public string text = "";
        public Vector3 offset;
        public int count;
    }

    private sealed class Fixture
    {
        public readonly World W = new();
        public readonly SceneObject Template, Child, Grandchild, Outside;
        public readonly Links Root, ChildLinks, OutsideLinks;
        public readonly Material Material = new("Shared");

        /// <summary>
        /// The objects and behaviours come first because the links below need all of them to exist.
        /// Template, Child and Grandchild form a single chain, which is why the tests reach each
        /// copied level with GetChild(0).
        /// </summary>
        public Fixture()
        {
            Outside = W.Make("Outside");
            OutsideLinks = Outside.AddBehaviour<Links>();
            Template = W.Make("Template", active: false);
            Template.Tag = "Piece";
            Template.Layer = 3;
            Template.Transform.Position = new Vector3(1, 2, 3);
            Child = W.Make("Child", Template);
            Child.Transform.LocalPosition = new Vector3(0, 0, 1);
            Child.Transform.LocalRotation = Turning.Rotation(Vector3.UnitY, 90);
            Child.Transform.LocalScale = new Vector3(2);
            // Child stays active in itself between an inactive parent and an inactive child, so
            // the ActiveSelf values down the chain are false, true, false and a copy that used one
            // value for the whole tree would show.
            Grandchild = W.Make("Grandchild", Child, active: false);
            Root = Template.AddBehaviour<Links>();
            ChildLinks = Child.AddBehaviour<Links>();
            ChildLinks.Enabled = false;

            Root.self = Template;
            Root.child = Child;
            Root.outside = Outside;
            Root.childTransform = Child.Transform;
            Root.childLinks = ChildLinks;
            Root.outsideLinks = OutsideLinks;
            Root.asBase = ChildLinks;
            Root.list.AddRange([Child, Outside, Grandchild]);
            // The null in the middle must keep its slot, so that Outside stays at index 2.
            Root.array = [Grandchild, null, Outside];
            Root.numbers = [1, 2, 3];
            Root.grid = new SceneObject?[2, 2] { { Child, Outside }, { null, Grandchild } };
            // Two rows by three columns, so swapped dimensions would not go unnoticed.
            Root.cells = new int[2, 3] { { 1, 0, 1 }, { 0, 1, 0 } };
            Root.jagged = [[Child], [Outside, Template]];
            Root.nested.Add([Child.Transform, Outside.Transform]);
            Root.byName["c"] = Child;
            Root.byName["o"] = Outside;
            Root.byObject[Child] = 7;
            Root.byObject[Outside] = 8;
            Root.caseless["Key"] = 1;
            Root.set.UnionWith([Child, Outside]);
            Root.queue.Enqueue(Child);
            Root.queue.Enqueue(Outside);
            // Outside goes in first, which leaves Child on top; enumeration therefore gives Child,
            // then Outside.
            Root.stack.Push(Outside);
            Root.stack.Push(Child);
            Root.points.Add(new Vector3(1, 1, 1));
            Root.shared = Material;
            Root.text = "hello";
            Root.offset = new Vector3(4, 5, 6);
            Root.count = 9;
            ChildLinks.self = Child;
            ChildLinks.outside = Template; // the parent is inside the template's tree too
        }

        public SceneObject Clone() => W.Rt.Instantiate(Template);
    }

    [Fact]
    public void References_into_the_template_point_at_the_copy_and_references_outside_stay()
    {
        var f = new Fixture();
        SceneObject copy = f.Clone();
        SceneObject copyChild = copy.Transform.GetChild(0).SceneObject;
        Links c = copy.GetComponent<Links>()!;
        Links cc = copyChild.GetComponent<Links>()!;

        Assert.Same(copy, c.self);
        Assert.Same(copyChild, c.child);
        Assert.Same(copyChild.Transform, c.childTransform);
        Assert.Same(cc, c.childLinks);
        Assert.Same(cc, c.asBase);
        Assert.Same(f.Outside, c.outside);
        Assert.Same(f.OutsideLinks, c.outsideLinks);
        Assert.Same(copyChild, cc.self);
        // This link runs upwards, from the child to the template root, so remapping must know the
        // whole tree and not just what lies below the object being filled.
        Assert.Same(copy, cc.outside);
        // A material is not part of the tree, so the copy refers to the very same one.
        Assert.Same(f.Material, c.shared);
        Assert.Equal("hello", c.text);
        Assert.Equal(new Vector3(4, 5, 6), c.offset);
        Assert.Equal(9, c.count);

        // The template is untouched.
        Assert.Same(f.Child, f.Root.child);
        Assert.Same(f.Template, f.Root.self);
        Assert.Same(f.Child, f.ChildLinks.self);
    }

    [Fact]
    public void Collections_are_copied_with_their_references_remapped_never_shared()
    {
        var f = new Fixture();
        SceneObject copy = f.Clone();
        SceneObject cChild = copy.Transform.GetChild(0).SceneObject;
        SceneObject cGrand = cChild.Transform.GetChild(0).SceneObject;
        Links c = copy.GetComponent<Links>()!;

        Assert.NotSame(f.Root.list, c.list);
        Assert.Equal([cChild, f.Outside, cGrand], c.list);
        Assert.NotSame(f.Root.array, c.array);
        Assert.Equal([cGrand, null, f.Outside], c.array);
        // Plain numbers would compare equal even if both sides held one array, so only NotSame
        // proves there are two.
        Assert.NotSame(f.Root.numbers, c.numbers);
        Assert.Equal([1, 2, 3], c.numbers);
        Assert.NotSame(f.Root.grid, c.grid);
        Assert.Equal(new SceneObject?[2, 2] { { cChild, f.Outside }, { null, cGrand } }, c.grid);
        Assert.NotSame(f.Root.cells, c.cells);
        Assert.Equal(new int[2, 3] { { 1, 0, 1 }, { 0, 1, 0 } }, c.cells);
        Assert.NotSame(f.Root.jagged[0], c.jagged[0]);
        Assert.Equal([cChild], c.jagged[0]);
        Assert.Equal([f.Outside, copy], c.jagged[1]);
        Assert.NotSame(f.Root.nested[0], c.nested[0]);
        Assert.Equal([cChild.Transform, f.Outside.Transform], c.nested[0]);
        Assert.Same(cChild, c.byName["c"]);
        Assert.Same(f.Outside, c.byName["o"]);
        // Child's entry 7 must be found under the copied child, while Outside keeps its own key
        // and its 8. The old key has to be gone.
        Assert.Equal(7, c.byObject[cChild]);
        Assert.Equal(8, c.byObject[f.Outside]);
        Assert.False(c.byObject.ContainsKey(f.Child));
        // Stored as "Key" and read as "KEY": without the case-insensitive comparer this lookup
        // would throw.
        Assert.Equal(1, c.caseless["KEY"]);
        Assert.NotSame(f.Root.set, c.set);
        Assert.True(c.set.SetEquals([cChild, f.Outside]));
        Assert.Equal([cChild, f.Outside], c.queue);
        Assert.Equal([cChild, f.Outside], c.stack); // top first, as in the template
        Assert.Same(cChild, c.stack.Peek());
        Assert.NotSame(f.Root.points, c.points);

        // Changes every kind of container on the copy's side, then checks the template still has
        // its old counts and values. For example, numbers[0] becomes 100 in the copy and stays 1
        // in the template.
        c.list.Clear();
        c.numbers[0] = 100;
        c.cells[0, 0] = 5;
        c.points.Add(Vector3.Zero);
        c.byName.Clear();
        c.set.Clear();
        c.stack.Pop();
        Assert.Equal(3, f.Root.list.Count);
        Assert.Equal(1, f.Root.numbers[0]);
        Assert.Equal(1, f.Root.cells[0, 0]);
        Assert.Single(f.Root.points);
        Assert.Equal(2, f.Root.byName.Count);
        Assert.Equal(2, f.Root.set.Count);
        Assert.Equal(2, f.Root.stack.Count);
    }

    [Fact]
    public void A_copy_keeps_names_tags_layers_places_and_flags_of_the_whole_tree()
    {
        var f = new Fixture();
        SceneObject copy = f.Clone();
        SceneObject cChild = copy.Transform.GetChild(0).SceneObject;
        SceneObject cGrand = cChild.Transform.GetChild(0).SceneObject;

        // The copy takes the names as they are, with no suffix to mark it as a clone.
        Assert.Equal(["Template", "Child", "Grandchild"], [copy.Name, cChild.Name, cGrand.Name]);
        Assert.Equal("Piece", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 1), cChild.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), cChild.Transform.LocalScale);
        Assert.Equal(f.Child.Transform.LocalRotation, cChild.Transform.LocalRotation);
        Assert.False(copy.ActiveSelf);
        Assert.True(cChild.ActiveSelf);
        Assert.False(cGrand.ActiveSelf);
        Assert.False(cChild.GetComponent<Links>()!.Enabled);
        // Instantiate was given no parent, so the copy becomes a root in the template's scene.
        Assert.Same(copy.Scene, f.Template.Scene);
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_wakes_only_when_switched_on_and_the_template_never_does()
    {
        var w = new World();
        // Made inactive before any behaviour is added, so the template logs no hooks and the log
        // starts empty.
        SceneObject t = w.Make("T", active: false);
        t.AddBehaviour<Recorder>();
        w.Make<Recorder>("Kid", t);

        SceneObject copy = w.Rt.Instantiate(t);
        w.Step(2);
        Assert.Equal("", w.Log.Text);

        copy.SetActive(true);
        // Switching on runs OnCreate through the whole tree before the first OnActivate, parent
        // before child. Start waits for the next step, which is frame 3 after the two steps above.
        Assert.Equal("T:OnCreate Kid:OnCreate T:OnActivate Kid:OnActivate", w.Log.Text);
        w.Step();
        Assert.Equal("T:Start Kid:Start", w.Log.Frame(3));
        Assert.False(t.ActiveSelf);
    }

    /// <summary>
    /// Notes the position and parent visible from inside OnCreate, which is the earliest moment
    /// user code could depend on them.
    /// </summary>
    private sealed class PlaceAtCreate : Behaviour
    {
        public Vector3 seen;
        public Transform? parentSeen;
        protected internal override void OnCreate()
        {
            seen = Transform.Position;
            parentSeen = Transform.Parent;
        }
    }

    [Fact]
    public void Instantiate_places_and_parents_the_copy_before_its_hooks_run()
    {
        var w = new World();
        SceneObject parent = w.Make("Holder");
        parent.Transform.Position = new Vector3(10, 0, 0);
        SceneObject t = w.Make("T", active: false);
        t.AddBehaviour<PlaceAtCreate>();
        // The template's own OnCreate runs here, before there is any placement or parent. The copy
        // starts with those noted values, so what is asserted below can only have been seen by the
        // copy's own hook.
        t.SetActive(true);

        SceneObject placed = w.Rt.Instantiate(t, new Vector3(3, 4, 5), Turning.Rotation(Vector3.UnitY, 90), parent.Transform);

        var p = placed.GetComponent<PlaceAtCreate>()!;
        Assert.Equal(new Vector3(3, 4, 5), p.seen);
        Assert.Same(parent.Transform, p.parentSeen);
        // The position passed in is a world position: under a holder at x = 10, a world x of 3
        // becomes a local x of 3 - 10 = -7.
        Assert.Equal(new Vector3(-7, 4, 5), placed.Transform.LocalPosition);
        Assert.Null(placed.Scene?.RootObjects.FirstOrDefault(o => o == placed));
        Assert.Same(placed, w.Rt.Find("Holder")!.Transform.GetChild(0).SceneObject);
    }

    [Fact]
    public void A_copy_under_an_inactive_parent_waits_for_the_parent()
    {
        var w = new World();
        SceneObject shelf = w.Make("Shelf", active: false);
        SceneObject t = w.Make("T");
        w.Make<Recorder>("R", t);
        // The template is active and has already logged its own hooks; clearing them leaves just
        // what the copy does.
        w.Log.Clear();

        SceneObject copy = w.Rt.Instantiate(t, shelf.Transform);
        Assert.Equal("", w.Log.Text);

        // The copy is active in itself, so switching on the parent is all it takes to wake it.
        shelf.SetActive(true);
        Assert.Equal("R:OnCreate R:OnActivate", w.Log.Text);
        Assert.Same(shelf.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void Copies_get_their_own_colliders_renderers_and_material_on_first_change()
    {
        var w = new World();
        var material = new Material("Blue");
        SceneObject t = w.Make("T");
        t.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
        var renderer = t.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.SharedMaterial = material;

        SceneObject copy = w.Rt.Instantiate(t);
        var r = copy.GetComponent<MeshRenderer>()!;

        // One collider from the template and one from the copy: the copied component has to be
        // registered too.
        Assert.Equal(2, w.Rt.Registry.AllColliders.Count);
        Assert.Equal(new Vector3(2, 1, 1), copy.GetComponent<BoxCollider>()!.Size);
        Assert.NotSame(t.GetComponent<BoxCollider>(), copy.GetComponent<BoxCollider>());
        Assert.Same(material, r.SharedMaterial);
        // Going through Material gives this renderer a material of its own before the colour is
        // set, so the template keeps the shared one. Until this line both renderers use the same
        // object.
        r.Material.Color = Color.White;
        Assert.NotSame(material, r.SharedMaterial);
        Assert.Same(material, renderer.SharedMaterial);
    }

    private sealed class Blinker : Behaviour
    {
        public Routine? blink;
        public int steps;

        protected internal override void OnActivate()
        {
            // On the first activation blink is null. If a copy still held the template's routine
            // here, this call would stop the template's blinking.
            StopRoutine(blink);
            blink = StartRoutine(Blink());
        }

        /// <summary>
        /// Counts once when started and once more for each frame, since each null yield waits for
        /// one step.
        /// </summary>
        private System.Collections.IEnumerator Blink()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_copy_does_not_hold_its_template_routines()
    {
        var w = new World();
        var template = w.Make<Blinker>("T");
        Routine running = template.blink!;

        var copy = w.Rt.Instantiate(template.SceneObject).GetComponent<Blinker>()!;
        w.Step(3);

        Assert.False(running.IsFinished);
        Assert.NotSame(running, copy.blink);
        // One count at the start plus three steps gives 4. The copy begins with the template's 1,
        // adds its own start and the same three steps, and reaches 5.
        Assert.Equal(4, template.steps);
        Assert.Equal(1 + 4, copy.steps); // the count it was copied with, then its own four steps
        Assert.False(copy.blink!.IsFinished);
    }

    [Fact]
    public void A_destroyed_template_cannot_be_copied()
    {
        var w = new World();
        SceneObject t = w.Make("Gone");
        w.Rt.DestroyImmediate(t);

        // The message must name the object, so the name has to be readable even after destruction.
        var e = Assert.Throws<ArgumentException>(() => w.Rt.Instantiate(t));
        Assert.Contains("Gone", e.Message);
    }
}

public sealed class CloneListenerTests
{
    /// <summary>
    /// Count is an instance method, so a listener made from it carries the behaviour it belongs to
    /// as its target.
    /// </summary>
    private sealed class Clicker : Behaviour
    {
        public Stackora.Engine.UI.UiEvent pressed = new();
        public int clicks;

        public void Count() => clicks++;
    }

    [Fact]
    public void A_clone_gets_its_own_listeners_pointing_at_its_own_behaviours()
    {
        var w = new World();
        var template = w.Make<Clicker>("Template", active: false);
        template.pressed.AddListener(template.Count);

        var copy = w.Rt.Instantiate(template.SceneObject).GetComponent<Clicker>()!;
        // The copied listener must have the copy as its target; one still aimed at the template
        // would raise the template's count instead.
        copy.pressed.Invoke();

        Assert.Equal(1, copy.clicks);
        Assert.Equal(0, template.clicks);
        // Emptying the copy's event and still finding one listener on the template shows that the
        // two do not share a list.
        copy.pressed.RemoveAllListeners();
        Assert.Equal(1, template.pressed.ListenerCount);
    }
}
