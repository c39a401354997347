/*
 * Checks the camera-borne gradient sky and several small drawing helpers: circles, a grid sizer, a
 * scrolling background and camera bounds. The tests build objects switched off, set their fields,
 * then activate them, because the behaviours read those values when they come on. Gradient
 * inspects the camera and quad found by tag and name, in a bare runtime and inside the game.
 * Shapes steps a headless host so that changed fields take effect, then reads the resulting
 * geometry from the component or from the UI draw list. Each test creates its own runtime, though
 * the game tests also go through the ManagerGameSingleton instance.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;

namespace Stackora.Game.Tests;

/// <summary>The gradient background and the shapes drawn from code.</summary>
public static class BackgroundAndShapesTests
{
    /// <summary>
    /// Covers what GradientBackground builds when enabled, what it removes when enabled again, and
    /// how its colours relate to the random seed.
    /// </summary>
    public class Gradient
    {
        private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
            Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

        /// <summary>
        /// The gradient's camera and its quad share one tag, so the name tells them apart. The list
        /// is a snapshot: objects destroyed later stay in it and must be looked up again.
        /// </summary>
        private static List<SceneObject> Tagged(Runtime rt, string name) =>
            rt.FindObjectsWithTag(GradientBackground.GradientTag).Where(o => o.Name == name).ToList();

        /// <summary>A bare runtime with one camera carrying the behaviour, switched on after it was set up.</summary>
        private static (Runtime rt, GradientBackground sky, Camera host) Standalone(Action<GradientBackground>? setUp = null, bool withCamera = true)
        {
            // The fixed seed makes two calls with the same setup draw the same colours, which the
            // random colour test relies on.
            var rt = new Runtime(new RuntimeOptions { Seed = 3 });
            // Created inactive so that setUp runs before the behaviour is enabled; otherwise the
            // gradient would be built from default values.
            SceneObject o = rt.CreateObject("Main Camera", active: false);
            // A place and turn away from the origin make sure that zero local offsets on the
            // children really mean they ride on this camera.
            o.Transform.Position = new Vector3(3, 4, 5);
            o.Transform.Rotation = Turning.Euler(30f, 45f, 0f);
            Camera? cam = withCamera ? o.AddComponent<Camera>() : null;
            if (cam is not null) cam.Depth = 2f;
            var sky = o.AddComponent<GradientBackground>();
            setUp?.Invoke(sky);
            o.SetActive(true);
            // The returned camera is null when withCamera is false, despite the non-null type.
            return (rt, sky, cam!);
        }

        [Fact]
        public void The_gradient_is_drawn_by_its_own_camera_behind_the_host_camera()
        {
            (Runtime rt, GradientBackground sky, Camera host) = Standalone();
            // Layer 7 is the default gradient layer, so its mask bit is 1 << 7 = 128.
            int layerBit = 1 << 7;

            SceneObject camObj = Assert.Single(Tagged(rt, GradientBackground.CameraObjectName));
            SceneObject plane = Assert.Single(Tagged(rt, GradientBackground.PlaneObjectName));
            Camera cam = camObj.GetComponent<Camera>()!;

            // The host clears depth only. Clearing colour as well would wipe out the sky that the
            // other camera has just drawn.
            Assert.Equal(CameraClearFlags.Depth, host.ClearFlags);
            Assert.Equal(~layerBit, host.CullingMask);
            // One below the host's depth of 2, so the gradient camera renders first.
            Assert.Equal(1f, cam.Depth);
            Assert.Equal(layerBit, cam.CullingMask);
            Assert.False(cam.Orthographic);
            Assert.Equal(CameraClearFlags.SolidColor, cam.ClearFlags);
            Assert.Equal(7, plane.Layer);
            Assert.True(cam.DrawsLayer(plane.Layer));
            Assert.False(host.DrawsLayer(plane.Layer));

            // Both ride on the host camera at its own place; the quad is one unit in front.
            foreach (SceneObject o in new[] { camObj, plane })
            {
                Assert.Same(host.Transform, o.Transform.Parent);
                Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
                Assert.True(o.Transform.LocalRotation.IsIdentity);
            }
            MeshRenderer renderer = plane.GetComponent<MeshRenderer>()!;
            Mesh mesh = renderer.Mesh!;
            Assert.Equal(PrimitiveKind.None, mesh.Primitive);
            // At distance 1 a half-height of 0.577 spans nearly 30 degrees up and down, while the
            // half-width of 100 leaves room for very wide pictures.
            Assert.Equal(new Vector3[] { new(-100, 0.577f, 1), new(100, 0.577f, 1), new(-100, -0.577f, 1), new(100, -0.577f, 1) }, mesh.Vertices);
            // Two triangles share the edge between vertices 1 and 2. Vertices 0 and 1 are the top
            // pair, which is why the colours below come as top, top, bottom, bottom.
            Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, mesh.Indices);
            Assert.Equal(new[] { sky.topColor, sky.topColor, sky.bottomColor, sky.bottomColor }, mesh.Colors);
            Assert.Equal(new Color(0, 0, 1, 1), sky.topColor);
            Assert.Equal(Color.White, sky.bottomColor);
            Assert.True(renderer.SharedMaterial!.Unlit);

            // Seen by the gradient camera, the quad reaches just past the top and bottom of the picture, however tall.
            foreach ((int w, int h) in new[] { (540, 960), (1125, 2436), (4000, 16000) })
            {
                rt.Screen.SetSize(w, h);
                Vector3 top = cam.WorldToScreenPoint(plane.Transform.TransformPoint(new Vector3(0, 0.577f, 1)));
                Vector3 bottom = cam.WorldToScreenPoint(plane.Transform.TransformPoint(new Vector3(0, -0.577f, 1)));
                // The allowed overshoot is a thousandth of the height: for 960 pixels the top edge
                // must land between 960 and 960.96. Falling short would leave an unpainted strip,
                // and going far past would cut off part of the gradient.
                Assert.InRange(top.Y, h, h + h * 0.001f);
                Assert.InRange(bottom.Y, -h * 0.001f, 0f);
                Assert.Equal(1f, top.Z, 4);
            }
        }

        /// <summary>
        /// Every enabling builds a new camera and quad, so leftovers from the previous one would
        /// pile up under the host if they were not removed.
        /// </summary>
        [Fact]
        public void Switching_it_off_and_on_twice_leaves_exactly_one_gradient_camera_and_plane()
        {
            (Runtime rt, GradientBackground sky, Camera host) = Standalone();
            SceneObject firstCam = Assert.Single(Tagged(rt, GradientBackground.CameraObjectName));

            for (int i = 0; i < 2; i++)
            {
                sky.Enabled = false;
                sky.Enabled = true;
            }

            Assert.False(firstCam.IsAlive);
            Assert.Single(Tagged(rt, GradientBackground.CameraObjectName));
            Assert.Single(Tagged(rt, GradientBackground.PlaneObjectName));
            Assert.Equal(2, host.Transform.ChildCount);
            Assert.Equal(2, rt.Registry.AllCameras.Count);
            // The depth is still 1 after two more builds, so it is taken from the host's depth of
            // 2 each time and does not creep downwards.
            Assert.Equal(1f, rt.Registry.AllCameras.Single(c => c != host).Depth);
        }

        [Theory]
        [InlineData(40, 31)]
        [InlineData(-3, 0)]
        [InlineData(12, 12)]
        public void The_layer_is_clamped_into_the_32_layers_and_stays_so(int layer, int used)
        {
            (Runtime rt, GradientBackground sky, Camera host) = Standalone(s => s.gradientLayer = layer);

            Assert.Equal(used, sky.gradientLayer);
            SceneObject plane = Assert.Single(Tagged(rt, GradientBackground.PlaneObjectName));
            Assert.Equal(used, plane.Layer);
            // The clamp matters for the masks: C# uses only the low five bits of an int shift
            // count, so an unclamped 40 would select 1 << 8 and thus layer 8, not 31.
            Assert.Equal(1 << used, Tagged(rt, GradientBackground.CameraObjectName)[0].GetComponent<Camera>()!.CullingMask);
            Assert.Equal(~(1 << used), host.CullingMask);
            // Enabling again runs the clamp on a value already in range, which must leave it
            // unchanged.
            sky.Enabled = false;
            sky.Enabled = true;
            Assert.Equal(used, sky.gradientLayer);
        }

        [Fact]
        public void Random_switches_draw_colours_from_their_ranges_and_a_seed_repeats_them()
        {
            var tops = new List<Color>();
            var bottoms = new List<Color>();
            (Runtime _, GradientBackground sky, Camera _) = Standalone(s => s.randomtop = s.randombottom = true);
            // Colours are noted before each switch, so the first entry is the one drawn at
            // activation and each later entry comes from one more enabling.
            for (int i = 0; i < 40; i++)
            {
                tops.Add(sky.topColor);
                bottoms.Add(sky.bottomColor);
                sky.Enabled = false;
                sky.Enabled = true;
            }

            // Colours are drawn at random, so a few repeats among the 40 are tolerated; a draw
            // that hardly varies is not.
            Assert.True(tops.Distinct().Count() > 30);
            Assert.True(bottoms.Distinct().Count() > 30);
            foreach (Color c in tops) AssertHsv(c, 0f, 1f, 0.5f, 1f);
            foreach (Color c in bottoms) AssertHsv(c, 0.3f, 1f, 0.3f, 0.7f);

            (Runtime _, GradientBackground again, Camera _) = Standalone(s => s.randomtop = s.randombottom = true);
            // A second runtime with the same seed and setup must start with the same pair, so the
            // first entries are the ones to compare.
            Assert.Equal(tops[0], again.topColor);
            Assert.Equal(bottoms[0], again.bottomColor);
        }

        /// <summary>
        /// Recovers saturation and value from RGB: value is the largest channel, saturation the
        /// spread divided by it. For (0.35, 0.7, 0.7) that gives value 0.7 and saturation 0.5.
        /// Black would divide by zero, so its saturation counts as 0. Hue is left unchecked, and
        /// the small slack absorbs rounding in the conversion.
        /// </summary>
        private static void AssertHsv(Color c, float sMin, float sMax, float vMin, float vMax)
        {
            float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
            float s = max <= 0f ? 0f : (max - min) / max;
            Assert.InRange(max, vMin - 1e-5f, vMax + 1e-5f);
            Assert.InRange(s, sMin - 1e-5f, sMax + 1e-5f);
            Assert.Equal(1f, c.A);
        }

        [Fact]
        public void Without_a_camera_it_logs_the_error_after_clearing_the_old_gradient_and_builds_nothing()
        {
            var rt = new Runtime();
            // Stands in for the remains of an earlier gradient. Its removal shows that the cleanup
            // comes before the camera check.
            SceneObject leftover = rt.CreateObject("Gradient Plane");
            leftover.Tag = GradientBackground.GradientTag;
            SceneObject o = rt.CreateObject("Not a camera", active: false);
            var sky = o.AddComponent<GradientBackground>();
            sky.gradientLayer = 99;
            o.SetActive(true);

            Assert.False(leftover.IsAlive);
            Assert.Empty(rt.FindObjectsWithTag(GradientBackground.GradientTag));
            // The layer is clamped even though nothing is built: 99 becomes 31.
            Assert.Equal(31, sky.gradientLayer);
            // Log lines carry a prefix before the message, so only the end is matched, including
            // the space that separates the two.
            Assert.Single(rt.Log.Lines, l => l.EndsWith(" " + GradientBackground.NoCameraError, StringComparison.Ordinal));
            Assert.Equal(0, o.Transform.ChildCount);
        }

        [Fact]
        public void In_the_game_the_main_camera_carries_it_and_every_round_start_paints_a_new_sky()
        {
            var g = new GameDriver(seed: 11, start: GameStart.Board);
            g.Step(5);
            SceneObject main = g.Rt.Find("Main Camera")!;
            var sky = main.GetComponent<GradientBackground>()!;
            Assert.Same(sky, g.Find<ManagerGame3d>("ManagerGame").cGradientBackground);
            Assert.True(sky.randomtop && sky.randombottom);
            Assert.Equal(CameraClearFlags.Depth, main.GetComponent<Camera>()!.ClearFlags);

            // Holds the sky of the opening round; two more starts follow, which makes the three
            // entries that must all differ.
            var skies = new List<(Color, Color)> { (sky.topColor, sky.bottomColor) };
            SceneObject plane = Assert.Single(Tagged(g.Rt, GradientBackground.PlaneObjectName));
            for (int round = 0; round < 2; round++)
            {
                // Setting this state asks for a new round; the single step after it carries out
                // the start and leaves the game in PLAYING.
                ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
                g.Step();
                Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
                skies.Add((sky.topColor, sky.bottomColor));
            }

            Assert.Equal(3, skies.Distinct().Count());
            // The quad from before the new rounds must be gone, as each start rebuilds the
            // gradient instead of recolouring the old one.
            Assert.False(plane.IsAlive);
            SceneObject now = Assert.Single(Tagged(g.Rt, GradientBackground.PlaneObjectName));
            Assert.Same(main.Transform, now.Transform.Parent);
            Assert.Equal(sky.topColor, now.GetComponent<MeshRenderer>()!.Mesh!.Colors[0]);
            Assert.Single(Tagged(g.Rt, GradientBackground.CameraObjectName));
            // The board camera follows the fitter; the gradient rides along with it.
            Near(main.Transform.Position, now.Transform.Position);
        }

        [Fact]
        public void The_pieces_of_a_round_do_not_depend_on_whether_the_sky_is_random()
        {
            // Plays the same seeded opening, sets the sky switches, then starts another round and
            // describes its pieces as text. If the sky took its colours from the random sequence
            // that deals the pieces, the extra draws would shift that sequence and the two texts
            // would differ.
            string Pieces(bool randomSky)
            {
                var g = new GameDriver(seed: 5, start: GameStart.Board);
                g.Step(5);
                var sky = g.Rt.Find("Main Camera")!.GetComponent<GradientBackground>()!;
                sky.randomtop = sky.randombottom = randomSky;
                ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
                g.Step();
                var manager = g.Find<ManagerGame3d>("ManagerGame");
                // Positions give the shape and the material colour gives the look, so a change in
                // either shows up in the comparison.
                return string.Join(" | ", manager.FichasObject.Select(p =>
                    string.Join(",", p!.Transform.Children.Select(c =>
                        $"{c.LocalPosition} {c.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial?.Color}"))));
            }

            Assert.Equal(Pieces(randomSky: false), Pieces(randomSky: true));
        }
    }

    /// <summary>
    /// Covers the drawing helpers one after another. The UI ones share a canvas setup, while the
    /// others need only a runtime and, where frames matter, a host.
    /// </summary>
    public class Shapes
    {
        private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
            Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

        private static (Runtime rt, HeadlessHost host, Canvas canvas) Ui(int width = 1080, int height = 1920)
        {
            var rt = new Runtime(new RuntimeOptions { Width = width, Height = height });
            // Lets an error inside a routine reach the test instead of passing unnoticed.
            rt.RethrowRoutineErrors = true;
            var host = new HeadlessHost(rt);
            UiSystem.Install(rt);
            // The type needs its namespace here because the method named Ui hides it inside this
            // class.
            return (rt, host, Engine.UI.Ui.CreateCanvas(rt, "Canvas"));
        }

        private static UICircle2 Circle(Canvas canvas, float size, Action<UICircle2> setUp)
        {
            RectTransform rect = Engine.UI.Ui.CreateElement("Circle", canvas.Transform, new Vector2(size, size));
            // Switched off before the component is added, so setUp can fill in the fields before
            // the circle is first enabled.
            rect.SceneObject.SetActive(false);
            var circle = rect.SceneObject.AddComponent<UICircle2>();
            setUp(circle);
            rect.SceneObject.SetActive(true);
            return circle;
        }

        // ---- UICircle2 ----

        [Theory]
        [InlineData(0, 360, 0)]
        [InlineData(50, 360, 180)]
        [InlineData(100, 360, 361)]
        [InlineData(25, 8, 2)]
        [InlineData(100, 0, 0)]
        [InlineData(100, -4, 0)]
        public void A_circle_draws_its_share_of_quads(int fillPercent, int segments, int quads)
        {
            (Runtime _, HeadlessHost _, Canvas canvas) = Ui();
            UICircle2 circle = Circle(canvas, 100f, c =>
            {
                c.fillPercent = fillPercent;
                c.segments = segments;
            });

            circle.Rebuild();

            // Each quad has 4 vertices and 6 indices, two triangles. A part fill draws its share
            // of the segments, 25% of 8 being 2, whereas a full circle has one quad more, 361 for
            // 360. Zero or negative segment counts draw nothing.
            Assert.Equal(4 * quads, circle.VertexCount);
            Assert.Equal(6 * quads, circle.IndexCount);
        }

        [Fact]
        public void A_disc_starts_at_the_centre_on_the_left_and_turns_through_the_bottom()
        {
            (Runtime _, HeadlessHost _, Canvas canvas) = Ui();
            var tint = new Color(0.5f, 0.25f, 1f, 0.21f);
            UICircle2 circle = Circle(canvas, 100f, c =>
            {
                c.fillPercent = 100;
                c.segments = 4;
                c.Color = tint;
            });
            var vh = new CaptureMesh(circle);

            // Quads: corners prevOuter, p1, centre, centre. The fifth quad lies on the first's far edge.
            Vector2[] expectedOuter = [new(-50, 0), new(0, -50), new(50, 0), new(0, 50), new(-50, 0)];
            Assert.Equal(20, vh.Vertices.Length);
            for (int q = 0; q < 5; q++)
            {
                // The first quad has no previous outer point and starts from the centre, so it
                // collapses to a line without area. That is why a full circle needs one quad more
                // than it has segments: with 4 segments, quads 1 to 4 cover the disc.
                Vector2 from = q == 0 ? Vector2.Zero : expectedOuter[q - 1];
                Near(new Vector3(from, 0), vh.Vertices[4 * q].Position);
                Near(new Vector3(expectedOuter[q], 0), vh.Vertices[4 * q + 1].Position);
                Near(Vector3.Zero, vh.Vertices[4 * q + 2].Position);
                Near(Vector3.Zero, vh.Vertices[4 * q + 3].Position);
                Assert.Equal(new Vector2(0, 1), vh.Vertices[4 * q].Uv0);
                Assert.Equal(new Vector2(1, 1), vh.Vertices[4 * q + 1].Uv0);
                Assert.Equal(new Vector2(1, 0), vh.Vertices[4 * q + 2].Uv0);
                Assert.Equal(new Vector2(0, 0), vh.Vertices[4 * q + 3].Uv0);
            }
            // Colours travel in 8-bit channels: 0.21 of 255 is 53.55, stored as 54.
            Assert.All(vh.Vertices, v => Assert.Equal(new Color(128 / 255f, 64 / 255f, 1f, 54 / 255f), v.Color));
        }

        [Fact]
        public void A_ring_keeps_its_width_and_a_ring_wider_than_the_radius_becomes_a_disc_the_next_frame()
        {
            (Runtime _, HeadlessHost host, Canvas canvas) = Ui();
            UICircle2 circle = Circle(canvas, 100f, c =>
            {
                c.fillPercent = 100;
                c.segments = 4;
                c.fill = false;
                c.thikness = 10;
            });
            var ring = new CaptureMesh(circle);
            // Second quad: outer corners at radius 50, inner ones at 40 (its last corner is the first quad's inner one).
            Near(new Vector3(0, -40, 0), ring.Vertices[6].Position);
            // The inner radius is the outer one less the thickness, 50 - 10 = 40.
            Near(new Vector3(-40, 0, 0), ring.Vertices[7].Position);
            // The first quad has no previous inner point either, so this corner stays at the
            // centre even for a ring.
            Near(Vector3.Zero, ring.Vertices[3].Position);

            // More than the radius of 50. The step clamps the field itself to 50, which puts the
            // inner radius at 0 and turns the ring into a disc.
            circle.thikness = 80;
            host.Step();

            Assert.Equal(50, circle.thikness);
            var disc = new CaptureMesh(circle);
            for (int i = 0; i < disc.Vertices.Length; i += 4)
            {
                Near(Vector3.Zero, disc.Vertices[i + 2].Position);
                Near(Vector3.Zero, disc.Vertices[i + 3].Position);
            }
            // The lower end of the clamp: a negative thickness becomes 0.
            circle.thikness = -5;
            host.Step();
            Assert.Equal(0, circle.thikness);
        }

        [Theory]
        [InlineData(-40f)]
        [InlineData(0f)]
        public void A_rectangle_without_width_leaves_no_ring_and_throws_nothing(float width)
        {
            (Runtime _, HeadlessHost host, Canvas canvas) = Ui();
            UICircle2 circle = Circle(canvas, 100f, c =>
            {
                c.fillPercent = 100;
                c.segments = 8;
                c.fill = false;
                c.thikness = 10;
            });
            // Half of a width of -40 is -20, which puts the upper limit for the thickness below
            // the lower limit of 0. Math.Clamp throws on such reversed bounds, so this case has to
            // end at 0 without one.
            circle.RectTransform.SizeDelta = new Vector2(width, 100f);

            host.Step(3);

            Assert.Equal(0, circle.thikness);
            circle.RectTransform.SizeDelta = new Vector2(100f, 100f);
            // The clamp overwrote the field with 0, so widening the rectangle does not bring the
            // old thickness back; it has to be set again.
            circle.thikness = 10;
            host.Step();
            Assert.Equal(10, circle.thikness);
        }

        [Fact]
        public void Changing_the_fill_while_running_rebuilds_the_circle()
        {
            (Runtime _, HeadlessHost host, Canvas canvas) = Ui();
            UICircle2 circle = Circle(canvas, 100f, c =>
            {
                c.fillPercent = 10;
                c.segments = 100;
            });
            circle.Rebuild();
            Assert.Equal(4 * 10, circle.VertexCount);

            // A plain assignment does not rebuild anything by itself. The following step lets the
            // circle notice the new value before its geometry is counted.
            circle.fillPercent = 50;
            host.Step();
            circle.Rebuild();

            Assert.Equal(4 * 50, circle.VertexCount);
        }

        [Fact]
        public void Its_texture_is_drawn_with_and_SetVbo_makes_a_quad_in_the_graphics_colour()
        {
            (Runtime _, HeadlessHost _, Canvas canvas) = Ui();
            UICircle2 circle = Circle(canvas, 100f, c =>
            {
                c.Color = new Color(1f, 0f, 0f, 1f);
                c.fillPercent = 100;
                c.segments = 8;
            });
            var tex = new Texture("dot", 1, 1, [255, 255, 255, 255]);

            // Without a texture of its own the circle falls back to the UI system's shared white
            // one, so the vertex colour shows unchanged.
            Assert.Same(UiSystem.Get(circle.Runtime).WhiteTexture, circle.MainTexture);
            circle.texture = tex;
            Assert.Same(tex, circle.MainTexture);
            Assert.Same(tex, new CaptureMesh(circle).Texture);

            // Positions and texture coordinates are paired by index, with z set to 0; the third
            // corner is checked because it differs from the others in both.
            UiVertex[] quad = circle.SetVbo([new(1, 2), new(3, 4), new(5, 6), new(7, 8)], [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            Assert.Equal(4, quad.Length);
            Assert.Equal(new Vector3(5, 6, 0), quad[2].Position);
            Assert.Equal(new Vector2(1, 0), quad[2].Uv0);
            Assert.All(quad, v => Assert.Equal(new Color(1f, 0f, 0f, 1f), v.Color));
        }

        /// <summary>The mesh a circle hands to the UI system, back in the circle's own units (pivot at the origin, y up).</summary>
        private sealed class CaptureMesh
        {
            public CaptureMesh(UICircle2 circle)
            {
                var list = new UiDrawList();
                UiSystem.Get(circle.Runtime).BuildDrawList(list);
                Vector3 pivot = circle.RectTransform.Position;
                // The capture expects a single mesh in the whole draw list, so it only works while
                // the circle is the one thing drawn on the canvas.
                UiMesh mesh = Assert.Single(list.Meshes.ToArray());
                Texture = mesh.Texture;
                Vertices = new UiVertex[mesh.VertexCount];
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    // The draw list keeps its vertices in one common list; the mesh's first vertex
                    // is the offset into it.
                    UiDrawVertex v = list.Vertices[mesh.FirstVertex + i];
                    // Draw positions count y downwards from the top, so y is flipped with the
                    // screen height before the pivot is taken off. With a height of 1920 and a
                    // pivot at y 960, a vertex drawn at y 1010 becomes 1920 - 1010 - 960 = -50.
                    Vertices[i] = new UiVertex
                    {
                        Position = new Vector3(v.Position.X - pivot.X, list.ScreenHeight - v.Position.Y - pivot.Y, 0f),
                        Color = v.Color,
                        Uv0 = v.Uv,
                    };
                }
            }

            public Texture? Texture { get; }
            public UiVertex[] Vertices { get; }
        }

        // ---- DrawCircle ----

        private static DrawCircle Circle(Runtime rt, Action<DrawCircle> setUp)
        {
            SceneObject o = rt.CreateObject("Circle", active: false);
            // Far from the origin on purpose: the expected points lie around zero, so they only
            // match if the line is written in local space.
            o.Transform.Position = new Vector3(100, 0, 0);
            // Added before DrawCircle, which draws into the line renderer on the same object.
            o.AddComponent<LineRenderer>();
            var dc = o.AddComponent<DrawCircle>();
            setUp(dc);
            o.SetActive(true);
            return dc;
        }

        [Theory]
        [InlineData(DrawCircle.Axis.Z, 0f, 5f, 2f, 10f, 0f, 2f)]
        [InlineData(DrawCircle.Axis.Y, 5f, 2f, 0f, 0f, 2f, 10f)]
        [InlineData(DrawCircle.Axis.X, 2f, 5f, 0f, 2f, 0f, 10f)]
        public void The_circle_faces_its_axis(DrawCircle.Axis axis, float x0, float y0, float z0, float xq, float yq, float zq)
        {
            var rt = new Runtime();
            var host = new HeadlessHost(rt);
            DrawCircle dc = Circle(rt, c =>
            {
                c._axis = axis;
                c._horizRadius = 10f;
                c._vertRadius = 5f;
                c._offset = 2f;
            });
            host.Step();
            LineRenderer line = dc.GetComponent<LineRenderer>()!;

            // 60 segments need 61 points, because the last one repeats the first to close the
            // line.
            Assert.Equal(61, line.PositionCount);
            Assert.False(line.UseWorldSpace);
            Near(new Vector3(x0, y0, z0), line.GetPosition(0));
            // Point 15 of 60 is a quarter turn. The sine carries the horizontal radius and the
            // cosine the vertical one, so for axis Z the start is (0, 5, 2) and the quarter (10,
            // 0, 2), with the offset along the axis.
            Near(new Vector3(xq, yq, zq), line.GetPosition(15));
            Near(line.GetPosition(0), line.GetPosition(60));
        }

        [Fact]
        public void Changed_values_redraw_the_circle_on_the_next_frame()
        {
            var rt = new Runtime();
            var host = new HeadlessHost(rt);
            DrawCircle dc = Circle(rt, c => c._segments = 4);
            host.Step();
            LineRenderer line = dc.GetComponent<LineRenderer>()!;
            // With 4 segments the first step is already a quarter turn, which leaves only the
            // horizontal radius of 10.
            Near(new Vector3(10, 0, 0), line.GetPosition(1));

            dc._horizRadius = 3f;
            dc._segments = 8;
            host.Step();

            Assert.Equal(9, line.PositionCount);
            // Eight segments make steps of 45 degrees, so the point is about (2.12, 7.07, 0): the
            // new radius of 3 applies to x, while y keeps 10.
            Near(new Vector3(3 * MathF.Sin(MathF.PI / 4), 10 * MathF.Cos(MathF.PI / 4), 0), line.GetPosition(1));
            Near(new Vector3(0, 10, 0), line.GetPosition(8));
        }

        [Fact]
        public void With_checking_switched_off_later_changes_are_ignored()
        {
            var rt = new Runtime();
            var host = new HeadlessHost(rt);
            // The values present at the start are still drawn once; the switch only stops the
            // later comparison.
            DrawCircle dc = Circle(rt, c =>
            {
                c._segments = 4;
                c._checkValuesChanged = false;
            });
            host.Step();
            LineRenderer line = dc.GetComponent<LineRenderer>()!;

            dc._vertRadius = 1f;
            dc._segments = 6;
            host.Step(3);

            // Still 4 segments plus the closing point, and the top still at radius 10, although
            // both fields changed three frames ago.
            Assert.Equal(5, line.PositionCount);
            Near(new Vector3(0, 10, 0), line.GetPosition(0));
        }

        // ---- DynamicGrid ----

        [Theory]
        [InlineData(735f, 435f, 3, 2, 200f, 150f)]
        [InlineData(735f, 435f, 0, 2, 0f, 150f)]
        [InlineData(735f, 435f, 3, 0, 200f, 0f)]
        [InlineData(100f, 435f, 3, 2, 0f, 150f)]
        public void The_grid_cells_fill_the_rectangle_less_the_border(float w, float h, int col, int row, float cw, float ch)
        {
            (Runtime _, HeadlessHost host, Canvas canvas) = Ui();
            RectTransform rect = Engine.UI.Ui.CreateElement("Grid", canvas.Transform, new Vector2(w, h));
            rect.SceneObject.SetActive(false);
            var grid = rect.SceneObject.AddComponent<GridLayoutGroup>();
            var dg = rect.SceneObject.AddComponent<DynamicGrid>();
            dg.col = col;
            dg.row = row;
            rect.SceneObject.SetActive(true);
            host.Step();

            // The expected sizes follow from a border of 135 in each direction: (735 - 135) / 3 =
            // 200 and (435 - 135) / 2 = 150. Zero columns or rows give 0 instead of a division by
            // zero, and a width of 100, smaller than the border, gives 0 instead of a negative
            // size.
            Assert.Equal(new Vector2(cw, ch), grid.CellSize);

            // Sized once: a later change of the rectangle leaves the cells as they are.
            rect.SizeDelta = new Vector2(2000, 2000);
            host.Step();
            Assert.Equal(new Vector2(cw, ch), grid.CellSize);
        }

        // ---- Background ----

        [Fact]
        public void The_background_scrolls_its_shared_material_and_everything_drawn_with_it()
        {
            var rt = new Runtime();
            // A quarter second per frame is exact in binary, so the offsets below can be compared
            // without a tolerance.
            var host = new HeadlessHost(rt, frameTime: 0.25f);
            var shared = new Material("Stars");
            // A second object with the same material, to show that the scrolling reaches whatever
            // shares it.
            var other = rt.CreateObject("Other").AddComponent<MeshRenderer>();
            other.SharedMaterial = shared;
            SceneObject o = rt.CreateObject("Sky", active: false);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = shared;
            o.AddComponent<Background>().speed = 1f;
            o.SetActive(true);

            host.Step(2);
            Assert.Equal(new Vector2(0.5f, 0f), shared.MainTextureOffset);
            // Six frames make 1.5 seconds at speed 1. The offset wraps at 1, so it is 0.5 again,
            // and one more frame brings it to 0.75.
            host.Step(4);
            Assert.Equal(new Vector2(0.5f, 0f), other.SharedMaterial!.GetTextureOffset(MaterialTextures.MainTex));
            host.Step(1);
            Assert.Equal(0.75f, shared.MainTextureOffset.X);
            // The offset is written to the shared material; a private copy for this renderer would
            // leave the other object standing still.
            Assert.False(r.HasOwnMaterial);
        }

        // ---- Util ----

        [Fact]
        public void The_orthographic_bounds_follow_the_screen_shape()
        {
            var rt = new Runtime(new RuntimeOptions { Width = 1080, Height = 1920 });
            var cam = rt.CreateObject("Cam").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 5f;
            cam.Transform.Position = new Vector3(1, 2, 3);

            Bounds b = Util.OrthographicBounds(cam);

            Assert.Equal(new Vector3(1, 2, 3), b.center);
            // The height is twice the orthographic size, 10, and the width follows the aspect
            // ratio: 10 * 1080 / 1920 = 5.625. The box has no depth and is centred on the camera.
            Assert.Equal(new Vector3(5.625f, 10f, 0f), b.size);
        }
    }
}
