/*
 * Exercises the object pool, the timed behaviours and the particle effects on a headless runtime,
 * checking state between stepped frames. PoolRig builds that runtime; its Pool method sets up and
 * activates a pool, and Step moves time on, so waits are counted in frames of 1/60 second. Pooled
 * objects leave through GetObject and come back through PoolObject, called by a test or by the
 * AutoDie timer. Effects take another path: ParticleManager.Nuevo copies an inactive template, and
 * the copy shifts itself and, unless told otherwise, destroys itself in later frames.
 * ObjectPool.current is static and holds the first pool, which placed hand-outs go through. The
 * last class checks the same effects inside a running game, through GameDriver.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Content;
using Stackora.Game.Core;
using Stackora.Game.Presentation;

namespace Stackora.Game.Tests;

/// <summary>A bare runtime at 60 frames per second, with the game's class-wide fields cleared.</summary>
internal sealed class PoolRig
{
    public PoolRig()
    {
        Runtime = new Runtime { RethrowRoutineErrors = true };
        Host = new HeadlessHost(Runtime);
        // Particles are simulated by a runtime system, which the Kill test later fetches with
        // GetSystem to see that a destroyed copy has left it.
        ParticleSimulation.Install(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Templates are inactive by default, so a behaviour on one does not start its timer; only an
    /// activated copy does.
    /// </summary>
    public SceneObject Template(string name, bool active = false) => Runtime.CreateObject(name, null, active);

    /// <summary>A pool set up as scene data and then switched on, as a loading scene does.</summary>
    public ObjectPool Pool(SceneObject[] templates, int[]? amounts = null, int defaultAmount = 10, bool canGrow = true,
        string name = "Pool")
    {
        // The object stays inactive until its fields are set, because the pool fills its lists
        // during SetActive(true). Activated earlier, it would fill them from unset fields. Callers
        // can therefore inspect pooledObjects as soon as this returns, with no frame stepped.
        SceneObject o = Runtime.CreateObject(name, null, active: false);
        var pool = o.AddBehaviour<ObjectPool>();
        pool.templates = templates;
        pool.amountToBuffer = amounts ?? Array.Empty<int>();
        pool.defaultBufferAmount = defaultAmount;
        pool.canGrow = canGrow;
        o.SetActive(true);
        return pool;
    }

    /// <summary>
    /// Looks through the root objects of each loaded scene, so a container that had been given a
    /// parent would not be found. Destroyed ones are left out by the IsAlive check.
    /// </summary>
    public List<SceneObject> Containers()
    {
        var found = new List<SceneObject>();
        foreach (Scene scene in Runtime.Scenes.LoadedScenes)
            foreach (SceneObject root in scene.RootObjects)
                if (root.Name == ObjectPool.ContainerName && root.IsAlive) found.Add(root);
        return found;
    }

    /// <summary>
    /// The query is lazy and reads the log again on each enumeration, so a test can use it before
    /// and after a request and see the lines written in between.
    /// </summary>
    public IEnumerable<string> GrowthLines => Runtime.Log.Lines.Where(l => l.Contains("pool grew", StringComparison.Ordinal));
}

public class ObjectPoolTests
{
    /// <summary>
    /// The amounts pair with templates by index. With amounts {1}, three templates and a default of
    /// 4, the lists hold 1, 4 and 4 objects; with four amounts and two templates, the last two
    /// amounts are ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 3 }, 2, 10, new[] { 2, 3 })]
    [InlineData(new[] { 1 }, 3, 4, new[] { 1, 4, 4 })]
    [InlineData(new[] { 1, 2, 3, 4 }, 2, 10, new[] { 1, 2 })]
    [InlineData(new int[0], 1, 10, new[] { 10 })]
    public void Creation_fills_each_list_from_amountToBuffer_or_the_default(int[] amounts, int templateCount, int def, int[] expected)
    {
        var rig = new PoolRig();
        SceneObject[] templates = Enumerable.Range(0, templateCount).Select(i => rig.Template("T" + i)).ToArray();
        ObjectPool pool = rig.Pool(templates, amounts, def);

        Assert.Same(pool, ObjectPool.current);
        SceneObject container = Assert.Single(rig.Containers());
        Assert.Null(container.Transform.Parent);
        Assert.Equal(expected, pool.pooledObjects.Select(l => l.Count));
        for (int i = 0; i < templateCount; i++)
        {
            foreach (SceneObject o in pool.pooledObjects[i])
            {
                // The template itself must not enter the list: what waits there is an inactive
                // copy, with the template's exact name, since objects are matched to their kind by
                // name.
                Assert.NotSame(templates[i], o);
                Assert.Equal(templates[i].Name, o.Name);
                Assert.False(o.ActiveSelf);
                Assert.Same(container.Transform, o.Transform.Parent);
            }
        }
        // The container holds the waiting objects and nothing else, so its child count equals the
        // sum of the lists, 9 in the second case.
        Assert.Equal(expected.Sum(), container.Transform.ChildCount);
        Assert.Empty(rig.GrowthLines);
    }

    /// <summary>
    /// Lookup goes by name and stops at the first match, so both templates fill list 0 with 2 + 3 =
    /// 5 objects and list 1 stays empty. The Tag tells the copies apart, as the names cannot.
    /// </summary>
    [Fact]
    public void Two_templates_of_one_name_share_the_first_ones_list()
    {
        var rig = new PoolRig();
        SceneObject first = rig.Template("Texto"), second = rig.Template("Texto");
        second.Tag = "second";
        ObjectPool pool = rig.Pool([first, second], [2, 3]);
        Assert.Equal(5, pool.pooledObjects[0].Count);
        Assert.Empty(pool.pooledObjects[1]);

        // Asking with the second template still resolves to list 0, whose front is a copy of the
        // first template. The return matches by name as well, which brings the count back to 5.
        SceneObject handed = pool.GetObject(second)!;
        Assert.Equal(SceneObject.Untagged, handed.Tag); // a copy of the first template, from the first list
        pool.PoolObject(handed);
        Assert.Equal(5, pool.pooledObjects[0].Count);
        Assert.Empty(pool.pooledObjects[1]);
    }

    [Fact]
    public void Objects_come_out_first_in_first_out_detached_inactive_and_where_they_were()
    {
        var rig = new PoolRig();
        SceneObject tpl = rig.Template("Texto");
        ObjectPool pool = rig.Pool([tpl], [3]);
        // A snapshot is needed because GetObject removes objects from the list; the order of
        // creation could not be compared after the hand-outs.
        List<SceneObject> made = pool.pooledObjects[0].ToList();

        // Requests by name and by template draw on the same list, so mixing them must still give
        // the objects in the order they were made.
        SceneObject a = pool.GetObject("Texto")!, b = pool.GetObject(tpl)!, c = pool.GetObject("Texto")!;
        Assert.Equal(made, new[] { a, b, c });
        Assert.Null(a.Transform.Parent);
        Assert.False(a.ActiveSelf);
        Assert.Same(rig.Runtime.Scenes.ActiveScene, a.Scene);

        // Moved before its return, so the position must survive being put under the container.
        // With the container then moved by (1, 1, 1), the object comes out at (4, 5, 6).
        c.Transform.Position = new Vector3(3f, 4f, 5f);
        pool.PoolObject(c);
        pool.PoolObject(a);
        // Returns join at the end: c came back before a, so c is the next one out even though a
        // was made first.
        Assert.Equal(new[] { c, a }, pool.pooledObjects[0]);

        // Waiting objects ride along with the container; handed out, they keep that world position.
        rig.Containers()[0].Transform.Position = new Vector3(1f, 1f, 1f);
        SceneObject again = pool.GetObject(tpl)!;
        Assert.Same(c, again);
        Assert.Equal(new Vector3(4f, 5f, 6f), again.Transform.Position);
        Assert.Null(again.Transform.Parent);
        Assert.Same(a, pool.GetObject(tpl));
    }

    /// <summary>
    /// Both states of the template are tried because a grown copy keeps the template's active
    /// state, whereas a buffered object always comes out inactive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_kind_grows_with_one_log_line_and_a_fresh_copy_that_joins_when_returned(bool templateActive)
    {
        var rig = new PoolRig();
        SceneObject tpl = rig.Template("MensajeTexto", templateActive);
        ObjectPool pool = rig.Pool([tpl], [0]);
        Assert.Empty(pool.pooledObjects[0]);

        SceneObject grown = pool.GetObject("MensajeTexto")!;
        Assert.NotSame(tpl, grown);
        Assert.Equal("MensajeTexto", grown.Name);
        Assert.Equal(templateActive, grown.ActiveSelf);
        Assert.Null(grown.Transform.Parent);
        // Growing does not put the copy in the list; it is counted there only once PoolObject
        // takes it back.
        Assert.Empty(pool.pooledObjects[0]);
        string line = Assert.Single(rig.GrowthLines);
        Assert.EndsWith(" pool grew when requesting: MensajeTexto. consider expanding default size.", line);

        pool.PoolObject(grown);
        Assert.Equal(new[] { grown }, pool.pooledObjects[0]);
        Assert.False(grown.ActiveSelf);
        // The returned copy now serves the request, so the pool does not grow again and the log
        // still has its single growth line.
        Assert.Same(grown, pool.GetObject(tpl));
        Assert.Single(rig.GrowthLines);
    }

    /// <summary>
    /// Two ways to get null: a name that matches no template, and a known kind whose list is empty
    /// while canGrow is false. Callers of GetObject must be ready for null in both.
    /// </summary>
    [Fact]
    public void Unknown_kinds_and_empty_kinds_that_cannot_grow_answer_none_and_touch_nothing()
    {
        var rig = new PoolRig();
        SceneObject tpl = rig.Template("Texto");
        SceneObject stranger = rig.Template("Otro");
        ObjectPool pool = rig.Pool([tpl], [1], canGrow: false);

        Assert.Null(pool.GetObject("Nada"));
        Assert.Null(pool.GetObject(stranger));
        // The placing overload must give up before it moves or activates anything. The template
        // passed in is checked afterwards, since it is the object at hand that could be changed by
        // mistake.
        Assert.Null(pool.GetObject(stranger, new Vector3(1f, 2f, 3f), true));
        Assert.False(stranger.ActiveSelf);
        Assert.Equal(Vector3.Zero, stranger.Transform.Position);

        // Takes the only buffered object, so the next two requests meet an empty list that may not
        // grow.
        Assert.NotNull(pool.GetObject(tpl));
        Assert.Null(pool.GetObject(tpl));
        Assert.Null(pool.GetObject(tpl, new Vector3(1f, 2f, 3f), true));
        Assert.Empty(rig.GrowthLines);
    }

    /// <summary>
    /// If a second return queued the object again, two later callers would be given the same object
    /// at once. One buffered object and canGrow false make this visible: the second request must be
    /// null.
    /// </summary>
    [Fact]
    public void An_object_returned_twice_waits_once_and_is_handed_out_once()
    {
        var rig = new PoolRig();
        SceneObject tpl = rig.Template("Texto");
        ObjectPool pool = rig.Pool([tpl], [1], canGrow: false);
        SceneObject a = pool.GetObject(tpl)!;

        pool.PoolObject(a);
        a.Transform.Position = new Vector3(2f, 0f, 0f);
        pool.PoolObject(a); // a second return, as two timers of one message would make

        Assert.Equal(new[] { a }, pool.pooledObjects[0]);
        Assert.Same(a, pool.GetObject(tpl));
        Assert.Null(pool.GetObject(tpl));
    }

    /// <summary>
    /// The name "Otro" matches no template, so the object must stay active, under its own parent
    /// and out of the lists.
    /// </summary>
    [Fact]
    public void Returning_an_object_of_no_known_kind_is_ignored()
    {
        var rig = new PoolRig();
        ObjectPool pool = rig.Pool([rig.Template("Texto")], [1]);
        SceneObject parent = rig.Runtime.CreateObject("Panel");
        SceneObject stranger = rig.Runtime.CreateObject("Otro", parent.Transform);

        pool.PoolObject(stranger);
        Assert.True(stranger.ActiveSelf);
        Assert.Same(parent.Transform, stranger.Transform.Parent);
        Assert.Single(pool.pooledObjects[0]);
    }

    /// <summary>
    /// Only the first pool becomes current. A later one makes no container, and its object is
    /// destroyed by the end of the next frame.
    /// </summary>
    [Fact]
    public void A_second_pool_leaves_current_on_the_first_and_placement_always_asks_the_first()
    {
        var rig = new PoolRig();
        SceneObject tpl = rig.Template("Texto");
        ObjectPool first = rig.Pool([tpl], [1], name: "Pool1");
        ObjectPool second = rig.Pool([tpl], [4], name: "Pool2");
        Assert.Same(first, ObjectPool.current);
        Assert.Single(rig.Containers());

        // The call is made on the second pool, yet the object comes from the first: that list
        // drops from 1 to 0.
        SceneObject placed = second.GetObject(tpl, new Vector3(1f, 2f, 3f), true)!;
        Assert.True(placed.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), placed.Transform.Position);
        Assert.Empty(first.pooledObjects[0]);

        rig.Step();
        Assert.False(second.SceneObject.IsAlive);
        Assert.True(first.SceneObject.IsAlive);
        Assert.Same(first, ObjectPool.current);
    }

    /// <summary>
    /// A static field outlives the runtime that set it, so without this reset a new run would find
    /// a pool whose objects belong to the old one.
    /// </summary>
    [Fact]
    public void The_shared_pool_is_forgotten_between_runs()
    {
        var rig = new PoolRig();
        rig.Pool([rig.Template("Texto")], [1]);
        Assert.NotNull(ObjectPool.current);
        StackoraGame.ResetStatics();
        Assert.Null(ObjectPool.current);
    }
}

public class AutoDieAndMovimientoTests
{
    [Fact]
    public void AutoDie_returns_its_object_after_its_lifetime_counted_from_each_activation()
    {
        var rig = new PoolRig();
        SceneObject tpl = rig.Template("Texto");
        tpl.AddBehaviour<AutoDie>().lifeTime = 0.5f;
        ObjectPool pool = rig.Pool([tpl], [1]);
        SceneObject container = rig.Containers()[0];

        SceneObject o = pool.GetObject(tpl, Vector3.Zero, true)!;
        // A lifetime of 0.5 seconds is 30 frames: still active after 29, returned to its pool on
        // the 30th.
        rig.Step(29);
        Assert.True(o.ActiveSelf);
        rig.Step(1);
        Assert.False(o.ActiveSelf);
        Assert.Same(container.Transform, o.Transform.Parent);
        Assert.Equal(new[] { o }, pool.pooledObjects[0]);

        // Taken back early: that schedule is dropped, and the next hand-out starts a fresh one.
        o = pool.GetObject(tpl, Vector3.Zero, true)!;
        // After 20 frames, an early return and 20 more, 40 frames have passed since the first
        // activation. Had the first timer survived, it would have fired 10 frames into the second
        // use; the object goes only at 30 frames of that use.
        rig.Step(20);
        pool.PoolObject(o);
        o = pool.GetObject(tpl, Vector3.Zero, true)!;
        rig.Step(20);
        Assert.True(o.ActiveSelf);
        rig.Step(10);
        Assert.False(o.ActiveSelf);
        Assert.Single(pool.pooledObjects[0]);
    }

    /// <summary>
    /// The timer sits on a child whose name is no pooled kind, so AutoDie has to return the panel
    /// above it. The child must stay attached, or the next hand-out would lack its label.
    /// </summary>
    [Fact]
    public void AutoDie_on_a_part_of_a_pooled_object_returns_the_whole_object()
    {
        var rig = new PoolRig();
        SceneObject tpl = rig.Template("Panel");
        SceneObject label = rig.Runtime.CreateObject("Etiqueta", tpl.Transform);
        label.AddBehaviour<AutoDie>().lifeTime = 0.25f;
        ObjectPool pool = rig.Pool([tpl], [1]);

        SceneObject panel = pool.GetObject(tpl, Vector3.Zero, true)!;
        // A lifetime of 0.25 seconds is 15 frames; one more is stepped, so this test does not
        // depend on the exact frame.
        rig.Step(16);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(new[] { panel }, pool.pooledObjects[0]);
        Assert.Same(panel.Transform, panel.Transform.GetChild(0).Parent);
    }

    [Fact]
    public void Movimiento_sends_its_object_left_and_schedules_a_die_that_changes_nothing()
    {
        var rig = new PoolRig();
        SceneObject o = rig.Runtime.CreateObject("Flecha", null, active: false);
        var body = o.AddComponent<Rigidbody2D>();
        var mover = o.AddBehaviour<Movimiento>();
        mover.speed = 4;
        mover.lifeTime = 0.5f;
        // Activation sets the velocity and schedules Die, so speed and lifeTime have to be
        // assigned before it. The checks that follow need no frame.
        o.SetActive(true);
        Assert.Equal(new Vector2(-4f, 0f), body.Velocity);
        Assert.True(mover.IsInvoking(nameof(Movimiento.Die)));

        // At speed 4, 30 frames cover 2 units. The 0.5 second Die falls due by then, but the
        // object stays active and moves 2 units further in the next 30 frames.
        rig.Step(30);
        Assert.Equal(-2f, o.Transform.Position.X, 3);
        Assert.False(mover.IsInvoking(nameof(Movimiento.Die)));
        Assert.True(o.ActiveSelf);
        rig.Step(30);
        Assert.Equal(-4f, o.Transform.Position.X, 3);

        // Each activation schedules Die anew and each deactivation cancels it, so no call is left
        // pending on an inactive object.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(mover.IsInvoking(nameof(Movimiento.Die)));
        o.SetActive(false);
        Assert.False(mover.IsInvoking(nameof(Movimiento.Die)));
    }
}

public class ParticleManagerTests
{
    /// <summary>
    /// Builds the template inactive, so it neither plays nor counts down its own life; Nuevo
    /// activates only the copy. The look callback fills in the particle settings.
    /// </summary>
    private static SceneObject EffectTemplate(PoolRig rig, string name, Action<ParticleSystem> look, Vector3 at = default)
    {
        SceneObject o = rig.Runtime.CreateObject(name, null, active: false);
        o.Transform.Position = at;
        look(o.AddComponent<ParticleSystem>());
        o.AddComponent<ParticleManager>();
        return o;
    }

    /// <summary>
    /// A copy has the same name as its template, so this relies on Find passing over inactive
    /// objects. It suits active copies only, and only while one of that name is alive.
    /// </summary>
    private static SceneObject? OnlyClone(PoolRig rig, string name) =>
        rig.Runtime.Find(name);

    [Fact]
    public void Nuevo_copies_the_template_at_a_place_with_its_rotation_and_no_parent_then_shifts_it_before_its_first_frame()
    {
        var rig = new PoolRig();
        SceneObject holder = rig.Runtime.CreateObject("Efectos");
        // The parent's offset shows that the position given to Nuevo is a world position: the copy
        // must land at x = 1, not 11.
        holder.Transform.Position = new Vector3(10f, 0f, 0f);
        SceneObject tpl = EffectTemplate(rig, "Humo", Effects.LineSmoke);
        tpl.Transform.SetParent(holder.Transform, worldPositionStays: false);
        tpl.Transform.LocalRotation = Turning.Euler(0f, 30f, 0f);

        ParticleManager.Nuevo(tpl, new Vector3(1f, 2f, 3f), true);
        SceneObject clone = OnlyClone(rig, "Humo")!;
        Assert.NotSame(tpl, clone);
        Assert.Null(clone.Transform.Parent);
        Assert.True(clone.ActiveSelf);
        Assert.False(tpl.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), clone.Transform.Position);
        Assert.True(Quaternion.Dot(tpl.Transform.Rotation, clone.Transform.Rotation) > 0.99999f);

        // The first frame moves the copy by -9 on the world z axis, from 3 to -6. The template is
        // turned by 30 degrees, so a shift along its own axis would have changed x too.
        rig.Step();
        Vector3 p = clone.Transform.Position;
        Assert.Equal(1f, p.X, 5);
        Assert.Equal(2f, p.Y, 5);
        Assert.Equal(3f - 9f, p.Z, 5);
    }

    [Fact]
    public void Nuevo_with_estado_clear_leaves_the_copy_inactive()
    {
        var rig = new PoolRig();
        SceneObject tpl = EffectTemplate(rig, "Chispas", Effects.LineSparks);
        ParticleManager.Nuevo(tpl, Vector3.One, false);
        rig.Step(3);
        // Both the copy and the template are inactive here, so Find cannot be used; the scene's
        // root objects are searched and the template is excluded.
        SceneObject clone = rig.Runtime.Scenes.ActiveScene!.RootObjects.Single(o => o.Name == "Chispas" && o != tpl);
        Assert.False(clone.ActiveSelf);
        Assert.Equal(Vector3.One, clone.Transform.Position);
        Assert.Equal(0, clone.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    /// <summary>
    /// For a range of lifetimes the maximum counts. In the second case 0.31 + 0.41 = 0.72 seconds
    /// is 43.2 frames, rounded up to 44; the minimum of 0.1 would give 25. Each case ends about 0.2
    /// past a whole frame, so float rounding cannot change the rounded count.
    /// </summary>
    [Theory]
    [InlineData(0.31f, 0.41f, 0.41f)]
    [InlineData(0.31f, 0.1f, 0.41f)]
    [InlineData(0.52f, 0.9f, 0.9f)]
    [InlineData(1.1f, 0.07f, 0.07f)]
    public void Kill_destroys_the_copy_after_the_duration_plus_the_constant_start_lifetime(float duration, float lifeMin, float lifeMax)
    {
        var rig = new PoolRig();
        SceneObject tpl = EffectTemplate(rig, "Fx", ps =>
        {
            ps.Main.Duration = duration;
            ps.Main.StartLifetime = new ParticleRange(lifeMin, lifeMax);
            ps.Emission.RateOverTime = 40f;
            ps.Emission.Bursts = [new ParticleBurst(0f, 5)];
        });
        ParticleManager.Nuevo(tpl, Vector3.Zero, true);
        SceneObject clone = OnlyClone(rig, "Fx")!;
        ParticleSystem ps = clone.GetComponent<ParticleSystem>()!;

        // The wait starts with the copy's first frame and ends at the first frame that reaches it.
        int frames = (int)MathF.Ceiling((duration + lifeMax) * 60f);
        rig.Step();
        Assert.True(ps.ParticleCount >= 5);
        // With the frame already stepped, this makes 44 in the first case, and the copy is still
        // alive. The wait began in frame 1, so it ends in frame 45.
        rig.Step(frames - 1);
        Assert.True(clone.IsAlive);
        rig.Step();
        Assert.False(clone.IsAlive);
        // Destroying the copy must also take its particle system out of the simulation, or the
        // list of systems would grow with each effect played.
        Assert.DoesNotContain(ps, rig.Runtime.GetSystem<ParticleSimulation>()!.Systems);
    }

    [Fact]
    public void A_template_with_killAfterLifetime_clear_keeps_its_copy_and_one_without_particles_goes_at_once()
    {
        var rig = new PoolRig();
        SceneObject keeper = EffectTemplate(rig, "Fijo", Effects.LineStars);
        // Set on the template, because the copy takes the value over when Nuevo makes it.
        keeper.GetComponent<ParticleManager>()!.killAfterLifetime = false;
        SceneObject bare = rig.Runtime.CreateObject("Vacio", null, active: false);
        bare.AddComponent<ParticleManager>();

        ParticleManager.Nuevo(keeper, Vector3.Zero, true);
        ParticleManager.Nuevo(bare, Vector3.Zero, true);
        SceneObject kept = OnlyClone(rig, "Fijo")!, gone = OnlyClone(rig, "Vacio")!;
        rig.Step(2);
        Assert.False(gone.IsAlive);
        // Far longer than the effect lasts: the particles have all died, yet the object remains,
        // so whoever clears this flag has to destroy the copy.
        rig.Step(600);
        Assert.True(kept.IsAlive);
        Assert.Equal(0, kept.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    /// <summary>
    /// Each row gives an effect and the greatest distance from the requested point at which a
    /// particle may be born. All stay below 9, the length of the shift, so an effect that failed to
    /// make up for it would not pass.
    /// </summary>
    public static TheoryData<string, float> Looks => new()
    {
        { "RoundStart", 6.8f },
        { "NewPiece", 1.4f },
        { "LineSparks", 0.4f },
        { "LineStars", 0.4f },
        { "LineSmoke", 0.4f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_effect_is_born_where_it_was_asked_for_despite_the_shift(string look, float spread)
    {
        var rig = new PoolRig();
        // A new row in Looks needs its own arm here, since any unmatched name runs LineSmoke.
        Action<ParticleSystem> build = look switch
        {
            "RoundStart" => Effects.RoundStart,
            "NewPiece" => Effects.NewPiece,
            "LineSparks" => Effects.LineSparks,
            "LineStars" => Effects.LineStars,
            _ => Effects.LineSmoke,
        };
        // The template's own position differs from the requested one, so particles born around the
        // template would fail the distance check.
        SceneObject tpl = EffectTemplate(rig, "Fx", build, at: new Vector3(-3f, 1f, 2f));
        var at = new Vector3(2f, 0.6f, 5f);
        ParticleManager.Nuevo(tpl, at, true);
        ParticleSystem ps = OnlyClone(rig, "Fx")!.GetComponent<ParticleSystem>()!;
        rig.Step();

        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.Main.Duration < 1.2f);
        foreach (Particle p in ps.Particles)
            Assert.True(Vector3.Distance(at, p.Position) <= spread, $"{look}: born at {p.Position}, asked for {at}");
    }

    [Fact]
    public void The_counter_effects_play_in_front_of_the_point_under_the_counter()
    {
        var rig = new PoolRig();
        Vector3 view = Vector3.Normalize(new Vector3(0.5f, -0.6f, 0.5f));
        foreach (Action<ParticleSystem> build in new Action<ParticleSystem>[] { ps => Effects.Counter(ps, view), ps => Effects.Score(ps, view) })
        {
            SceneObject tpl = EffectTemplate(rig, "Fx", build);
            var at = new Vector3(-20f, 30f, -20f);
            ParticleManager.Nuevo(tpl, at, true);
            SceneObject clone = OnlyClone(rig, "Fx")!;
            ParticleSystem ps = clone.GetComponent<ParticleSystem>()!;
            rig.Step();
            // These two effects are lifted by CounterLift along the view direction, so their
            // particles are measured from that point and not from the one passed to Nuevo.
            Vector3 expected = at + view * Effects.CounterLift;
            Assert.True(ps.ParticleCount > 0);
            foreach (Particle p in ps.Particles) Assert.True(Vector3.Distance(expected, p.Position) <= 0.35f, $"born at {p.Position}");
            // Both passes use the name "Fx". If the first copy were left alive, OnlyClone could
            // return it in the second pass.
            rig.Runtime.DestroyImmediate(clone);
            rig.Runtime.DestroyImmediate(tpl);
        }
    }
}

public class GameEffectsTests
{
    [Fact]
    public void The_game_scene_holds_distinct_short_effect_templates_with_the_line_effects_in_name_order()
    {
        var g = new GameDriver(start: GameStart.Board);
        g.Step(5);
        var manager = g.Find<ManagerGame3d>("ManagerGame");
        Assert.Equal(new[] { Effects.Sparks, Effects.Stars, Effects.Smoke }, manager.Particles.Select(p => p.Name));

        SceneObject[] templates =
            [manager.ParticleFondo2!, manager.ParticleContador!, manager.ParticleScore!, manager.ParticleNuevaFicha!, .. manager.Particles];
        // A set drops duplicates, so its final count equals the number of templates only if no two
        // share look, blend mode and largest start size.
        var looks = new HashSet<(ParticleLook, ParticleBlendMode, float)>();
        foreach (SceneObject t in templates)
        {
            Assert.False(t.ActiveSelf);
            ParticleSystem ps = t.GetComponent<ParticleSystem>()!;
            Assert.NotNull(t.GetComponent<ParticleManager>());
            Assert.True(ps.Main.Duration < 1.2f, t.Name);
            // Duration plus start lifetime is how long a copy lives, so this keeps each effect
            // under 2 seconds on screen.
            Assert.True(ps.Main.Duration + ps.Main.StartLifetime.Constant < 2f, t.Name);
            looks.Add((ps.Look, ps.BlendMode, ps.Main.StartSize.Max));
        }
        Assert.Equal(templates.Length, looks.Count);
    }

    [Fact]
    public void A_round_start_plays_the_board_effect_and_one_ring_at_each_waiting_place_which_then_go()
    {
        // The menu plays the board effect too when it opens; the round starts once that one is gone.
        var g = new GameDriver(start: GameStart.Installed);
        g.Step(240);
        Flow.ManagerUI.main!.ShowPage("Game");
        g.Step(5);
        Assert.Equal(Flow.GameState.PLAYING, Flow.ManagerGameSingleton.Instance.gameState);
        g.Step(2);
        var manager = g.Find<ManagerGame3d>("ManagerGame");
        var live = new List<ParticleManager>();
        // Templates are inactive and are not found, so the list holds only copies now playing. The
        // call replaces the list's contents, which lets the same list be used again below.
        g.Rt.FindObjectsOfType(live);
        Assert.Equal(1, live.Count(m => m.Name == "ParticleFondo2"));
        List<ParticleSystem> rings = live.Where(m => m.Name == "ParticleNuevaFicha").Select(m => m.GetComponent<ParticleSystem>()!).ToList();
        Assert.Equal(3, rings.Count);
        for (int k = 0; k < 3; k++)
        {
            // The rings come in no assumed order: for each of the three places, some ring must
            // have particles, all within 2.5 units of its centre.
            Vector3 centre = manager.PosFicha(k) + new Vector3(1f, 0.1f, 1f);
            Assert.Contains(rings, ps => ps.ParticleCount > 0 &&
                                          ps.Particles.ToArray().All(p => Vector3.Distance(centre, p.Position) < 2.5f));
        }

        g.Step(150);
        g.Rt.FindObjectsOfType(live);
        Assert.Empty(live);
    }
}
