/*
 * Builds a template tree whose Links behaviour holds many kinds of references, clones it with
 * Instantiate and checks that the copy refers to its own objects. It then steps the headless host
 * to check Tick and calls by name. All fields must be filled before the clone is made, as the
 * checks compare the copy with that state. Each result goes through Check, and the closing summary
 * line and exit status are what the test that launches this program reads.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;

// Each line says what held; the exit status is the number that did not.
int failures = 0;
// Counts a failure instead of throwing, so one run reports all the checks that fail.
void Check(bool ok, string what)
{
    Console.WriteLine((ok ? "ok   " : "FAIL ") + what);
    if (!ok) failures++;
}

var rt = new Runtime();
var host = new HeadlessHost(rt, 1f / 60f);
// Lies outside the template's tree, so references to it must survive cloning unchanged.
SceneObject outside = rt.CreateObject("Outside");
// Inactive, so its copy starts inactive too and does not tick until it is switched on below.
SceneObject template = rt.CreateObject("Template", null, active: false);
SceneObject child = rt.CreateObject("Child", template.Transform);
SceneObject grand = rt.CreateObject("Grand", child.Transform, active: false);
var root = template.AddBehaviour<Links>();
var childLinks = child.AddBehaviour<Links>();
root.self = template;
root.child = child;
root.outside = outside;
root.childLinks = childLinks;
root.list.AddRange([child, outside]);
root.array = [grand, null, outside];
root.grid = new SceneObject?[2, 2] { { child, outside }, { null, grand } };
root.nested.Add([child.Transform]);
root.byName["c"] = child;
// Here the key is the reference to remap, so the copied map has to be findable by the copy's
// child.
root.byObject[child] = 7;
// Looked up later as "KEY", which succeeds only if the case-insensitive comparer is carried over.
root.caseless["Key"] = 1;
root.set.Add(child);
root.queue.Enqueue(child);
root.stack.Push(outside);
// Pushed last, so it is on top. A stack enumerates from the top, so refilling a new one in that
// order would leave outside on top instead.
root.stack.Push(child);
root.points.Add(Vector3.One);
root.numbers.Add(3);
root.byCell[2] = Vector2.One;
root.longs.Add(5L);
root.waiting.Enqueue(9);
root.pressed.AddListener(root.Count);
// A method group stores grand as the delegate's target, and that hidden reference has to be
// remapped as well.
root.show = grand.SetActive;
root.own = new Holder { target = child };
var image = child.AddComponent<Image>();
child.AddComponent<Button>().TargetGraphic = image;

SceneObject copy = rt.Instantiate(template);
// The copy keeps the template's shape, so the same child indexes lead to the counterparts of child
// and grand.
SceneObject copyChild = copy.Transform.GetChild(0).SceneObject;
SceneObject copyGrand = copyChild.Transform.GetChild(0).SceneObject;
var c = copy.GetComponent<Links>()!;
Check(c.self == copy && c.child == copyChild && c.outside == outside && c.childLinks == copyChild.GetComponent<Links>(),
    "references into the template point at the copy, others stay");
Check(c.list != root.list && c.list[0] == copyChild && c.list[1] == outside, "a list is copied and remapped");
Check(c.array != root.array && c.array[0] == copyGrand && c.array[2] == outside, "an array is copied and remapped");
Check(c.grid != root.grid && c.grid[0, 0] == copyChild && c.grid[1, 1] == copyGrand, "a board-shaped array is copied and remapped");
Check(c.nested[0] != root.nested[0] && c.nested[0][0] == copyChild.Transform, "a list inside a list is copied");
Check(c.byName["c"] == copyChild && c.byObject[copyChild] == 7 && c.caseless["KEY"] == 1, "maps are copied with their comparers");
Check(c.set != root.set && c.set.Contains(copyChild), "a set is copied and remapped");
Check(c.queue.Peek() == copyChild && c.stack.Peek() == copyChild && c.stack.Count == 2, "a queue and a stack keep their order");
Check(c.points != root.points && c.points.Count == 1, "a read-only list field gets its own list");
Check(c.numbers != root.numbers && c.numbers[0] == 3 && c.byCell != root.byCell && c.byCell[2] == Vector2.One,
    "collections of numbers and vectors are copied");
Check(c.longs != root.longs && c.longs.Contains(5L) && c.waiting != root.waiting && c.waiting.Peek() == 9,
    "sets and queues of numbers are copied");
Check(c.own.target == copyChild, "a struct that copies itself is remapped");
c.pressed.Invoke();
// Both counters matter: a listener still bound to the template would raise root.clicks instead.
Check(c.clicks == 1 && root.clicks == 0, "a listener points at the copy's behaviour");
Check(c.show?.Target == copyGrand, "a delegate on a scene object's own method points at the copy's object");
Check(copyChild.GetComponent<Button>()!.TargetGraphic == copyChild.GetComponent<Image>(),
    "a base class's private field is remapped (the button's graphic)");

copy.SetActive(true);
host.Step(2);
Check(c.ticks == 2, "a Tick overridden in a base class runs");

var late = outside.AddBehaviour<Links>();
// At 1/60 second a step, 0.05 seconds is about three steps. Five leave room for rounding, and a
// count of exactly 1 shows that the call does not repeat.
late.Invoke("Later", 0.05f);
host.Step(5);
Check(late.later == 1, "a private method is called by name");
try
{
    // The refusal has to come from Invoke itself, not after the one-second delay, as no step
    // follows.
    late.Invoke("Missing", 1f);
    Check(false, "a missing method is refused");
}
catch (ArgumentException)
{
    Check(true, "a missing method is refused");
}

Console.WriteLine(failures == 0 ? "all checks passed" : failures + " checks failed");
return failures;

internal struct Holder : ICopiedOnClone
{
    public SceneObject? target;

    /// <summary>
    /// A null target stays null. When remap returns null, the current target is kept, so a
    /// reference without a counterpart is not lost.
    /// </summary>
    readonly object ICopiedOnClone.CopyForClone(Func<object, object?> remap) =>
        new Holder { target = target is null ? null : (SceneObject?)remap(target) ?? target };
}

/// <summary>
/// Tick is overridden here and not in Links, so the hook must be found on a base class of the
/// attached behaviour.
/// </summary>
internal abstract class Ticking : Behaviour
{
    public int ticks;

    protected override void Tick() => ticks++;
}

internal sealed class Links : Ticking
{
    public SceneObject? self, child, outside;
    public Links? childLinks;
    public List<SceneObject> list = new();
    public SceneObject?[] array = [];
    public SceneObject?[,] grid = new SceneObject?[0, 0];
    public List<List<Transform>> nested = new();
    public Dictionary<string, SceneObject> byName = new();
    public Dictionary<SceneObject, int> byObject = new();
    public Dictionary<string, int> caseless = new(StringComparer.OrdinalIgnoreCase);
    public HashSet<SceneObject> set = new();
    public Queue<SceneObject> queue = new();
    public Stack<SceneObject> stack = new();
    public readonly List<Vector3> points = new();
    /// <summary>
    /// The 4 is only a starting capacity; the list begins empty.
    /// </summary>
    public List<int> numbers = new(4);
    public Dictionary<int, Vector2> byCell = new();
    public HashSet<long> longs = new();
    public Queue<int> waiting = new(2);
    public UiEvent pressed = new();
    public Action<bool>? show;
    public Holder own;
    public int clicks, later;

    public void Count() => clicks++;

    /// <summary>
    /// Reached only through the string "Later", so renaming it compiles but makes the call by name
    /// fail at run time.
    /// </summary>
    private void Later() => later++;
}
