/*
 * Checks when the runtime calls the hooks of a behaviour, and holds the fixture for that. World
 * ties a Runtime, the HeadlessHost that steps it and a HookLog together, and registers the log as
 * a service. Recorder and Scripted look the log up there and note their hooks with the current
 * frame number. A test builds objects, steps frames or changes activation, and compares the log
 * with an expected string, so the order of the notes is part of what is checked. Code that has to
 * act in the middle of a frame is handed to a Scripted as a delegate.
 */
using System.Collections;
using System.Numerics;

namespace Stackora.Engine.Tests;

// ---- the fixture the engine tests share ----

/// <summary>Hook calls of the test behaviours, as "object:Hook", with the frame each came in.</summary>
internal sealed class HookLog
{
    /// <summary>
    /// Kept in the order of the calls and never sorted, since the tests compare order as well as
    /// content.
    /// </summary>
    private readonly List<(int frame, string text)> _entries = new();

    public void Add(int frame, string text) => _entries.Add((frame, text));

    /// <summary>
    /// Drops the notes of the setup, so that a test can compare just what its own steps cause.
    /// </summary>
    public void Clear() => _entries.Clear();

    /// <summary>"A:OnCreate A:OnActivate ..."</summary>
    public string Text => string.Join(" ", _entries.Select(e => e.text));

    /// <summary>The entries of one frame, without the frame number.</summary>
    public string Frame(int frame) => string.Join(" ", _entries.Where(e => e.frame == frame).Select(e => e.text));

    /// <summary>"3 A:Tick" for every entry.</summary>
    public IEnumerable<string> WithFrames => _entries.Select(e => $"{e.frame} {e.text}");

    /// <summary>
    /// The colon makes the match cover the whole hook name: "1 A:Start" is left out, while a note
    /// such as "1 A:QuickStart" would stay.
    /// </summary>
    private static readonly string[] Waking = [":OnCreate", ":OnActivate", ":Start"];

    /// <summary>Like <see cref="WithFrames"/>, without the hooks every new behaviour gets.</summary>
    public IEnumerable<string> Notes => WithFrames.Where(l => !Waking.Any(l.EndsWith));

    /// <summary>
    /// Compares the whole text, so "A:Start" does not count "AA:Start". Two objects with the same
    /// name are counted together.
    /// </summary>
    public int Count(string text) => _entries.Count(e => e.text == text);
}

/// <summary>A runtime stepped by the headless host; its behaviours write into <see cref="Log"/>.</summary>
internal sealed class World
{
    /// <summary>
    /// The log has to be registered before the first object is made, because an active recorder
    /// writes its OnCreate note while it is being added. Log itself is set by its initializer,
    /// which runs before this body.
    /// </summary>
    public World(float frameTime = 1f / 60f, bool rethrow = true)
    {
        Rt = new Runtime { RethrowRoutineErrors = rethrow };
        Host = new HeadlessHost(Rt, frameTime);
        Rt.Services.Set(Log);
    }

    public Runtime Rt { get; }
    public HeadlessHost Host { get; }
    public HookLog Log { get; } = new();
    /// <summary>
    /// Zero until the first step. Notes made between steps carry the number of the last frame, so
    /// an object switched on after Step(3) is logged under frame 3.
    /// </summary>
    public int Frame => Rt.Time.FrameCount;

    public SceneObject Make(string name, SceneObject? parent = null, bool active = true) =>
        Rt.CreateObject(name, parent?.Transform, active);

    /// <summary>An object with a recorder on it, hooks written as "name:Hook".</summary>
    public T Make<T>(string name, SceneObject? parent = null, bool active = true) where T : Behaviour, new() =>
        Make(name, parent, active).AddBehaviour<T>();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; returns the frame.</summary>
    public int StepUntil(Func<bool> done, int limit = 600)
    {
        // The condition is tested before each step, so one that already holds costs no frame. It
        // is evaluated once more after the loop, where running into the limit fails the test, so
        // it should be free of side effects.
        for (int i = 0; i < limit && !done(); i++) Step();
        Assert.True(done(), $"still waiting after {limit} frames");
        return Frame;
    }
}

/// <summary>Writes each lifecycle and pointer hook into the world's log.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Name is read at the moment of the note, so renaming an object changes the prefix of its
    /// later lines. The service lookup expects a World; without its registered log there would be
    /// nothing to add to.
    /// </summary>
    public void Note(string what) => Runtime.Services.Get<HookLog>()!.Add(Time.FrameCount, $"{Name}:{what}");

    /// <summary>
    /// A plain recorder overrides neither Tick nor LateTick, so stepping frames adds no lines for
    /// them, and tests about activation can compare the whole log.
    /// </summary>
    protected internal override void OnCreate() => Note(nameof(OnCreate));
    protected internal override void OnActivate() => Note(nameof(OnActivate));
    protected internal override void Start() => Note(nameof(Start));
    protected internal override void OnDeactivate() => Note(nameof(OnDeactivate));
    protected internal override void OnDestroyed() => Note(nameof(OnDestroyed));
    protected internal override void OnPointerPress() => Note("Press");
    protected internal override void OnPointerDrag() => Note("Drag");
    protected internal override void OnPointerRelease() => Note("Release");
}

/// <summary>A recorder that also ticks, and runs the test's own code in its hooks.</summary>
internal sealed class Scripted : Recorder
{
    /// <summary>
    /// Each delegate runs after the note of its hook and is given the behaviour itself. A null one
    /// is skipped.
    /// </summary>
    public Action<Scripted>? OnActivateDo, TickDo, LateTickDo;
    /// <summary>
    /// Mutes the two per-frame notes only. The delegates still run and the other hooks are still
    /// noted.
    /// </summary>
    public bool Quiet; // no Tick / LateTick lines

    protected internal override void OnActivate()
    {
        // Called first, so that the note stands before any line the delegate causes.
        base.OnActivate();
        OnActivateDo?.Invoke(this);
    }

    protected internal override void Tick()
    {
        if (!Quiet) Note(nameof(Tick));
        TickDo?.Invoke(this);
    }

    protected internal override void LateTick()
    {
        if (!Quiet) Note(nameof(LateTick));
        LateTickDo?.Invoke(this);
    }

    /// <summary>
    /// Reached by name through Invoke, so its signature has to stay one that a call by name can
    /// use.
    /// </summary>
    public void Later() => Note("Invoked");

    /// <summary>Notes <paramref name="label"/> after each wait it yields.</summary>
    public IEnumerator Steps(string label, params object?[] waits)
    {
        // Noted before the first wait, so n waits give n + 1 notes.
        Note(label);
        foreach (object? w in waits)
        {
            yield return w;
            Note(label);
        }
    }
}

// ---- the lifecycle contract ----

public sealed class LifecycleTests
{
    [Fact]
    public void An_object_created_active_is_created_and_activated_at_once_and_starts_in_the_first_frame()
    {
        var w = new World();
        w.Make<Scripted>("A");

        Assert.Equal("A:OnCreate A:OnActivate", w.Log.Text);

        w.Step(2);
        // Creation and activation belong to frame 0, before any step. Start comes once, ahead of
        // the first Tick, and is missing from frame 2.
        Assert.Equal(
            ["0 A:OnCreate", "0 A:OnActivate", "1 A:Start", "1 A:Tick", "1 A:LateTick", "2 A:Tick", "2 A:LateTick"],
            w.Log.WithFrames);
    }

    [Fact]
    public void An_object_created_inactive_is_created_when_first_activated_and_starts_in_the_frame_after()
    {
        var w = new World();
        var a = w.Make<Scripted>("A", active: false);
        w.Step(3);
        Assert.Equal("", w.Log.Text);

        // Three frames have passed without a hook, so OnCreate and OnActivate carry the number 3.
        // Start waits for the next frame, number 4.
        a.SceneObject.SetActive(true);
        Assert.Equal("3 A:OnCreate 3 A:OnActivate", string.Join(" ", w.Log.WithFrames));

        w.Step();
        Assert.Equal("A:Start A:Tick A:LateTick", w.Log.Frame(4));
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_and_ticks_from_the_next_frame()
    {
        var w = new World();
        var spawner = w.Make<Scripted>("S");
        spawner.Quiet = true;
        spawner.TickDo = s =>
        {
            // B appears during the Tick of frame 2. LateTick of that frame is still to come, yet B
            // must not get it: its first Start, Tick and LateTick all belong to frame 3.
            if (s.Time.FrameCount == 2) s.Runtime.CreateObject("B").AddBehaviour<Scripted>();
        };
        w.Step(3);

        Assert.Equal("B:OnCreate B:OnActivate", w.Log.Frame(2));
        Assert.Equal("B:Start B:Tick B:LateTick", w.Log.Frame(3));
    }

    // Ops: P+/P- parent SetActive, C+/C- child SetActive, E+/E- the behaviour's Enabled,
    // Q move the child under an inactive object, P move it back under its parent, U make it a root.
    [Theory]
    [InlineData("P-", "P- C:OnDeactivate")]
    [InlineData("P- P-", "P- C:OnDeactivate P-")]
    [InlineData("P- P+ P- P+", "P- C:OnDeactivate P+ C:OnActivate P- C:OnDeactivate P+ C:OnActivate")]
    [InlineData("C+ P+ E+", "C+ P+ E+")]
    [InlineData("C- P- P+", "C- C:OnDeactivate P- P+")]
    [InlineData("C- P- C+ P+", "C- C:OnDeactivate P- C+ P+ C:OnActivate")]
    [InlineData("P- C- C+ P+", "P- C:OnDeactivate C- C+ P+ C:OnActivate")]
    [InlineData("E- E-", "E- C:OnDeactivate E-")]
    [InlineData("E- E+", "E- C:OnDeactivate E+ C:OnActivate")]
    [InlineData("E- P- P+ E+", "E- C:OnDeactivate P- P+ E+ C:OnActivate")]
    [InlineData("P- E- E+ P+", "P- C:OnDeactivate E- E+ P+ C:OnActivate")]
    [InlineData("Q", "Q C:OnDeactivate")]
    [InlineData("Q P", "Q C:OnDeactivate P C:OnActivate")]
    [InlineData("Q U", "Q C:OnDeactivate U C:OnActivate")]
    [InlineData("U P", "U P")]
    [InlineData("P- U", "P- C:OnDeactivate U C:OnActivate")]
    [InlineData("C- Q C+ U", "C- C:OnDeactivate Q C+ U C:OnActivate")]
    public void Activation_hooks_follow_active_in_hierarchy_and_never_come_twice_in_a_row(string ops, string expected)
    {
        var w = new World();
        SceneObject p = w.Make("P");
        SceneObject q = w.Make("Q", active: false);
        var c = w.Make<Recorder>("C", p);
        // Lets Start pass, and the log is then cleared, so that the comparison holds nothing but
        // the operations and the hooks they cause.
        w.Step();
        w.Log.Clear();

        foreach (string op in ops.Split(' '))
        {
            // The operation is logged before it is carried out, so the hooks it causes follow it.
            // In "C- P- C+ P+" the child goes inactive at C-, P- changes nothing for it, C+ is
            // still blocked by the parent, and only P+ brings OnActivate.
            w.Log.Add(w.Frame, op);
            switch (op)
            {
                case "P+": p.SetActive(true); break;
                case "P-": p.SetActive(false); break;
                case "C+": c.SceneObject.SetActive(true); break;
                case "C-": c.SceneObject.SetActive(false); break;
                case "E+": c.Enabled = true; break;
                case "E-": c.Enabled = false; break;
                case "Q": c.Transform.SetParent(q.Transform); break;
                // Moving between two active places is silent, as in "U P". A hook comes only when
                // the move changes whether the child is active in the hierarchy.
                case "P": c.Transform.SetParent(p.Transform); break;
                case "U": c.Transform.SetParent(null); break;
                // Stops a mistyped operation in the test data from passing as one that does
                // nothing.
                default: throw new ArgumentException(op);
            }
        }

        Assert.Equal(expected, w.Log.Text);
    }

    [Fact]
    public void Activating_a_parent_activates_every_active_descendant_once()
    {
        var w = new World();
        SceneObject root = w.Make("R", active: false);
        SceneObject mid = w.Make<Recorder>("M", root).SceneObject;
        w.Make<Recorder>("L1", mid);
        // Inactive in its own right, so activating the root must pass it by. It appears in neither
        // expected string.
        w.Make<Recorder>("L2", mid, active: false);

        root.SetActive(true);
        // Creation goes through both behaviours before the first activation. On the second switch
        // OnCreate is missing, because it comes once in a lifetime.
        Assert.Equal("M:OnCreate L1:OnCreate M:OnActivate L1:OnActivate", w.Log.Text);

        w.Log.Clear();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal("M:OnDeactivate L1:OnDeactivate M:OnActivate L1:OnActivate", w.Log.Text);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_neither_activated_nor_started_until_enabled()
    {
        var w = new World();
        // Built on an inactive object, where adding a behaviour runs no hook. That leaves room to
        // disable it before creation, and the clone starts out disabled too.
        var template = w.Make<Scripted>("T", active: false);
        template.Enabled = false;
        var b = w.Rt.Instantiate(template.SceneObject).GetComponent<Scripted>()!;
        // Renamed before activation, so that the notes of the clone start with "B".
        b.SceneObject.Name = "B";
        b.SceneObject.SetActive(true);
        w.Step(2);
        Assert.Equal("B:OnCreate", w.Log.Text);

        // Enabling after frame 2 brings OnActivate at once and leaves Start for frame 3, the same
        // delay a new object has.
        b.Enabled = true;
        w.Step();
        Assert.Equal(["0 B:OnCreate", "2 B:OnActivate", "3 B:Start", "3 B:Tick", "3 B:LateTick"], w.Log.WithFrames);
    }

    [Fact]
    public void A_behaviour_deactivated_before_its_first_frame_starts_once_when_active_again()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        // Switched off before the first frame, while Start is still owed. It must wait through two
        // frames and not be lost.
        a.SceneObject.SetActive(false);
        w.Step(2);
        Assert.Equal(0, w.Log.Count("A:Start"));

        a.SceneObject.SetActive(true);
        // Off and on again within the same gap between frames. Start must not be queued a second
        // time, so the count over the next three frames stays at one.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        w.Step(3);

        Assert.Equal(1, w.Log.Count("A:Start"));
        Assert.Equal(1, w.Log.Count("A:OnCreate"));
        Assert.Equal("A:Start A:Tick A:LateTick", w.Log.Frame(3));
    }

    // Objects that appear together are all created before any is activated: the parent can read in
    // OnActivate what its child set up in OnCreate, which one pass per behaviour would miss.
    private sealed class Reader : Behaviour
    {
        public Writer? child;
        /// <summary>
        /// Stays at -1 until OnActivate has run, which tells "not activated yet" from "read too
        /// early", where it would be 0.
        /// </summary>
        public int seen = -1;
        protected internal override void OnActivate() => seen = child!.made;
    }

    private sealed class Writer : Behaviour
    {
        public int made;
        protected internal override void OnCreate() => made = 42;
    }

    [Theory]
    [InlineData("built inactive, then switched on")]
    [InlineData("clone of an active template")]
    [InlineData("clone of an inactive template, then switched on")]
    public void Objects_created_together_see_each_others_creation_in_their_activation(string how)
    {
        var w = new World();
        SceneObject t = w.Make("T", active: false);
        var reader = t.AddBehaviour<Reader>();
        reader.child = w.Make("Child", t).AddBehaviour<Writer>();

        Reader r;
        switch (how)
        {
            case "built inactive, then switched on":
                t.SetActive(true);
                r = reader;
                break;
            case "clone of an active template":
                t.SetActive(true);
                r = w.Rt.Instantiate(t).GetComponent<Reader>()!;
                break;
            default:
                // The template was never active, so neither it nor its copy has been created yet.
                // After the switch the template still reads -1, so the 42 can only come from the
                // Writer of the copy: the reference to the child was carried over to the cloned
                // child.
                SceneObject copy = w.Rt.Instantiate(t);
                Assert.Equal(-1, copy.GetComponent<Reader>()!.seen);
                Assert.Equal(0, copy.GetComponent<Reader>()!.child!.made);
                copy.SetActive(true);
                r = copy.GetComponent<Reader>()!;
                Assert.Equal(-1, reader.seen);
                break;
        }

        Assert.Equal(42, r.seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_object_reads_as_absent_everywhere(bool immediate)
    {
        var w = new World();
        SceneObject target = w.Make<Recorder>("Target").SceneObject;
        target.Tag = "Marked";
        var child = w.Make<Recorder>("Kid", target);
        SceneObject stored = target;
        bool seenInFrame = false, seenLate = false;
        var killer = w.Make<Scripted>("K");
        killer.Quiet = true;
        killer.TickDo = k =>
        {
            // Acts in frame 2 only, so that the first frame, with the Start of the targets, is
            // over.
            if (k.Time.FrameCount != 2) return;
            if (immediate) k.Runtime.DestroyImmediate(target);
            else k.Runtime.Destroy(target);
            // Destroy takes effect at the end of the frame, so Find still sees the target here and
            // the tag search still sees it in LateTick. DestroyImmediate removes it before this
            // line.
            seenInFrame = k.Runtime.Find("Target") is not null;
        };
        killer.LateTickDo = k =>
        {
            if (k.Time.FrameCount == 2) seenLate = k.Runtime.FindObjectsWithTag("Marked").Length == 1;
        };
        w.Step(2);

        Assert.Equal(!immediate, seenInFrame);
        Assert.Equal(!immediate, seenLate);
        Assert.Null(w.Rt.Find("Target"));
        Assert.Null(w.Rt.Find("Kid"));
        Assert.Empty(w.Rt.FindObjectsWithTag("Marked"));
        var found = new List<Recorder>();
        w.Rt.FindObjectsOfType(found, includeInactive: true);
        // K remains because a Scripted is also a Recorder. Even with inactive objects included,
        // the destroyed two must not be listed.
        Assert.Equal(["K"], found.Select(r => r.Name));
        // The C# references outlive the objects. Code that stored one has to ask for its liveness,
        // as the reference itself does not become null.
        Assert.False(stored.IsAlive);
        Assert.False(stored.Alive());
        Assert.False(child.Alive());
        Assert.False(child.SceneObject.Alive());
        Assert.DoesNotContain(stored, w.Rt.Scenes.ActiveScene!.RootObjects);
        // Both ways of destroying give the same order: parent and child are deactivated first, and
        // only then does OnDestroyed run for either.
        Assert.Equal("Target:OnDeactivate Kid:OnDeactivate Target:OnDestroyed Kid:OnDestroyed", w.Log.Frame(2));
        Assert.Equal(1, w.Log.Count("Target:OnDestroyed"));
    }

    [Fact]
    public void Destroying_twice_or_after_deactivation_calls_each_hook_once()
    {
        var w = new World();
        var a = w.Make<Recorder>("A");
        a.SceneObject.SetActive(false);
        w.Rt.Destroy(a.SceneObject);
        // A second request before the end of the frame must not run the hooks twice. The two calls
        // after the step reach an object that is already gone and must do nothing.
        w.Rt.Destroy(a.SceneObject);
        w.Step();
        w.Rt.Destroy(a.SceneObject);
        w.Rt.DestroyImmediate(a.SceneObject);
        w.Step();

        Assert.Equal("A:OnCreate A:OnActivate A:OnDeactivate A:OnDestroyed", w.Log.Text);
    }

    [Fact]
    public void An_object_never_active_is_destroyed_without_hooks()
    {
        var w = new World();
        var a = w.Make<Recorder>("A", active: false);
        // No OnCreate ever ran, so there is nothing to close and OnDestroyed is left out as well.
        w.Rt.DestroyImmediate(a.SceneObject);

        Assert.Equal("", w.Log.Text);
        Assert.False(a.Alive());
        // Switching on a destroyed object must not bring it back, so the log stays empty.
        a.SceneObject.SetActive(true);
        Assert.Equal("", w.Log.Text);
    }

    [Fact]
    public void Destroying_a_component_runs_its_closing_hooks_once_and_leaves_the_object()
    {
        var w = new World();
        var a = w.Make<Scripted>("A");
        var killer = w.Make<Scripted>("K");
        killer.Quiet = true;
        killer.TickDo = k =>
        {
            // Passes the component, not its object: the Scripted goes and the object lives on.
            if (k.Time.FrameCount == 2) k.Runtime.Destroy(a);
        };
        w.Step(3);

        Assert.True(a.SceneObject.IsAlive);
        Assert.Null(a.SceneObject.GetComponent<Scripted>());
        Assert.False(a.Alive());
        Assert.Equal(1, w.Log.Count("A:OnDeactivate"));
        Assert.Equal(1, w.Log.Count("A:OnDestroyed"));
        // K is quiet and A no longer has a behaviour, so a late Tick for A would be the one thing
        // to show here.
        Assert.Equal("", w.Log.Frame(3));
    }

    private sealed class SelfDestruct : Recorder
    {
        protected internal override void OnCreate()
        {
            // Notes the creation first, then destroys the object inside the pass that is still
            // creating its hierarchy.
            base.OnCreate();
            Runtime.DestroyImmediate(SceneObject);
        }
    }

    [Fact]
    public void An_object_destroyed_in_its_own_creation_is_never_activated_or_started()
    {
        var w = new World();
        SceneObject t = w.Make("T", active: false);
        t.AddBehaviour<SelfDestruct>();
        w.Make<Recorder>("Kid", t);

        SceneObject copy = w.Rt.Instantiate(t);
        copy.SetActive(true);
        w.Step(2);

        // OnDestroyed answers OnCreate, but there is no OnDeactivate, since activation never came.
        // Kid has no line at all: its parent was gone before its own turn to be created.
        Assert.Equal("T:OnCreate T:OnDestroyed", w.Log.Text);
        Assert.False(copy.IsAlive);
    }

    private sealed class Spinner : Behaviour
    {
        public int activations;
        protected internal override void OnActivate() => activations++;
        protected internal override void Tick() => Transform.Rotate(Vector3.UnitY, 90f * Time.DeltaTime);
        /// <summary>
        /// Empty on purpose of the measurement: the override gives the late phase a behaviour to
        /// call.
        /// </summary>
        protected internal override void LateTick() { }
    }

    [Fact]
    public void Frames_and_activation_changes_allocate_nothing_once_warm()
    {
        var w = new World();
        SceneObject root = w.Make("Root");
        for (int i = 0; i < 20; i++) w.Make("S" + i, root).AddBehaviour<Spinner>();
        Spinner first = root.Transform.GetChild(0).SceneObject.GetComponent<Spinner>()!;

        // The runtime's own phases, as the frame loop calls them.
        void Run()
        {
            for (int i = 0; i < 50; i++)
            {
                // Switches twenty spinners off and on in every round. They do not write to the
                // log, whose growing list would itself allocate.
                root.SetActive(false);
                root.SetActive(true);
                w.Rt.BeginFrame(1f / 60f);
                w.Rt.UpdatePhase();
                w.Rt.EndOfFramePhase();
                w.Rt.FinishFrame();
            }
        }

        // Buffers may grow during these rounds, so they are not measured.
        for (int i = 0; i < 3; i++) Run();
        long allocated = Allocations.During(Run);

        Assert.Equal(0, allocated);
        // One activation when the spinner was added, 3 × 50 from the warm-up and 50 from the
        // measured run make 201, which also proves that the measured rounds did their work.
        Assert.Equal(201, first.activations);
    }

    // ---- one frame, in order ----

    private sealed class LoggingDevices(HookLog log) : IHostDevices
    {
        public void PollInput(Runtime rt)
        {
            // Polling comes before the frame counter moves on, so one is added to file the note
            // under the frame the input is for.
            log.Add(rt.Time.FrameCount + 1, "poll");
            // The centre of the screen, with the button held, is what lets the pointer hit A and
            // brings its Press note.
            rt.Input.SetPointer(rt.Screen.Width / 2f, rt.Screen.Height / 2f);
            rt.Input.SetButton(0, true);
        }

        public void Draw(Runtime rt) => log.Add(rt.Time.FrameCount, "draw");

        public bool SaveCapture(Runtime rt, string path)
        {
            log.Add(rt.Time.FrameCount, "capture");
            return true;
        }

        public void Present(Runtime rt) => log.Add(rt.Time.FrameCount, "present");
    }

    private sealed class LoggingSystem : IEngineSystem
    {
        public void LateUpdate(Runtime runtime) => runtime.Services.Get<HookLog>()!.Add(runtime.Time.FrameCount, "system");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_engine_order()
    {
        var w = new World();
        SceneObject cam = w.Make("Cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().Orthographic = true;
        var a = w.Make<Scripted>("A");
        // Straight ahead of the camera, so that the collider lies under the pointer. Moved aside,
        // A would get no Press.
        a.Transform.Position = new Vector3(0, 0, 10);
        a.SceneObject.AddComponent<BoxCollider>();
        // The cast makes this a single wait that is null. A bare null would be taken as the whole
        // waits array, and the loop would fail on it.
        a.StartRoutine(a.Steps("next", (object?)null));
        // As long as the one frame that is stepped, so the wait is over within that frame.
        a.StartRoutine(a.Steps("seconds", new WaitForSeconds(1f / 60f)));
        a.StartRoutine(a.Steps("endOfFrame", Wait.EndOfFrame));
        a.Invoke(nameof(Scripted.Later), 0f);
        // Asked for in Tick, yet the routines, the invoke and LateTick of A still follow. The
        // closing hooks come after present, which shows that Destroy waits for the end of the
        // frame.
        a.TickDo = s => s.Runtime.Destroy(s.SceneObject);
        w.Rt.AddSystem(new LoggingSystem());
        w.Rt.Scenes.Register("Extra", rt => w.Log.Add(rt.Time.FrameCount, "sceneLoad"));
        w.Rt.Scenes.LoadAsync("Extra");
        w.Rt.Capture.CaptureScreenshot("shot.png");
        // The routines ran up to their first wait when they were started and noted their labels.
        // Clearing removes those, so each label in the result marks a wait that ended.
        w.Log.Clear();

        // Called directly with the logging devices in place of the headless host, so that poll,
        // draw, capture and present leave notes too.
        FrameLoop.Step(w.Rt, new LoggingDevices(w.Log), 1f / 60f);

        Assert.Equal(
            "poll A:Start A:Press A:Tick A:next A:seconds A:Invoked A:LateTick system sceneLoad draw A:endOfFrame " +
            "capture present A:OnDeactivate A:OnDestroyed",
            w.Log.Frame(1));
    }
}
