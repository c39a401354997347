/*
 * Checks the transform hierarchy: world and local values under moved, turned and scaled parents,
 * reparenting, turns about a pivot, Euler angles, looking at a point and sibling order. Each test
 * makes its objects in a new World, writes one kind of value and reads back the others that must
 * follow from it. Expected numbers are mostly worked by hand, while Turning supplies rotations and
 * a second route to the same result.
 */
using System.Numerics;

namespace Stackora.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// Compares plain distance, so angles are not wrapped: 359.99 and 0 count as far apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same turn: q and -q are the same rotation.</summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    private static readonly Vector3 Up = Vector3.UnitY;

    // Parent placed at (10, 0, 0), turned +90 about y (+z onto +x), scaled by the given factor.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 11f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 10f, 0f, -1f)]
    [InlineData(0f, 0f, 1f, 2f, 12f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, 2f, 16f, 4f, -2f)]
    [InlineData(0f, 0f, 0f, 3f, 10f, 0f, 0f)]
    public void A_child_world_position_follows_the_parent_move_turn_and_scale(
        float lx, float ly, float lz, float scale, float wx, float wy, float wz)
    {
        var w = new World();
        SceneObject parent = w.Make("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Turning.Rotation(Up, 90);
        parent.Transform.LocalScale = new Vector3(scale);
        SceneObject child = w.Make("C", parent);
        // Scale comes first, then turn, then move: (1, 2, 3) at scale 2 is (2, 4, 6), turned it is
        // (6, 4, -2), and moved by 10 it is (16, 4, -2).
        child.Transform.LocalPosition = new Vector3(lx, ly, lz);

        Near(new Vector3(wx, wy, wz), child.Transform.Position);
        Near(new Vector3(wx, wy, wz), parent.Transform.TransformPoint(new Vector3(lx, ly, lz)));

        // The way back undoes the steps in reverse: (16, 4, -2) less the parent's place is (6, 4,
        // -2), unturned (2, 4, 6), halved (1, 2, 3).
        child.Transform.Position = new Vector3(wx, wy, wz);
        Near(new Vector3(lx, ly, lz), child.Transform.LocalPosition);
        Near(new Vector3(lx, ly, lz), parent.Transform.InverseTransformPoint(new Vector3(wx, wy, wz)));
    }

    [Fact]
    public void World_values_round_trip_through_a_deep_turned_and_unevenly_scaled_chain()
    {
        var w = new World();
        SceneObject a = w.Make("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.Rotation = Turning.Euler(10, 20, 30);
        // An uneven scale above a turned child shears the combined matrix, so a rotation taken
        // from that matrix would in general differ from the product of the turns.
        a.Transform.LocalScale = new Vector3(2, 3, 0.5f);
        SceneObject b = w.Make("B", a);
        b.Transform.LocalPosition = new Vector3(-1, 0.5f, 4);
        b.Transform.LocalRotation = Turning.Euler(0, -70, 5);
        SceneObject c = w.Make("C", b);

        var wantPos = new Vector3(7, -3, 2);
        Quaternion wantRot = Turning.Euler(33, 120, -15);
        c.Transform.Position = wantPos;
        // Turning an object about its own origin leaves its place alone, so the position written
        // just before must still hold.
        c.Transform.Rotation = wantRot;

        Near(wantPos, c.Transform.Position);
        Near(wantRot, c.Transform.Rotation);
        Near(wantPos, Vector3.Transform(Vector3.Zero, c.Transform.LocalToWorld));
        Near(c.Transform.LocalPosition, b.Transform.InverseTransformPoint(wantPos));
        // Forward is +z under the world rotation alone; the scales of the parents must not stretch
        // or bend it.
        Near(Vector3.Transform(Vector3.UnitZ, wantRot), c.Transform.Forward);
    }

    [Fact]
    public void SetParent_keeping_the_world_place_changes_only_the_local_values()
    {
        var w = new World();
        SceneObject parent = w.Make("P");
        parent.Transform.Position = new Vector3(5, 1, -2);
        parent.Transform.Rotation = Turning.Rotation(Up, 90);
        parent.Transform.LocalScale = new Vector3(2);
        SceneObject o = w.Make("O");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Rotation = Turning.Euler(0, 45, 0);
        o.Transform.LocalScale = new Vector3(4);

        o.Transform.SetParent(parent.Transform, worldPositionStays: true);

        Near(new Vector3(1, 2, 3), o.Transform.Position);
        Near(Turning.Euler(0, 45, 0), o.Transform.Rotation);
        Near(new Vector3(4), o.Transform.LossyScale);
        // The parent's share is taken out of each local value: scale 4 / 2 = 2, and yaw 45 - 90 =
        // -45.
        Near(new Vector3(2), o.Transform.LocalScale);
        Near(Turning.Euler(0, -45, 0), o.Transform.LocalRotation);

        // Without a parent, local and world values are the same, so the local scale returns to 4.
        o.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        Near(new Vector3(4), o.Transform.LocalScale);
    }

    [Fact]
    public void SetParent_without_keeping_the_world_place_keeps_the_local_values()
    {
        var w = new World();
        SceneObject parent = w.Make("P");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Turning.Rotation(Up, 90);
        SceneObject o = w.Make("O");
        o.Transform.Position = new Vector3(0, 0, 1);

        o.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Near(new Vector3(0, 0, 1), o.Transform.LocalPosition);
        // The local offset (0, 0, 1) is now read in the parent's frame: turned onto +x and added
        // to (5, 0, 0), it gives (6, 0, 0).
        Near(new Vector3(6, 0, 0), o.Transform.Position);
        Assert.Same(parent.Transform, o.Transform.Parent);
        Assert.Equal(0, o.Transform.GetSiblingIndex());
        Assert.Same(o.Transform, parent.Transform.Find("O"));
    }

    private sealed class PlaceReader : Behaviour
    {
        public Vector3 seen;
        /// <summary>
        /// Records the place as it stands during activation, which a check after SetParent returns
        /// could not tell apart from a later correction.
        /// </summary>
        protected internal override void OnActivate() => seen = Transform.Position;
    }

    [Fact]
    public void An_object_activated_by_being_reparented_sees_its_kept_world_place()
    {
        var w = new World();
        SceneObject parent = w.Make("P");
        parent.Transform.Position = new Vector3(100, 0, 0);
        // Under an inactive parent the reader is not activated yet, so its activation is left to
        // the move below.
        SceneObject shelf = w.Make("Shelf", active: false);
        var reader = w.Make<PlaceReader>("O", shelf);
        reader.Transform.Position = new Vector3(1, 2, 3);

        // The local position must be rewritten before OnActivate runs. With the old local value
        // under the new parent, the reader would see (101, 2, 3).
        reader.Transform.SetParent(parent.Transform, worldPositionStays: true);

        Near(new Vector3(1, 2, 3), reader.seen);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var w = new World();
        SceneObject a = w.Make("A");
        SceneObject b = w.Make("B", a);
        SceneObject c = w.Make("C", b);

        // The check has to climb the whole chain, as C is two levels below A, and it must also
        // refuse the object itself.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Null(a.Transform.Parent);
        // The refused calls must leave the tree as it was; a loop would give the climb to the root
        // no end.
        Assert.Same(a.Transform, c.Transform.Root);
    }

    // The turning convention: +90 about +y carries +z onto +x, an offset (dx, dz) becomes (dz, -dx).
    [Theory]
    [InlineData(0f, 1f, 0f, 90f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 90f, 2f, 5f, 3f, 3f, 5f, -2f)]
    [InlineData(0f, 1f, 0f, -90f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 90f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 180f, 1f, 0f, 2f, -1f, 0f, -2f)]
    [InlineData(0f, 1f, 0f, 270f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 450f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 3f, 0f, 45f, 0f, 0f, 1f, 0.70710677f, 0f, 0.70710677f)]
    [InlineData(1f, 0f, 0f, 90f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void RotateAround_follows_the_turning_convention(
        float ax, float ay, float az, float degrees, float ox, float oy, float oz, float ex, float ey, float ez)
    {
        var w = new World();
        // The pivot lies away from the origin, so a turn about the world origin by mistake would
        // miss the expected place.
        var pivot = new Vector3(4, -1, 7);
        SceneObject o = w.Make("O");
        o.Transform.Position = pivot + new Vector3(ox, oy, oz);

        o.Transform.RotateAround(pivot, new Vector3(ax, ay, az), degrees);

        // The axis need not have unit length: (0, 3, 0) by 45 gives the plain 0.7071 split. The
        // part of an offset along the axis stays, so (2, 5, 3) becomes (3, 5, -2).
        Near(pivot + new Vector3(ex, ey, ez), o.Transform.Position);
        Near(Turning.TurnPoint(pivot + new Vector3(ox, oy, oz), pivot, new Vector3(ax, ay, az), degrees),
            o.Transform.Position);
    }

    [Fact]
    public void RotateAround_also_turns_the_orientation_and_quarter_turns_about_y_stay_on_whole_numbers()
    {
        var w = new World();
        SceneObject o = w.Make("O");
        o.Transform.Position = new Vector3(3, 0, 5);

        o.Transform.RotateAround(new Vector3(1, 0, 1), Up, 90);

        // The offset (2, 0, 4) becomes (4, 0, -2), which puts the object at (5, 0, -1). The
        // comparison is exact, so the tiny error of a float cosine at 90 degrees must not reach
        // the position.
        Assert.Equal(new Vector3(5, 0, -1), o.Transform.Position);
        Near(Vector3.UnitX, o.Transform.Forward);
        // Three more quarters complete the circle, again without drift.
        for (int i = 0; i < 3; i++) o.Transform.RotateAround(new Vector3(1, 0, 1), Up, 90);
        Assert.Equal(new Vector3(3, 0, 5), o.Transform.Position);
        Near(Vector3.UnitZ, o.Transform.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 33f)]
    public void Turning_about_a_zero_axis_or_by_nothing_changes_nothing_at_all(float ax, float ay, float az, float degrees)
    {
        var w = new World();
        var axis = new Vector3(ax, ay, az);
        var start = new Vector3(0.1f, 0.2f, 0.3f);
        // Near 1000 floats lie about 0.00006 apart, so subtracting this pivot and adding it back
        // would already alter the start. The exact checks below need the position left untouched.
        var pivot = new Vector3(1000.7f, 3.3f, -512.9f);
        SceneObject o = w.Make("O");
        o.Transform.Position = start;
        o.Transform.Rotation = Turning.Euler(10, 20, 30);
        Quaternion before = o.Transform.Rotation;

        o.Transform.RotateAround(pivot, axis, degrees);

        Assert.Equal(start, o.Transform.Position);
        Assert.Equal(before, o.Transform.Rotation);
        Assert.Equal(start, Turning.TurnPoint(start, pivot, axis, degrees));
        // Normalizing a zero axis would divide by zero and give NaN, so this case must come out as
        // the identity.
        Assert.Equal(Quaternion.Identity, Turning.Rotation(axis, degrees));
    }

    [Theory]
    [InlineData(30f, 45f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(350f, 180f, 5f)]
    [InlineData(80f, 300f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var w = new World();
        SceneObject o = w.Make("O");

        // The pitches here stay within 90 degrees of level (350 is -10), where an orientation has
        // one set of angles. Beyond that there are two: (100, 0, 0) is the same turn as (80, 180,
        // 180).
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), o.Transform.EulerAngles, 1e-2f);

        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), o.Transform.LocalEulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 720f, 0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 90f, 0f, 0f)]
    public void Euler_angles_read_back_between_0_and_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var w = new World();
        SceneObject o = w.Make("O");
        o.Transform.EulerAngles = new Vector3(x, y, z);

        // Negative angles gain a full turn, -30 to 330, and 720 drops to 0. At pitch 90 yaw and
        // roll turn about the same line, so many pairs fit, and the row settles on 0 for both.
        Near(new Vector3(ex, ey, ez), o.Transform.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw_and_forward_of_30_45_points_down_towards_plus_x_plus_z()
    {
        var w = new World();
        SceneObject o = w.Make("O");
        o.Transform.EulerAngles = new Vector3(30, 45, 0);

        // Pitch 30 leaves cos 30 = 0.866 of the length level, and yaw 45 splits that evenly over x
        // and z, about 0.612 each. The height is -sin 30 = -0.5.
        float h = MathF.Cos(Turning.Rad(30)) * MathF.Sqrt(0.5f);
        Near(new Vector3(h, -0.5f, h), o.Transform.Forward);
        // Right shows yaw alone, since pitch turns about that very axis.
        Near(new Vector3(MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)), o.Transform.Right);

        o.Transform.EulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, o.Transform.Right);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upwards()
    {
        var w = new World();
        SceneObject o = w.Make("O");
        o.Transform.Position = new Vector3(1, 5, 1);

        o.Transform.LookAt(new Vector3(4, 1, 1), Up);

        // The target is (3, -4, 0) away, a distance of 5, hence (0.6, -0.8, 0).
        Near(new Vector3(0.6f, -0.8f, 0), o.Transform.Forward);
        Assert.True(o.Transform.Up.Y > 0);
        // A level right axis means the view has no roll, even when it looks down.
        Assert.Equal(0f, Vector3.Dot(o.Transform.Right, Up), 5);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var w = new World();
        SceneObject p = w.Make("P");
        SceneObject a = w.Make("A", p), b = w.Make("B", p), c = w.Make("C", p);

        // The order goes from A, B, C to B, C, A and then to C, B, A. B is never moved itself, yet
        // its index goes from 1 to 0 and back.
        a.Transform.SetAsLastSibling();
        c.Transform.SetAsFirstSibling();

        Assert.Equal(["C", "B", "A"], p.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        Assert.Equal(1, b.Transform.GetSiblingIndex());
    }
}
