/*
 * Tests small behaviours one at a time in a nearly empty scene instead of in the whole game.
 * BehaviourRig owns a seeded runtime and its headless host; a test makes objects through it, sets
 * the behaviour's fields, and then steps frames and reads the results. Sixty steps make one
 * second, so expected frame numbers and distances are worked out from that rate and from the time
 * scale. The classes cover a column spawner, 2D contact flags, movers, a debug panel and dragging
 * with the pointer.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Behaviours;
using Stackora.Game.Core;

namespace Stackora.Game.Tests;

/// <summary>A bare headless runtime at 60 frames per second, with the game's class-wide fields cleared.</summary>
internal sealed class BehaviourRig
{
    /// <summary>
    /// Installs no game, so the scene holds just the objects a test makes.
    /// </summary>
    public BehaviourRig(int seed = 3)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed }) { RethrowRoutineErrors = true };
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public int Frame => Runtime.Time.FrameCount;

    public void Step(int frames = 1) => Host.Step(frames);

    public SceneObject Make(string name, Vector3 position = default, bool active = true)
    {
        SceneObject o = Runtime.CreateObject(name, null, active);
        o.Transform.Position = position;
        return o;
    }
}

public sealed class ColumnSpawnScriptTests
{
    /// <summary>
    /// Far from the spawner's place, so a copy still sitting where the template stood can be told
    /// from one that has been placed.
    /// </summary>
    private static readonly Vector3 Parked = new(100f, 100f, 100f);

    private static (BehaviourRig rig, ColumnSpawnScript spawner) Spawner(int seed = 3)
    {
        var rig = new BehaviourRig(seed);
        SceneObject column = rig.Make("Columna", Parked, active: false);
        // The y of 9 lies outside the range heights are drawn from. A column that copied the
        // spawner's height would therefore be noticed, while x 4 and z 7 are expected to be taken
        // over.
        var spawner = rig.Make("Spawner", new Vector3(4f, 9f, 7f)).AddBehaviour<ColumnSpawnScript>();
        spawner.columnTemplate = column;
        return (rig, spawner);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void With_the_defaults_five_copies_are_placed_in_turn_every_three_seconds_from_the_first_frame(int seed)
    {
        (BehaviourRig rig, ColumnSpawnScript spawner) = Spawner(seed);
        var moves = new List<(int frame, int column, Vector3 at)>();
        // Starts as zero vectors, so the first sight of each copy counts as a move. Those entries
        // at the template's place are removed before the checks.
        var last = new Vector3[5];
        for (int f = 0; f < 1000; f++)
        {
            rig.Step();
            for (int i = 0; i < spawner.Columns.Count; i++)
            {
                Vector3 at = spawner.Columns[i].Transform.Position;
                if (at != last[i]) moves.Add((rig.Frame, i, at));
                last[i] = at;
            }
        }

        Assert.Equal(5, spawner.Columns.Count);
        // Frame 1 holds the clones' first sighting at the template's place and the first placement.
        moves.RemoveAll(m => m.at == Parked);
        // Three seconds are 180 frames, so placements fall on 1, 181, 361 and so on. The seventh
        // would come at frame 1081, after the loop has ended.
        Assert.Equal(new[] { 1, 181, 361, 541, 721, 901 }, moves.Select(m => m.frame));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0 }, moves.Select(m => m.column));
        Assert.All(moves, m =>
        {
            Assert.Equal((4f, 7f), (m.at.X, m.at.Z));
            Assert.InRange(m.at.Y, -1f, 3.5f);
        });
        Assert.True(moves.Select(m => m.at.Y).Distinct().Count() > 1, "heights are drawn anew each time");
        Assert.All(spawner.Columns, c => Assert.False(c.ActiveSelf)); // copies keep the template's inactive flag
    }

    [Fact]
    public void The_loop_waits_in_game_time_and_StopSpawn_leaves_the_copies_where_they_are()
    {
        (BehaviourRig rig, ColumnSpawnScript spawner) = Spawner();
        rig.Step();
        // This is the index of the column to be placed next, so it reads 1 once column 0 has been
        // placed.
        Assert.Equal(1, spawner.CurrentColumn);
        rig.Runtime.Time.TimeScale = 0f;
        rig.Step(400);
        Assert.Equal(1, spawner.CurrentColumn);
        rig.Runtime.Time.TimeScale = 2f;
        // At double speed 90 frames are 1.5 real seconds but 3 seconds of game time, just enough
        // for the next placement. The 400 frames with a stopped clock must have added nothing to
        // the wait.
        rig.Step(90);
        Assert.Equal(2, spawner.CurrentColumn);

        // Copied into an array now, because a lazy query would read the positions after the steps
        // and compare them with themselves.
        Vector3[] before = spawner.Columns.Select(c => c.Transform.Position).ToArray();
        spawner.StopSpawn();
        // The clock still runs at double speed, so this is over 33 seconds of game time, room for
        // about eleven more placements if the loop had kept running.
        rig.Step(1000);
        Assert.Equal(2, spawner.CurrentColumn);
        Assert.Equal(before, spawner.Columns.Select(c => c.Transform.Position));
        Assert.All(spawner.Columns, c => Assert.True(c.IsAlive));
    }
}

public sealed class CheckColisionTests
{
    /// <summary>
    /// The box is centred on x, so it reaches half its width to either side.
    /// </summary>
    private static void Trigger(BehaviourRig rig, string name, float x, float width)
    {
        SceneObject o = rig.Make(name, new Vector3(x, 0f, 0f));
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 2f);
        box.IsTrigger = true;
    }

    [Fact]
    public void The_flag_follows_the_last_contact_told_not_a_count_of_them()
    {
        var rig = new BehaviourRig();
        Trigger(rig, "A", 0f, 2f); // x from -1 to 1
        Trigger(rig, "B", 1f, 2f); // x from 0 to 2
        SceneObject probe = rig.Make("probe", new Vector3(-5f, 0f, 0f));
        probe.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var check = probe.AddBehaviour<checkColision>();

        rig.Step();
        Assert.False(check.isColision);

        probe.Transform.Position = new Vector3(0.5f, 0f, 0f); // inside both
        rig.Step();
        Assert.True(check.isColision);

        probe.Transform.Position = new Vector3(1.5f, 0f, 0f); // left A, still in B
        rig.Step();
        // The probe still touches B, but leaving A was the last thing told and cleared the flag. A
        // counter of contacts would have stayed true here.
        Assert.False(check.isColision);

        probe.Transform.Position = new Vector3(-0.5f, 0f, 0f); // left B, back into A
        rig.Step();
        // Leaving B and entering A fall into the same step. The flag ends up true, so the entry
        // must be told after the exit; the other order would leave it false.
        Assert.True(check.isColision);

        probe.Transform.Position = new Vector3(9f, 0f, 0f);
        rig.Step();
        Assert.False(check.isColision);
    }

    [Fact]
    public void A_body_flying_through_a_trigger_sets_the_flag_while_inside()
    {
        var rig = new BehaviourRig();
        Trigger(rig, "gate", 0f, 1f);
        // Box and circle touch while the centres are within 0.5 + 0.25 = 0.75 of each other. At 3
        // units a second from x -3, contact begins after 0.75 s and ends after 1.25 s.
        SceneObject probe = rig.Make("probe", new Vector3(-3f, 0f, 0f));
        probe.AddComponent<CircleCollider2D>().Radius = 0.25f;
        probe.AddComponent<Rigidbody2D>().Velocity = new Vector2(3f, 0f);
        var check = probe.AddBehaviour<checkColision>();

        var inside = new List<bool>();
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            inside.Add(check.isColision);
        }
        // In from x -0.75 to 0.75: half a second of the two.
        Assert.Equal(30, inside.Count(v => v), 1f);
        Assert.False(inside[^1]);
        // Counts the frames where the flag turns from false to true. Exactly one shows that it did
        // not flicker during the pass, which the total above could not reveal.
        Assert.Equal(1, Enumerable.Range(1, inside.Count - 1).Count(i => inside[i] && !inside[i - 1]));
    }
}

public sealed class MoverBehavioursTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f, 7f, 1f)]
    [InlineData(2f, 3f, 0.5f)]
    [InlineData(0f, 7f, 2f)]
    public void GravityScript_moves_along_its_turning_forward_by_translation_times_orbit_speed(float slerp, float translation, float orbit)
    {
        var rig = new BehaviourRig();
        // So far away that its direction stays almost exactly +x while the flyer covers at most a
        // few dozen units.
        var target = rig.Make("target", new Vector3(1000f, 0f, 0f));
        var g = rig.Make("flyer").AddBehaviour<GravityScript>();
        (g.target, g.SlerpSpeed, g.TranslationSpeed, g.OrbitSpeed) = (target.Transform, slerp, translation, orbit);

        // Larger than any real angle, so the first frame passes the comparison.
        float lastAngle = float.MaxValue;
        for (int f = 0; f < 240; f++)
        {
            Vector3 before = g.Transform.Position;
            rig.Step();
            Vector3 step = g.Transform.Position - before;
            Assert.Equal(translation * orbit / 60f, step.Length(), 4);
            // The step is compared with the forward direction after the frame, so the behaviour
            // must turn first and then move along the new heading.
            Near(Vector3.Normalize(step), g.Transform.Forward);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // returns NaN, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(g.Transform.Forward, Vector3.UnitX), -1f, 1f));
            // Without any turning the flyer keeps facing +z, a right angle away from the target's
            // direction.
            if (slerp == 0f) Assert.Equal(MathF.PI / 2f, angle, 4);
            else Assert.True(angle < lastAngle, $"frame {f}: the flyer should keep turning towards the target");
            lastAngle = angle;
        }
        if (slerp > 0f)
        {
            Assert.True(Vector3.Dot(g.Transform.Forward, Vector3.UnitX) > 0.99f);
            // Up leans to the world's +z.
            Assert.True(g.Transform.Up.Z > 0.99f);
        }
    }

    [Fact]
    public void GravityScript_with_no_orbit_speed_or_a_stopped_clock_neither_turns_nor_moves()
    {
        var rig = new BehaviourRig();
        var target = rig.Make("target", new Vector3(3f, 4f, 5f));
        var g = rig.Make("flyer", new Vector3(1f, 1f, 1f)).AddBehaviour<GravityScript>();
        g.target = target.Transform;
        // An uneven starting rotation, so that any turn towards the target would show in the exact
        // comparisons below.
        g.Transform.Rotation = Turning.Euler(10f, 20f, 30f);
        Quaternion turned = g.Transform.Rotation;
        g.OrbitSpeed = 0f;
        rig.Step(60);
        Assert.Equal(new Vector3(1f, 1f, 1f), g.Transform.Position);
        Assert.Equal(turned, g.Transform.Rotation);

        // Orbit speed is put back so that the stopped clock alone has to hold the flyer still in
        // the second half.
        g.OrbitSpeed = 1f;
        rig.Runtime.Time.TimeScale = 0f;
        rig.Step(60);
        Assert.Equal(new Vector3(1f, 1f, 1f), g.Transform.Position);
        Assert.Equal(turned, g.Transform.Rotation);
    }

    [Fact]
    public void CameraFollow_takes_the_targets_x_plus_the_offset_and_keeps_its_own_y_and_z()
    {
        var rig = new BehaviourRig();
        var target = rig.Make("bird", new Vector3(5f, -2f, 8f));
        var follow = rig.Make("Main Camera", new Vector3(0f, 1f, -10f)).AddBehaviour<CameraFollow>();
        follow.target = target.Transform;
        follow.xOffset = 2.5f;
        rig.Step();
        Assert.Equal(new Vector3(7.5f, 1f, -10f), follow.Transform.Position);
        // All three coordinates change, but just x may carry over: -3 + 2.5 = -0.5, while the
        // height of 40 is ignored.
        target.Transform.Position = new Vector3(-3f, 40f, 0f);
        rig.Step();
        Assert.Equal(new Vector3(-0.5f, 1f, -10f), follow.Transform.Position);
    }

    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(0.5f, 45f)]
    [InlineData(0f, 0f)]
    public void AutoRotate_turns_around_its_point_by_speed_times_game_time(float timeScale, float degrees)
    {
        var rig = new BehaviourRig();
        var pivot = rig.Make("pivot", new Vector3(1f, 0f, 0f));
        var spin = rig.Make("moon", new Vector3(1f, 0f, 2f)).AddBehaviour<AutoRotate>();
        spin.sourcePoint = pivot.Transform;
        spin.speed = 90f;
        spin.rotation = Vector3.UnitY;
        rig.Runtime.Time.TimeScale = timeScale;
        rig.Step(60);

        // A positive turn about +y carries +z onto +x.
        float r = Turning.Rad(degrees);
        // The object starts 2 units from the pivot along +z, and 60 frames are one second. At 90
        // degrees it reaches (3, 0, 0); at half speed it turns 45 degrees to about (2.41, 0,
        // 1.41).
        Near(new Vector3(1f + 2f * MathF.Sin(r), 0f, 2f * MathF.Cos(r)), spin.Transform.Position);
        // The object's own facing has to turn by the same angle as its position, so it does more
        // than slide around the circle.
        Near(Vector3.Transform(Vector3.UnitZ, Turning.Rotation(Vector3.UnitY, degrees)), spin.Transform.Forward);
    }
}

public sealed class GameUITests
{
    private static (BehaviourRig rig, GameUI ui, MapMaker maker) Scene()
    {
        var rig = new BehaviourRig();
        // The object must carry this name, since that is how the panel finds its stage; the test
        // below checks that it found this very one.
        MapMaker maker = rig.Make(GameUI.StageObjectName).AddBehaviour<MapMaker>();
        GameUI ui = rig.Make("GameUI").AddBehaviour<GameUI>();
        return (rig, ui, maker);
    }

    [Fact]
    public void In_a_debug_run_the_panel_and_its_two_buttons_are_drawn_every_frame()
    {
        (BehaviourRig rig, GameUI ui, MapMaker maker) = Scene();
        // The host switches the overlay on after the game built its scenes.
        DebugOverlay.Install(rig.Runtime).Enabled = true;
        rig.Step();

        Assert.Same(maker, ui.Stage);
        DebugOverlay overlay = rig.Runtime.GetSystem<DebugOverlay>()!;
        Assert.Equal(
            new[]
            {
                (DebugOverlayItemKind.Box, new Rect(10, 10, 100, 150), ""),
                (DebugOverlayItemKind.Button, new Rect(20, 40, 80, 50), "Stage 1"),
                (DebugOverlayItemKind.Button, new Rect(20, 100, 80, 50), "Stage 2"),
            },
            overlay.Items.ToArray().Select(i => (i.Kind, i.Rect, i.Text)));
        rig.Step(5);
        // Still three items after five more frames, so the list is filled afresh each frame and
        // does not grow.
        Assert.Equal(3, overlay.Items.Length);
    }

    [Fact]
    public void Outside_a_debug_run_nothing_is_drawn()
    {
        (BehaviourRig rig, _, _) = Scene();
        rig.Step(3);
        Assert.False(DebugOverlay.IsEnabled(rig.Runtime));
        // Installing the overlay does not enable it, so both situations are covered: no overlay at
        // all, and one that is switched off.
        DebugOverlay overlay = DebugOverlay.Install(rig.Runtime);
        rig.Step(3);
        Assert.True(overlay.Items.IsEmpty);
    }

    [Fact]
    public void Clicking_a_stage_button_changes_nothing()
    {
        (BehaviourRig rig, GameUI ui, MapMaker maker) = Scene();
        DebugOverlay.Install(rig.Runtime).Enabled = true;
        int before = maker.numFichas;
        // The panel's rectangles count y from the top and the pointer counts from the bottom.
        // Height minus 60 is thus 60 from the top, inside the first button, which spans 40 to 90
        // down and 20 to 100 across.
        rig.Host.PointerAt(50f, rig.Runtime.Screen.Height - 60f);
        rig.Step();
        rig.Host.PointerDown();
        rig.Step();
        rig.Host.PointerUp();
        rig.Step(2);
        Assert.Equal(before, maker.numFichas);
        Assert.True(ui.SceneObject.ActiveSelf);
        Assert.Empty(rig.Runtime.Log.Lines);
    }
}

public sealed class DragDropScriptTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>A camera looking straight down from 20 units up, a draggable box and the drag behaviour.</summary>
    private static (BehaviourRig rig, Camera cam, SceneObject box, DragDropScript drag) Scene(Vector3 boxAt)
    {
        var rig = new BehaviourRig();
        SceneObject camObj = rig.Make("Main Camera", new Vector3(0f, 20f, 0f));
        camObj.Tag = Camera.MainCameraTag;
        // Pitching by 90 degrees points the camera straight down, so the height of a point changes
        // its depth but not its place on the screen.
        camObj.Transform.Rotation = Turning.Euler(90f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 10f;
        SceneObject box = rig.Make("crate", boxAt);
        // The press finds its object through a collider, so the crate needs one to be grabbed.
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        DragDropScript drag = rig.Make("DragDrop").AddBehaviour<DragDropScript>();
        return (rig, cam, box, drag);
    }

    /// <summary>
    /// Moves the pointer to where a world point appears on the screen. The depth is dropped, and
    /// with this camera points that differ only in height give the same pointer position.
    /// </summary>
    private static void PointAt(BehaviourRig rig, Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        rig.Host.PointerAt(s.X, s.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void A_grabbed_object_follows_the_pointer_at_the_cubes_height_keeping_the_grab_offset(float boxY)
    {
        (BehaviourRig rig, Camera cam, SceneObject box, DragDropScript drag) = Scene(new Vector3(1f, boxY, 2f));
        rig.Step();
        PointAt(rig, cam, new Vector3(1.5f, boxY, 1.75f)); // off the centre by (0.5, 0.25) on the ground
        rig.Host.PointerDown();
        rig.Step();

        Assert.Same(box, drag.getTarget);
        Assert.True(drag.isMouseDragging);
        // The depth is the distance below the camera: 20 for a crate on the ground and 17.5 for
        // one at height 2.5.
        Assert.Equal(20f - boxY, drag.positionOfScreen.Z, 3);
        // The offset is the crate's place minus the pointer's: 1 - 1.5 = -0.5 and 2 - 1.75 = 0.25.
        // Adding it on later frames keeps the crate from jumping to centre itself under the
        // pointer.
        Near(new Vector3(-0.5f, 0f, 0.25f), drag.offsetValue);
        // Taken to the cubes' height at once, where it was under the pointer.
        Near(new Vector3(1f, 0.6f, 2f), box.Transform.Position);

        PointAt(rig, cam, new Vector3(-4f, 0f, 5f));
        rig.Step();
        // Pointer plus offset: -4 - 0.5 = -4.5 and 5 + 0.25 = 5.25. The height stays 0.6 although
        // the pointer was aimed at a point on the ground.
        Near(new Vector3(-4.5f, 0.6f, 5.25f), box.Transform.Position);

        rig.Host.PointerUp();
        rig.Step();
        Assert.False(drag.isMouseDragging);
        PointAt(rig, cam, new Vector3(7f, 0f, 7f));
        rig.Step(3);
        Near(new Vector3(-4.5f, 0.6f, 5.25f), box.Transform.Position);
    }

    [Fact]
    public void A_press_on_nothing_clears_the_target_and_starts_no_drag()
    {
        (BehaviourRig rig, Camera cam, SceneObject box, DragDropScript drag) = Scene(new Vector3(1f, 0f, 2f));
        // A complete press and release on the crate comes first, so there is a target to clear
        // when the next press misses.
        PointAt(rig, cam, box.Transform.Position);
        rig.Host.PointerDown();
        rig.Step();
        rig.Host.PointerUp();
        rig.Step();
        Assert.Same(box, drag.getTarget);

        PointAt(rig, cam, new Vector3(8f, 0f, -8f));
        rig.Host.PointerDown();
        rig.Step();
        Assert.Null(drag.getTarget);
        Assert.False(drag.isMouseDragging);
        PointAt(rig, cam, new Vector3(0f, 0f, 0f));
        rig.Step();
        // Height 0.6 is left from the first press, which lifted the crate. The move with the
        // button held after the miss must not have shifted it.
        Near(new Vector3(1f, 0.6f, 2f), box.Transform.Position);
    }
}
