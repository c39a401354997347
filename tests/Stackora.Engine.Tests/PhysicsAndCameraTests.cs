/*
 * Checks raycasts against boxes, the camera's mapping between pixels and world points, and the way
 * a pointer press travels to the object under it. Each test builds its own World, so no state
 * passes between tests. Box and MakeCamera set up one object each, and PointerScene combines them
 * into a camera facing two recording boxes in line. The expected pixels rest on a screen of 540 by
 * 960, whose centre is (270, 480). In the pointer tests input is set on the host first and is seen
 * by the next step, and the log lines carry the number of the frame they were written in.
 */
using System.Numerics;

namespace Stackora.Engine.Tests;

public sealed class PhysicsAndCameraTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers all three axes together. Its
    /// unit is the caller's: world units for positions, pixels for screen points, which is why the
    /// screen checks pass a wider one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Makes an unparented object, for which the local scale is also the world scale. A null scale
    /// or turn means one and zero, since a struct default for the scale would flatten the box.
    /// </summary>
    private static BoxCollider Box(World w, string name, Vector3 position, Vector3? scale = null, Vector3? euler = null)
    {
        SceneObject o = w.Make(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.Transform.EulerAngles = euler ?? Vector3.Zero;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// A unit box placed here has its near face at z = 4.5, the distance that several expectations
    /// below are built on.
    /// </summary>
    private static readonly Vector3 Ahead = new(0, 0, 5);

    // Box at (0, 0, 5) turned by (pitch, yaw), scaled, with its centre moved along its own z; -1 = miss.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 4.5f)]
    [InlineData(0f, 0f, 2f, 2f, 2f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 4f)]
    [InlineData(0f, 45f, 1f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 4.2928932f)]
    [InlineData(0f, 0f, 4f, 1f, 1f, 0f, -10f, 0f, 5f, 1f, 0f, 0f, 8f)]
    [InlineData(0f, 90f, 4f, 1f, 1f, 0f, -10f, 0f, 5f, 1f, 0f, 0f, 9.5f)]
    [InlineData(0f, 90f, 4f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 3f)]
    [InlineData(45f, 0f, 1f, 1f, 1f, 0f, 0f, 5f, 5f, 0f, -1f, 0f, 4.2928932f)]
    [InlineData(0f, 0f, 2f, 2f, 2f, 1f, 0f, 0f, 0f, 0f, 0f, 1f, 6f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 2f, 4.5f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 0f, 0.6f, 0f, 0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 2f, 2f, 2f, 0f, 0f, 0.6f, 0f, 0f, 0f, 1f, 4f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, -1f, -1f)]
    [InlineData(0f, 45f, 1f, 1f, 1f, 0f, 0.65f, 0f, 0f, 0f, 0f, 1f, 4.9428935f)]
    [InlineData(0f, 45f, 1f, 1f, 1f, 0f, 0.75f, 0f, 0f, 0f, 0f, 1f, -1f)]
    public void A_box_is_hit_where_its_turned_and_scaled_shape_is(
        float pitch, float yaw, float sx, float sy, float sz, float cz,
        float ox, float oy, float oz, float dx, float dy, float dz, float distance)
    {
        // The distances follow from half extents. A unit box turned by 45 degrees shows an edge at
        // 5 - 0.7071 = 4.2929, and a ray 0.65 to the side meets its slope at 5 - (0.7071 - 0.65) =
        // 4.9429, while 0.75 lies beyond the edge and misses. A box 4 long in x and turned by 90
        // degrees has that length along z, so its near face is at 5 - 2 = 3.
        var w = new World();
        BoxCollider box = Box(w, "B", Ahead, new Vector3(sx, sy, sz), new Vector3(pitch, yaw, 0));
        // The centre is in the box's own space and is scaled with it: 1 at scale 2 moves the box
        // to z = 7, and its half size of 1 puts the near face at 6.
        box.Center = new Vector3(0, 0, cz);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        bool hit = w.Rt.Physics.Raycast(ray, out RaycastHit h);

        // The expected distance doubles as the flag for a hit, so a miss must be given as a
        // negative number and zero would count as a hit.
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 3);
        // The direction is normalised here because the distance is in world units: direction (0,
        // 0, 2) still expects 4.5, not 2.25.
        Near(ray.Origin + Vector3.Normalize(ray.Direction) * distance, h.Point);
        Assert.Same(box, h.Collider);
        Assert.Same(box.SceneObject, h.SceneObject);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("inactive parent")]
    [InlineData("destroyed")]
    [InlineData("destroyed collider")]
    [InlineData("other layer")]
    public void A_collider_that_is_off_is_not_hit_and_the_one_behind_it_is(string how)
    {
        var w = new World();
        SceneObject holder = w.Make("Holder");
        BoxCollider front = Box(w, "Front", Ahead);
        // The parent exists for the case that switches off only the holder, where the collider's
        // own object stays active itself.
        front.Transform.SetParent(holder.Transform);
        BoxCollider back = Box(w, "Back", new Vector3(0, 0, 9));
        switch (how)
        {
            case "disabled": front.Enabled = false; break;
            case "inactive": front.SceneObject.SetActive(false); break;
            case "inactive parent": holder.SetActive(false); break;
            case "destroyed": w.Rt.DestroyImmediate(front.SceneObject); break;
            // No frame is stepped before the raycast, so a collider handed to Destroy has to stop
            // being hit at once.
            case "destroyed collider": w.Rt.Destroy(front); break;
            default: front.SceneObject.Layer = 5; break;
        }
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The mask has every layer bit set except bit 5. It is the same in all cases, so only the
        // layer case depends on it and the others must miss the front box through its state.
        Assert.True(w.Rt.Physics.Raycast(ray, out RaycastHit h, float.PositiveInfinity, ~(1 << 5)));
        Assert.Same(back, h.Collider);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void The_hit_must_lie_within_the_maximum_distance(float maxDistance, bool hits)
    {
        var w = new World();
        Box(w, "B", Ahead);

        // The near face is at 4.5, so a limit of 4.4 ends just short of it and 4.6 just reaches
        // it. The limit applies to the surface, not to the box's centre at 5.
        Assert.Equal(hits, w.Rt.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance));
    }

    [Fact]
    public void The_nearest_of_several_colliders_is_hit_whatever_their_order()
    {
        var w = new World();
        Box(w, "Far", new Vector3(0, 0, 12));
        BoxCollider near = Box(w, "Near", new Vector3(0, 0, 3));
        Box(w, "Mid", new Vector3(0, 0, 7));
        // This box has the smallest z but spans x from 2.5 to 3.5, so the ray along the z axis
        // passes it. Choosing by position alone would pick it wrongly.
        Box(w, "Aside", new Vector3(0, 0, 2) + new Vector3(3, 0, 0));

        Assert.True(w.Rt.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit h));
        Assert.Same(near, h.Collider);
        Assert.Equal(2.5f, h.Distance, 4);
    }

    // ---- cameras ----

    private static Camera MakeCamera(World w, bool orthographic, Vector3 position, Vector3 euler)
    {
        SceneObject o = w.Make("Cam");
        // PointerScene drops the returned camera, so the pointer has to find it through the world;
        // the tag marks it as the main one.
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // Half the height of the view in world units: 6 up from the centre is the top edge, and 6
        // * 540 / 960 = 3.375 to the right is the side edge.
        cam.OrthographicSize = 6f;
        // The full vertical angle in degrees. At depth 10 the top edge is 10 * tan(25°) = 4.663
        // above the centre.
        cam.FieldOfView = 50f;
        return cam;
    }

    public static TheoryData<bool, float, float, float> ScreenPoints => new()
    {
        { false, 0f, 0f, 5f }, { false, 540f, 960f, 12f }, { false, 100f, 700f, 3f }, { false, 270f, 480f, 40f },
        { true, 0f, 0f, 5f }, { true, 540f, 960f, 12f }, { true, 100f, 700f, 3f }, { true, 270f, 480f, 40f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_and_world_points_round_trip_and_the_ray_passes_through_them(bool ortho, float x, float y, float depth)
    {
        var w = new World();
        Camera cam = MakeCamera(w, ortho, new Vector3(3, 10, -4), new Vector3(40, 30, 0));
        var screen = new Vector3(x, y, depth);

        Vector3 world = cam.ScreenToWorldPoint(screen);
        Near(screen, cam.WorldToScreenPoint(world), 1e-2f);
        Near(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)), 1e-3f);
        // The z of a screen point is depth along the camera's forward axis, not the distance to
        // the camera, so points off the centre lie farther away than their depth.
        Assert.Equal(depth, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 3);

        Ray ray = cam.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The ray starts on the near plane and not at the camera's position, which in the
        // orthographic case would be the wrong place for every pixel but the centre.
        Near(cam.ScreenToWorldPoint(new Vector3(x, y, cam.NearClipPlane)), ray.Origin);
        // Projects the world point onto the ray, so the check after it measures only how far the
        // point lies to the side of the ray.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along), 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_is_drawn_is_what_is_picked(bool ortho)
    {
        var w = new World();
        Camera cam = MakeCamera(w, ortho, new Vector3(-2, 7, -9), new Vector3(25, -15, 5));
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection; swapping them gives a different matrix.
        Matrix4x4 viewProj = cam.ViewMatrix * cam.ProjectionMatrix;
        Vector3[] points = [new(0, 0, 0), new(4, -1, 3), new(-3, 2, 8)];

        foreach (Vector3 p in points)
        {
            Vector4 clip = Vector4.Transform(new Vector4(p, 1), viewProj);
            // The perspective divide. W grows with depth in the perspective case and stays 1 in
            // the orthographic one.
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            // Maps -1..1 to 0..size on both axes without flipping y, because pixels count upwards
            // from the bottom.
            var drawn = new Vector2((ndc.X + 1) * 0.5f * w.Rt.Screen.Width, (ndc.Y + 1) * 0.5f * w.Rt.Screen.Height);
            Vector3 picked = cam.WorldToScreenPoint(p);
            Near(new Vector3(drawn, 0), new Vector3(picked.X, picked.Y, 0), 1e-2f);
            // View space looks along its negative z, so the sign is turned to compare it with the
            // positive depth of a screen point.
            Assert.Equal(-Vector3.Transform(p, cam.ViewMatrix).Z, picked.Z, 3);
        }
    }

    // A camera at the origin looking along +z: +x is to the right, +y up, pixels count from the bottom-left.
    [Theory]
    [InlineData(false, 0f, 0f, 270f, 480f)]
    [InlineData(true, 0f, 0f, 270f, 480f)]
    [InlineData(true, 3.375f, 6f, 540f, 960f)]
    [InlineData(true, -3.375f, -6f, 0f, 0f)]
    [InlineData(true, 1.6875f, -3f, 405f, 240f)]
    [InlineData(false, 0f, 4.6630766f, 270f, 960f)]
    [InlineData(false, -2.6229806f, -4.6630766f, 0f, 0f)]
    public void Screen_pixels_count_from_the_bottom_left(bool ortho, float wx, float wy, float sx, float sy)
    {
        var w = new World();
        Camera cam = MakeCamera(w, ortho, Vector3.Zero, Vector3.Zero);

        Vector3 s = cam.WorldToScreenPoint(new Vector3(wx, wy, 10));

        Near(new Vector3(sx, sy, 10), s, 1e-2f);
    }

    [Fact]
    public void A_camera_drawing_into_part_of_the_screen_maps_into_that_part()
    {
        var w = new World();
        Camera cam = MakeCamera(w, false, new Vector3(1, 2, 3), new Vector3(10, 20, 0));
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);

        Vector3 centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10);
        // The camera's part covers x from 270 to 540 and y from 0 to 480, so a point straight
        // ahead lands at (405, 240) and not at the screen's centre.
        Near(new Vector3(405, 240, 10), centre, 1e-2f);
        var corner = new Vector3(270, 0, 4);
        Near(corner, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(corner)), 1e-2f);
        Assert.Equal(270f / 480f, cam.Aspect, 5);
    }

    // ---- the pointer on colliders ----

    private sealed class Layer : IPointerLayer
    {
        /// <summary>
        /// With this set the layer claims the pointer only while button 0 is held, so it lets go
        /// again in the frame of the release.
        /// </summary>
        public bool Take;
        public int Calls;

        public bool Process(Runtime runtime)
        {
            // Counted before the decision, so calls that claim nothing are included.
            Calls++;
            return Take && runtime.Input.GetMouseButton(0);
        }
    }

    private static (World w, Recorder piece) PointerScene()
    {
        var w = new World();
        MakeCamera(w, false, new Vector3(0, 0, -10), Vector3.Zero);
        var piece = w.Make<Recorder>("Piece");
        piece.SceneObject.AddComponent<BoxCollider>();
        // Sits right behind the first box on the camera's axis, so it receives a press only if the
        // front one does not stop the ray.
        Box(w, "Behind", new Vector3(0, 0, 3)).SceneObject.AddBehaviour<Recorder>();
        w.Log.Clear();
        return (w, piece);
    }

    [Fact]
    public void A_press_drags_every_held_frame_and_the_release_goes_to_the_pressed_object_wherever_the_pointer_is()
    {
        (World w, Recorder piece) = PointerScene();
        w.Host.PointerAt(270, 480);
        w.Host.PointerDown();
        w.Step();
        Assert.Same(piece.SceneObject, w.Rt.Pointer.Pressed);
        w.Step(2);
        // This pixel is off both boxes, yet frame 4 still expects a drag and frame 5 a release,
        // since both go to the remembered object and not to what is under the pointer.
        w.Host.PointerAt(5, 5);
        w.Step();
        w.Host.PointerUp();
        w.Step(2);

        Assert.Equal(["1 Piece:Press", "2 Piece:Drag", "3 Piece:Drag", "4 Piece:Drag", "5 Piece:Release"],
            w.Log.WithFrames.Where(l => !l.Contains("Start")));
        Assert.Null(w.Rt.Pointer.Pressed);
    }

    [Fact]
    public void A_press_on_nothing_reaches_nobody_even_when_the_pointer_then_moves_onto_a_collider()
    {
        (World w, _) = PointerScene();
        // Near the bottom-left corner the ray passes both boxes, so the press finds no target.
        // Moving onto a box while the button stays down must not start one later.
        w.Host.PointerAt(10, 10);
        w.Host.PointerDown();
        w.Step();
        w.Host.PointerAt(270, 480);
        w.Step(2);
        w.Host.PointerUp();
        w.Step();

        Assert.DoesNotContain(w.Log.WithFrames, l => l.Contains("Press") || l.Contains("Drag") || l.Contains("Release"));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_presses_and_releases()
    {
        (World w, _) = PointerScene();
        w.Step();
        w.Host.PointerAt(270, 480);
        // The button goes down and up between two steps. The press is reported in frame 2 and the
        // release in frame 3, with no drag between them and nothing in frame 4.
        w.Host.Click();
        w.Step(3);

        Assert.Equal(["2 Piece:Press", "3 Piece:Release"], w.Log.WithFrames.Where(l => !l.Contains("Start")));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_ui_layer_that_takes_the_pointer_keeps_the_press_from_the_scene(bool uiTakes, bool sceneGetsIt)
    {
        (World w, _) = PointerScene();
        var layer = new Layer { Take = uiTakes };
        w.Rt.Pointer.UiLayer = layer;
        w.Host.PointerAt(270, 480);
        w.Host.PointerDown();
        w.Step(2);
        w.Host.PointerUp();
        w.Step();

        Assert.Equal(sceneGetsIt, w.Log.Count("Piece:Press") == 1);
        Assert.Equal(sceneGetsIt, w.Log.Count("Piece:Release") == 1);
        Assert.Equal(0, w.Log.Count("Behind:Press"));
        // One call per step, whether or not the layer claims the pointer. In the third step the
        // button is up and the layer claims nothing, but the scene gets no release because it
        // never had the press.
        Assert.Equal(3, layer.Calls);
    }

    [Theory]
    [InlineData("collider off", "Behind:Press")]
    [InlineData("behaviour off", "")]
    [InlineData("object off", "Behind:Press")]
    public void Only_a_hittable_collider_and_its_enabled_behaviours_get_the_press(string how, string expected)
    {
        (World w, Recorder piece) = PointerScene();
        switch (how)
        {
            case "collider off": piece.GetComponent<BoxCollider>()!.Enabled = false; break;
            // The collider is still on and still stops the ray, so the press is lost instead of
            // passing through to the box behind.
            case "behaviour off": piece.Enabled = false; break;
            default: piece.SceneObject.SetActive(false); break;
        }
        w.Log.Clear();
        w.Host.PointerAt(270, 480);
        w.Host.PointerDown();
        w.Step();

        Assert.Equal(expected, string.Join(" ", w.Log.Frame(1).Split(' ').Where(l => l.Contains("Press"))));
    }

    [Fact]
    public void A_pressed_object_that_goes_away_ends_the_press_quietly()
    {
        (World w, Recorder piece) = PointerScene();
        w.Host.PointerAt(270, 480);
        w.Host.PointerDown();
        w.Step();
        w.Rt.Destroy(piece.SceneObject);
        // The button is still held and the box behind is now under the pointer, but holding is not
        // a new press, so that box must stay silent.
        w.Step(2);
        w.Host.PointerUp();
        w.Step();

        Assert.Null(w.Rt.Pointer.Pressed);
        Assert.Equal(0, w.Log.Count("Piece:Release"));
        Assert.Equal(0, w.Log.Count("Behind:Press"));
    }
}
