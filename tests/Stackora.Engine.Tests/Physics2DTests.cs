/*
 * Tests 2D trigger colliders in two ways: direct overlap queries between two placed shapes, and
 * contact events gathered while a World is stepped. Shape puts a box or disc into the world, and a
 * ContactLog on an object records what it is told, with the frame number. Because events carry
 * frame numbers and keep their order, a test can check when a contact begins or ends and in what
 * sequence. Frames count from 1, so what a test sets up before stepping is reported in frame 1.
 */
using System.Numerics;

namespace Stackora.Engine.Tests;

/// <summary>Writes every trigger contact its object is told of as "frame enter|exit other".</summary>
internal sealed class ContactLog : Behaviour, ITrigger2DHandler
{
    /// <summary>
    /// Entries stay in the order the calls arrived. Each one builds a new string, so a frame that
    /// reports an event also allocates.
    /// </summary>
    public readonly List<string> Events = new();

    public void OnTriggerEnter2D(Collider2D other) => Events.Add($"{Time.FrameCount} enter {other.Name}");

    public void OnTriggerExit2D(Collider2D other) => Events.Add($"{Time.FrameCount} exit {other.Name}");
}

public sealed class Physics2DTests
{
    /// <summary>
    /// Builds an object with one collider at depth 0, a trigger unless told otherwise. The turn is
    /// in degrees, and any kind other than "box" gives a circle. The object is returned through its
    /// collider, so tests reach it by SceneObject.
    /// </summary>
    private static Collider2D Shape(World w, string kind, string name, float x, float y, float turnZ = 0f, float sx = 1f, float sy = 1f,
        bool trigger = true)
    {
        SceneObject o = w.Make(name);
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.Rotation = Turning.Euler(0f, 0f, turnZ);
        o.Transform.LocalScale = new Vector3(sx, sy, 1f);
        Collider2D c = kind == "box" ? o.AddComponent<BoxCollider2D>() : o.AddComponent<CircleCollider2D>();
        c.IsTrigger = trigger;
        return c;
    }

    // Unit box and disc of radius 0.5 unless scaled; the second shape sits at (x, y).
    [Theory]
    [InlineData("box", 0f, 1f, 1f, "box", 0.9f, 0f, true)]
    [InlineData("box", 0f, 1f, 1f, "box", 1.0f, 0f, false)] // touching edges are not an overlap
    [InlineData("box", 0f, 1f, 1f, "box", 1.15f, 0f, false)]
    [InlineData("box", 45f, 1f, 1f, "box", 1.15f, 0f, true)] // the turned box reaches 0.707 along x
    [InlineData("box", 45f, 1f, 1f, "box", 1.25f, 0f, false)]
    [InlineData("box", 0f, 3f, 1f, "box", 1.8f, 0f, true)] // scale widens the box
    [InlineData("box", 0f, 3f, 1f, "box", 0f, 1.1f, false)]
    [InlineData("circle", 0f, 1f, 1f, "circle", 0.99f, 0f, true)]
    [InlineData("circle", 0f, 1f, 1f, "circle", 0.72f, 0.72f, false)]
    [InlineData("circle", 0f, 2f, 1f, "circle", 1.4f, 0f, true)] // the larger scale sets the radius
    [InlineData("box", 0f, 1f, 1f, "circle", 0.8f, 0.8f, true)] // the disc reaches the corner
    [InlineData("box", 0f, 1f, 1f, "circle", 0.9f, 0.9f, false)] // its bounding square would, the disc does not
    [InlineData("box", 0f, 1f, 1f, "circle", 0.95f, 0f, true)]
    [InlineData("box", 45f, 1f, 1f, "circle", 1.15f, 0f, true)]
    [InlineData("box", 45f, 1f, 1f, "circle", 1.25f, 0f, false)]
    [InlineData("box", 0f, 8f, 8f, "circle", 0.5f, -0.5f, true)] // wholly inside
    [InlineData("circle", 0f, 1f, 1f, "box", 0.8f, 0.8f, true)]
    public void Shapes_overlap_where_their_placed_turned_and_scaled_outlines_meet(string kindA, float turnA, float sxA, float syA,
        string kindB, float x, float y, bool expected)
    {
        var w = new World();
        Collider2D a = Shape(w, kindA, "a", 0f, 0f, turnA, sxA, syA);
        Collider2D b = Shape(w, kindB, "b", x, y);
        // Both directions are asked, since the answer must not depend on which shape is first. For
        // a box and a disc at (0.8, 0.8), the corner (0.5, 0.5) is about 0.424 from the disc's
        // centre, under its radius of 0.5; at (0.9, 0.9) it is about 0.566 and they are apart.
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Depth_does_not_keep_flat_shapes_apart_and_offsets_move_them()
    {
        var w = new World();
        Collider2D a = Shape(w, "box", "a", 0f, 0f);
        Collider2D b = Shape(w, "box", "b", 0.5f, 0f);
        // The two are 30 apart in depth but 0.5 apart in x, and only the flat distance counts.
        b.Transform.Position = new Vector3(0.5f, 0f, -30f);
        Assert.True(a.Overlaps(b));
        // The offset moves the shape's centre to x 2.5 while the object stays at 0.5. The object's
        // own position is therefore no longer inside its collider.
        b.Offset = new Vector2(2f, 0f);
        Assert.False(a.Overlaps(b));
        Assert.True(b.OverlapPoint(new Vector2(2.5f, 0.2f)));
        Assert.False(b.OverlapPoint(new Vector2(0.5f, 0.2f)));
    }

    [Fact]
    public void A_body_crossing_a_trigger_tells_both_sides_once_when_it_enters_and_once_when_it_leaves()
    {
        // Frames of 1/64 s and 8 units a second: 0.125 a frame, exact in binary, so the frames are exact too.
        var w = new World(1f / 64f);
        Collider2D gate = Shape(w, "box", "gate", 0f, 0f);
        ContactLog gateLog = gate.SceneObject.AddBehaviour<ContactLog>();
        Collider2D ball = Shape(w, "circle", "ball", -2f, 0f, trigger: false);
        ContactLog ballLog = ball.SceneObject.AddBehaviour<ContactLog>();
        // The disc only touches the gate after frame 8 (x -1) and again after frame 24 (x 1): touching is not overlapping.
        ball.SceneObject.AddComponent<Rigidbody2D>().Velocity = new Vector2(8f, 0f);

        // The ball is at x = -2 + 0.125n after frame n, and the shapes overlap while it is less
        // than 1 from the gate. Frame 9 gives -0.875 and frame 24 gives exactly 1. Contacts are
        // thus judged on positions already moved in the same frame.
        w.Step(40);

        Assert.Equal(new[] { "9 enter ball", "24 exit ball" }, gateLog.Events);
        Assert.Equal(new[] { "9 enter gate", "24 exit gate" }, ballLog.Events);
        // The ball has ended at x 3, and a finished contact must not remain in the count.
        Assert.Equal(0, w.Rt.GetSystem<Physics2D>()!.ContactCount);
    }

    [Fact]
    public void Only_pairs_with_a_trigger_on_different_bodies_make_contacts()
    {
        var w = new World();
        Collider2D solidA = Shape(w, "box", "solidA", 0f, 0f, trigger: false);
        Collider2D solidB = Shape(w, "box", "solidB", 0.2f, 0f, trigger: false);
        ContactLog log = solidA.SceneObject.AddBehaviour<ContactLog>();

        // A trigger and a solid on one object, and a trigger under the same body as solidA, never pair.
        solidA.SceneObject.AddComponent<CircleCollider2D>().IsTrigger = true;
        // The body on the parent also claims the collider of the child made below, which is what
        // keeps the child's trigger from pairing with its parent's colliders.
        solidA.SceneObject.AddComponent<Rigidbody2D>();
        SceneObject part = w.Make("part", solidA.SceneObject);
        part.AddComponent<BoxCollider2D>().IsTrigger = true;

        ContactLog otherLog = solidB.SceneObject.AddBehaviour<ContactLog>();
        w.Step(3);

        Physics2D physics = w.Rt.GetSystem<Physics2D>()!;
        // The two boxes overlap, but neither is a trigger, so no contact exists between them.
        Assert.False(physics.AreTouching(solidA, solidB));
        // solidB meets solidA's own trigger and the part's trigger: two contacts, made once and kept.
        Assert.Equal(2, physics.ContactCount);
        // Only one entry, although there are two contacts: the part's contact is told to the
        // part's own object and is not passed up to the parent. Three steps add no repeats.
        Assert.Equal(new[] { "1 enter solidB" }, log.Events);
        // The names are sorted because the order of two contacts that begin in the same frame is
        // not part of what is checked.
        Assert.Equal(new[] { "1 enter part", "1 enter solidA" }, otherLog.Events.Order());
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Switching_off_or_destroying_one_side_ends_the_contact_for_the_other(string how)
    {
        var w = new World();
        Collider2D zone = Shape(w, "box", "zone", 0f, 0f);
        ContactLog log = zone.SceneObject.AddBehaviour<ContactLog>();
        Collider2D visitor = Shape(w, "circle", "visitor", 0.2f, 0f, trigger: false);
        w.Step(2);

        switch (how)
        {
            case "deactivate": visitor.SceneObject.SetActive(false); break;
            case "disable": visitor.Enabled = false; break;
            // The destroyed collider is gone before the next step, yet the exit must still reach
            // the zone and carry the visitor's name.
            default: w.Rt.DestroyImmediate(visitor.SceneObject); break;
        }
        w.Step(2);
        // All three ways end the contact at the next step, frame 3, and not during the call
        // itself. The fourth frame adds nothing.
        Assert.Equal(new[] { "1 enter visitor", "3 exit visitor" }, log.Events);

        if (how == "destroy") return;
        if (how == "deactivate") visitor.SceneObject.SetActive(true);
        else visitor.Enabled = true;
        // Four frames have passed, so this is frame 5. Coming back counts as a new contact, though
        // the visitor never moved.
        w.Step();
        Assert.Equal("5 enter visitor", log.Events[^1]);
    }

    [Fact]
    public void A_collider_that_jumps_from_one_trigger_into_another_hears_the_exit_before_the_enter()
    {
        var w = new World();
        Shape(w, "box", "left", -5f, 0f);
        Shape(w, "box", "right", 5f, 0f);
        Collider2D walker = Shape(w, "circle", "walker", -5f, 0f, trigger: false);
        ContactLog log = walker.SceneObject.AddBehaviour<ContactLog>();
        w.Step();
        // The walker has no body; its transform is set directly. Both changes fall in frame 2, so
        // a handler that tracks its current zone relies on hearing the exit first.
        walker.Transform.Position = new Vector3(5f, 0f, 0f);
        w.Step();
        Assert.Equal(new[] { "1 enter left", "2 exit left", "2 enter right" }, log.Events);
    }

    [Fact]
    public void Copies_of_an_inactive_template_join_when_activated_and_a_disabled_handler_hears_nothing()
    {
        var w = new World();
        SceneObject template = w.Make("coin", active: false);
        template.AddComponent<CircleCollider2D>().IsTrigger = true;
        template.AddBehaviour<ContactLog>();
        // The scale makes the player 4 wide, from x -2 to 2, so it covers both coins at -1.5 and
        // 1.5.
        Collider2D player = Shape(w, "box", "player", 0f, 0f, sx: 4f, trigger: false);
        ContactLog playerLog = player.SceneObject.AddBehaviour<ContactLog>();

        // Apart from each other, so the two coins' own triggers do not meet.
        SceneObject a = w.Rt.Instantiate(template, new Vector3(-1.5f, 0f, 0f), Quaternion.Identity);
        SceneObject b = w.Rt.Instantiate(template, new Vector3(1.5f, 0f, 0f), Quaternion.Identity);
        // Disabling the log silences only that handler. The coin's collider still makes its
        // contact, and the player is told of both coins.
        b.GetComponent<ContactLog>()!.Enabled = false;
        a.SetActive(true);
        b.SetActive(true);
        w.Step();

        Assert.Equal(new[] { "1 enter coin", "1 enter coin" }, playerLog.Events);
        Assert.Equal(new[] { "1 enter player" }, a.GetComponent<ContactLog>()!.Events);
        Assert.Empty(b.GetComponent<ContactLog>()!.Events);
        Assert.Empty(template.GetComponent<ContactLog>()!.Events);
        // The player and two active coins. The inactive template is not counted, and it has heard
        // nothing either.
        Assert.Equal(3, w.Rt.GetSystem<Physics2D>()!.ColliderCount);
    }

    [Fact]
    public void Steady_contacts_and_moving_bodies_allocate_nothing()
    {
        var w = new World();
        for (int i = 0; i < 6; i++)
        {
            // Centres are 0.5 apart and each shape reaches 0.5, so direct neighbours overlap,
            // while every second one merely touches. The row therefore holds steady contacts
            // between neighbours.
            Collider2D c = Shape(w, i % 2 == 0 ? "box" : "circle", "t" + i, i * 0.5f, 0f);
            c.SceneObject.AddBehaviour<ContactLog>();
        }
        Collider2D mover = Shape(w, "circle", "mover", 0f, 3f, trigger: false);
        mover.SceneObject.AddComponent<Rigidbody2D>().Velocity = new Vector2(0f, 0.01f);
        // The enter events happen in this warm-up, where their strings may allocate. The measured
        // steps must then bring no new events; the mover starts 3 units above the row and drifts
        // away from it, so it causes none.
        w.Step(100);
        Assert.True(w.Rt.GetSystem<Physics2D>()!.ContactCount > 0);

        Assert.Equal(0, Allocations.During(() => w.Step(200)));
    }
}
