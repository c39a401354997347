using System.Globalization;
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;

namespace Stackora.HostChecks;

/// <summary>
/// Small scenes for checking the host without the game, run by name (<see cref="HostCheckProgram"/>). "bench" is a
/// board of 81 tiles and 15 cubes that logs every press and key (for frame times and replays); "probe" and
/// "probe-perspective" put markers at known world points so a screenshot can be held against
/// <see cref="Camera.WorldToScreenPoint"/>; "probe-ui" is a canvas with a plain, a shaded and a pictured element and
/// a text; "probe-share" shares a capture of itself through the sharing bridge, so the share sheet opens over it;
/// "probe-lines" has lines and a 3D text at known places.
/// </summary>
public static class HostCheckScenes
{
    public const string Bench = "bench";
    public const string Probe = "probe";
    public const string ProbePerspective = "probe-perspective";
    public const string ProbeUi = "probe-ui";
    public const string ProbeShare = "probe-share";
    public const string ProbeLines = "probe-lines";

    public static readonly Color LineMagenta = new(1, 0, 1);
    public static readonly Color LineCyan = new(0, 1, 1);
    public static readonly Color TextGreen = new(0, 1, 0);
    public static readonly Vector3 LineFrom = new(-2f, 1f, 0f), LineTo = new(2f, 1f, 0f);
    public static readonly Vector3 HiddenLineFrom = new(-2f, 0f, 0f), HiddenLineTo = new(2f, 0f, 0f);
    public static readonly Vector3 TextAt = new(-2f, -1.2f, 0f);
    public const float LineWidth = 0.3f;
    public const string ProbeText = "TTTT";

    /// <summary>The layer only the probe's inset camera draws.</summary>
    public const int InsetLayer = 8;

    public static readonly Color MarkerRed = new(1, 0, 0);
    public static readonly Color MarkerBlue = new(0, 0, 1);
    public static readonly Color MarkerYellow = new(1, 1, 0);
    public static readonly Color MarkerGreen = new(0, 1, 0);
    public static readonly Color MarkerMagenta = new(1, 0, 1);
    public static readonly Color ProbeBackground = new(0.1f, 0.1f, 0.1f);

    public static readonly Vector3 RedMarkerAt = new(-2.5f, 1.5f, 1.0f);
    public static readonly Vector3 BlueMarkerAt = new(2.0f, -0.5f, -1.0f);
    public static readonly Vector3 YellowMeshAt = new(-1.8f, -1.2f, -0.5f);
    public static readonly Vector3 LitMeshAt = new(1.6f, 1.9f, -1.2f);
    public const float LitMeshGrey = 0.6f;
    public static readonly Vector3 GreenMarkerAt = new(50.6f, 0.35f, 0f);
    public static readonly Vector3 BigCubeAt = new(0f, 0.5f, 0f);
    public const float BigCubeSize = 2f;
    public const float MarkerSize = 0.3f;

    public static bool IsKnown(string? name) => name is Bench or Probe or ProbePerspective or ProbeUi or ProbeShare or ProbeLines;

    /// <summary>The scenes' names, for a message that lists them.</summary>
    public static readonly string Names = string.Join(", ", Bench, Probe, ProbePerspective, ProbeUi, ProbeShare, ProbeLines);

    /// <summary>Builds the named scene into the runtime as its base scene.</summary>
    public static void Install(Runtime rt, string name)
    {
        switch (name)
        {
            case Bench:
                rt.Scenes.Register(Bench, BuildBench);
                rt.Scenes.Load(Bench);
                break;
            case Probe:
                rt.Scenes.Register(Probe, r => BuildProbe(r, orthographic: true));
                rt.Scenes.Load(Probe);
                break;
            case ProbePerspective:
                rt.Scenes.Register(ProbePerspective, r => BuildProbe(r, orthographic: false));
                rt.Scenes.Load(ProbePerspective);
                break;
            case ProbeUi:
                rt.Scenes.Register(ProbeUi, BuildProbeUi);
                rt.Scenes.Load(ProbeUi);
                break;
            case ProbeShare:
                rt.Scenes.Register(ProbeShare, BuildProbeShare);
                rt.Scenes.Load(ProbeShare);
                break;
            case ProbeLines:
                rt.Scenes.Register(ProbeLines, BuildProbeLines);
                rt.Scenes.Load(ProbeLines);
                break;
            default:
                throw new ArgumentException($"no host check scene named '{name}'; use one of {Names}", nameof(name));
        }
    }

    /// <summary>The probe: a lit cube, unlit markers at known points, a vertex-coloured mesh, and an inset camera on its own layer.</summary>
    public static void BuildProbe(Runtime rt, bool orthographic)
    {
        rt.RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f);

        SceneObject camObj = rt.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(4f, 4.5f, -6f);
        camObj.Transform.LookAt(BigCubeAt, Vector3.UnitY);
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3.5f;
        cam.FieldOfView = 50f;
        cam.BackgroundColor = ProbeBackground;
        cam.CullingMask = ~(1 << InsetLayer);

        SceneObject lightObj = rt.CreateObject("Light");
        lightObj.Transform.Rotation = Turning.Euler(50f, -30f, 0f);
        lightObj.AddComponent<Light>().Intensity = 0.9f;

        Box(rt, "Big Cube", BigCubeAt, BigCubeSize, new Color(0.8f, 0.8f, 0.8f), unlit: false);
        Box(rt, "Red Marker", RedMarkerAt, MarkerSize, MarkerRed, unlit: true);
        Box(rt, "Blue Marker", BlueMarkerAt, MarkerSize, MarkerBlue, unlit: true);

        // Vertex colours on an unlit square facing the camera: the own-mesh path.
        SceneObject meshObj = rt.CreateObject("Yellow Mesh");
        meshObj.Transform.Position = YellowMeshAt;
        meshObj.Transform.Rotation = camObj.Transform.Rotation;
        var mesh = new Mesh("Yellow Square")
        {
            Vertices = [new(-0.2f, -0.2f, 0), new(0.2f, -0.2f, 0), new(0.2f, 0.2f, 0), new(-0.2f, 0.2f, 0)],
            Colors = [MarkerYellow, MarkerYellow, MarkerYellow, MarkerYellow],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        MeshRenderer mr = meshObj.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = new Material("Vertex Colour") { Unlit = true };

        // A lit mesh without normals (worked out from its winding), turned to face the camera: the own-mesh
        // path's normal matrix and light.
        SceneObject litObj = rt.CreateObject("Lit Mesh");
        litObj.Transform.Position = LitMeshAt;
        Vector3 toCamera = Vector3.Normalize(camObj.Transform.Position - LitMeshAt);
        litObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(
            Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toCamera)), MathF.Acos(Vector3.Dot(Vector3.UnitY, toCamera)));
        var litMesh = new Mesh("Lit Square")
        {
            Vertices = [new(-0.3f, 0, -0.3f), new(0.3f, 0, -0.3f), new(0.3f, 0, 0.3f), new(-0.3f, 0, 0.3f)],
            // cross(b - a, c - a) is +y for both triangles.
            Indices = [0, 2, 1, 0, 3, 2],
        };
        MeshRenderer litRenderer = litObj.AddComponent<MeshRenderer>();
        litRenderer.Mesh = litMesh;
        litRenderer.SharedMaterial = new Material("Lit Grey") { Color = new Color(LitMeshGrey, LitMeshGrey, LitMeshGrey) };

        // An inset in the upper right, drawn after the main camera, seeing only its own layer.
        SceneObject insetObj = rt.CreateObject("Inset Camera");
        insetObj.Transform.Position = new Vector3(50f, 0f, -5f);
        Camera inset = insetObj.AddComponent<Camera>();
        inset.Depth = 1;
        inset.Orthographic = true;
        inset.OrthographicSize = 1f;
        inset.Rect = new Rect(0.62f, 0.7f, 0.33f, 0.25f);
        inset.BackgroundColor = Color.Black;
        inset.CullingMask = 1 << InsetLayer;
        SceneObject green = Box(rt, "Green Marker", GreenMarkerAt, MarkerSize, MarkerGreen, unlit: true);
        green.Layer = InsetLayer;

        // Decoys that a camera ignoring its culling mask would show: green on the inset's layer in the main
        // view, magenta on the default layer in front of the inset camera.
        Box(rt, "Green Decoy", new Vector3(-0.3f, 2.3f, 0.3f), MarkerSize, MarkerGreen, unlit: true).Layer = InsetLayer;
        Box(rt, "Magenta Decoy", new Vector3(49.5f, -0.4f, 0f), MarkerSize, MarkerMagenta, unlit: true);
    }

    /// <summary>
    /// Lines and a text seen straight on: a magenta line, a cyan one on a layer the camera does not draw, and
    /// a green "TTTT" one unit tall whose left middle sits on <see cref="TextAt"/>.
    /// </summary>
    public static void BuildProbeLines(Runtime rt)
    {
        SceneObject camObj = rt.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        cam.BackgroundColor = ProbeBackground;
        cam.CullingMask = ~(1 << InsetLayer);

        Line(rt, "Magenta Line", LineFrom, LineTo, LineMagenta);
        Line(rt, "Hidden Line", HiddenLineFrom, HiddenLineTo, LineCyan).SceneObject.Layer = InsetLayer;

        SceneObject textObj = rt.CreateObject("Probe Text");
        textObj.Transform.Position = TextAt;
        TextMesh text = textObj.AddComponent<TextMesh>();
        text.Content = ProbeText;
        text.FontSize = 10;
        text.Anchor = TextAnchor.MiddleLeft;
        text.Color = TextGreen;
    }

    private static LineRenderer Line(Runtime rt, string name, Vector3 from, Vector3 to, Color colour)
    {
        LineRenderer line = rt.CreateObject(name).AddComponent<LineRenderer>();
        line.SetPositions([from, to]);
        line.StartWidth = line.EndWidth = LineWidth;
        line.StartColor = line.EndColor = colour;
        return line;
    }

    /// <summary>A 9 x 9 board of tiles, 15 cubes on it (two of them turning, one see-through), and an input logger.</summary>
    public static void BuildBench(Runtime rt)
    {
        rt.RenderSettings.AmbientLight = new Color(0.4f, 0.4f, 0.45f);

        SceneObject camObj = rt.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Rotation = Turning.Euler(35f, 45f, 0f);
        camObj.Transform.Position = new Vector3(4f, 0f, 4f) - camObj.Transform.Forward * 30f;
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 9.6f;
        cam.BackgroundColor = new Color(0.16f, 0.2f, 0.3f);

        SceneObject lightObj = rt.CreateObject("Light");
        lightObj.Transform.Rotation = Turning.Euler(50f, -30f, 0f);
        lightObj.AddComponent<Light>().Intensity = 0.8f;

        var tile = new Material("Tile") { Color = new Color(0.85f, 0.82f, 0.74f) };
        for (int row = 0; row < 9; row++)
        {
            for (int col = 0; col < 9; col++)
            {
                SceneObject t = rt.CreateObject(string.Create(CultureInfo.InvariantCulture, $"Tile {row},{col}"));
                t.Transform.Position = new Vector3(col, -0.1f, row);
                t.Transform.LocalScale = new Vector3(0.94f, 0.2f, 0.94f);
                t.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
                t.GetComponent<MeshRenderer>()!.SharedMaterial = tile;
                t.AddComponent<BoxCollider>();
            }
        }

        for (int i = 0; i < 15; i++)
        {
            Color c = Color.HSVToRGB(i / 15f, 0.65f, 0.95f);
            SceneObject cube = Box(rt, string.Create(CultureInfo.InvariantCulture, $"Cube {i}"),
                new Vector3(i % 5 * 2f, 0.5f + i / 5, i / 5 * 3f + 1f), 0.9f, c, unlit: false);
            cube.AddComponent<BoxCollider>();
            if (i == 7) cube.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = c.WithAlpha(0.5f);
            if (i == 7) cube.GetComponent<MeshRenderer>()!.SharedMaterial!.Transparent = true;
            if (i is 3 or 11) cube.AddBehaviour<Spin>();
        }

        rt.CreateObject("Input Logger").AddBehaviour<InputLogger>();
    }

    // ---- the UI probe ----

    public static readonly Color UiPanelColour = new(0.2f, 0.3f, 0.6f);
    public static readonly Color UiTextColour = Color.White;
    public static readonly Color GradientTop = new(1f, 0f, 0f);
    public static readonly Color GradientBottom = new(0f, 0f, 1f);

    /// <summary>The four quarters of the probe's picture: top-left, top-right, bottom-left, bottom-right.</summary>
    public static readonly Color[] PictureQuarters = [new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 1f), new(0f, 1f, 1f)];

    public const string UiText = "Stackora 123";
    public const float UiTextSize = 120f;

    /// <summary>Canvas units (1080 x 1920 reference), from the canvas' centre: the panel with the text, the gradient, the picture.</summary>
    public static readonly Vector2 PanelAt = new(0f, 500f), PanelSize = new(900f, 300f);
    public static readonly Vector2 GradientAt = new(0f, 0f), GradientSize = new(900f, 300f);
    public static readonly Vector2 PictureAt = new(0f, -500f), PictureSize = new(400f, 400f);

    /// <summary>A canvas over a plain background: a panel holding a text, a two-colour gradient mesh and a 2 x 2 picture.</summary>
    public static void BuildProbeUi(Runtime rt)
    {
        SceneObject camObj = rt.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = ProbeBackground;

        Canvas canvas = Ui.CreateCanvas(rt, "Canvas");
        Transform root = canvas.Transform;

        RectTransform panel = Ui.CreateElement("Panel", root, PanelSize);
        panel.AnchoredPosition = PanelAt;
        panel.SceneObject.AddComponent<Image>().Color = UiPanelColour;
        RectTransform textRect = Ui.CreateStretched("Text", panel.Transform);
        Text text = textRect.SceneObject.AddComponent<Text>();
        text.Content = UiText;
        text.FontSize = UiTextSize;
        text.Color = UiTextColour;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;

        RectTransform gradient = Ui.CreateElement("Gradient", root, GradientSize);
        gradient.AnchoredPosition = GradientAt;
        gradient.SceneObject.AddComponent<VerticalGradient>();

        var px = new byte[16];
        for (int i = 0; i < 4; i++)
        {
            Color c = PictureQuarters[i];
            px[i * 4] = (byte)(c.R * 255);
            px[i * 4 + 1] = (byte)(c.G * 255);
            px[i * 4 + 2] = (byte)(c.B * 255);
            px[i * 4 + 3] = 255;
        }
        RectTransform picture = Ui.CreateElement("Picture", root, PictureSize);
        picture.AnchoredPosition = PictureAt;
        picture.SceneObject.AddComponent<Image>().Sprite = new Sprite(new Texture("Quarters", 2, 2, px));
    }

    /// <summary>A custom graphic: its rectangle as two triangles, red along the top edge, blue along the bottom.</summary>
    private sealed class VerticalGradient : CustomGraphic
    {
        protected override void OnPopulateMesh(UiVertexHelper vh)
        {
            Rect r = RectTransform.Rect;
            vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), GradientBottom, new Vector2(0f, 1f));
            vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), GradientTop, new Vector2(0f, 0f));
            vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), GradientTop, new Vector2(1f, 0f));
            vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), GradientBottom, new Vector2(1f, 1f));
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }

    // ---- the share probe ----

    public const int ShareFrame = 10;
    public const string ShareText = "Probe share text: the sheet shows this";
    public const string ShareImageName = "imagen.png";
    public const string SheetClosedLine = "share sheet closed";
    public const string PressReachedScene = "a press reached the scene";
    public const string EscapeReachedScene = "an Esc reached the scene";

    /// <summary>
    /// Three bright cubes; in frame <see cref="ShareFrame"/> it captures itself and shares the capture with a text
    /// through the bridge, as the game's share button does. It logs when the sheet closes and any press or Esc it gets.
    /// </summary>
    public static void BuildProbeShare(Runtime rt)
    {
        rt.RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.35f);
        SceneObject camObj = rt.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Rotation = Turning.Euler(35f, 45f, 0f);
        camObj.Transform.Position = -camObj.Transform.Forward * 20f;
        Camera cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        cam.BackgroundColor = new Color(0.1f, 0.5f, 0.2f);
        SceneObject lightObj = rt.CreateObject("Light");
        lightObj.Transform.Rotation = Turning.Euler(50f, -30f, 0f);
        lightObj.AddComponent<Light>().Intensity = 0.6f;
        Box(rt, "Red", new Vector3(-1.5f, 0f, 0f), 1f, MarkerRed, unlit: true);
        Box(rt, "Yellow", Vector3.Zero, 1f, MarkerYellow, unlit: true);
        Box(rt, "Blue", new Vector3(1.5f, 0f, 0f), 1f, MarkerBlue, unlit: true);
        rt.CreateObject("Sharer").AddBehaviour<Sharer>();
    }

    private sealed class Sharer : Behaviour
    {
        private ShareSheet? _sheet;
        private bool _wasOpen;

        protected override void Tick()
        {
            int frame = Time.FrameCount;
            if (frame == ShareFrame)
            {
                Runtime.Capture.CaptureScreenshot(ShareImageName);
                Share(Runtime.Capture.PathInDataFolder(ShareImageName));
                _sheet = Runtime.Services.Get<ShareSheet>();
            }
            bool open = _sheet?.IsOpen == true;
            if (_wasOpen && !open) Log.Write(SheetClosedLine);
            _wasOpen = open;
            if (Input.GetMouseButtonDown(0)) Log.Write(PressReachedScene);
            if (Input.GetKeyDown(Key.Escape)) Log.Write(EscapeReachedScene);
        }

        private void Share(string imagePath)
        {
            AndroidBridge bridge = PlatformServices.Bridge(Runtime);
            AndroidClass intentClass = bridge.GetClass(AndroidBridge.IntentClassName);
            AndroidObject intent = intentClass.New();
            intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
            AndroidObject uri = bridge.GetClass(AndroidBridge.UriClassName).CallStatic<AndroidObject>("parse", "file://" + imagePath);
            intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_STREAM"), uri);
            intent.Call("setType", "image/png");
            intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), ShareText);
            AndroidObject activity = bridge.GetClass(AndroidBridge.HostClassName).GetStatic<AndroidObject>(AndroidBridge.CurrentActivityField);
            activity.Call("startActivity", intentClass.CallStatic<AndroidObject>("createChooser", intent, ""));
        }
    }

    private static SceneObject Box(Runtime rt, string name, Vector3 at, float size, Color colour, bool unlit)
    {
        SceneObject o = rt.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        MeshRenderer mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Cube;
        mr.SharedMaterial = new Material(name) { Color = colour, Unlit = unlit };
        return o;
    }

    /// <summary>Turns about the vertical at a steady rate, so every frame changes the picture.</summary>
    private sealed class Spin : Behaviour
    {
        protected override void Tick() => Transform.Rotate(Vector3.UnitY, 40f * Time.DeltaTime);
    }

    /// <summary>Logs presses (with what they hit), key presses and resizes: a replay must log the same.</summary>
    private sealed class InputLogger : Behaviour
    {
        private static readonly Key[] Keys = Enum.GetValues<Key>();

        protected override void Start()
        {
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"bench scene, first random number {Runtime.Random.Range(0, 1000000)}"));
            Runtime.Screen.Resized += OnResized;
        }

        protected override void OnDestroyed() => Runtime.Screen.Resized -= OnResized;

        private void OnResized(int w, int h) => Log.Write(string.Create(CultureInfo.InvariantCulture, $"screen {w}x{h}"));

        protected override void Tick()
        {
            for (int b = 0; b < Input.ButtonCount; b++)
            {
                if (Input.GetMouseButtonDown(b)) LogPointer("press", b);
                if (Input.GetMouseButtonUp(b)) LogPointer("release", b);
            }
            for (int i = 0; i < Keys.Length; i++)
                if (Keys[i] != Key.None && Input.GetKeyDown(Keys[i])) Log.Write("key " + Keys[i]);
        }

        private void LogPointer(string what, int button)
        {
            Vector2 p = Input.MousePosition;
            string target = "nothing";
            Camera? cam = Runtime.MainCamera;
            if (cam is not null && Runtime.Physics.Raycast(cam.ScreenPointToRay(p), out RaycastHit hit)) target = hit.SceneObject.Name;
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"{what} button {button} at {p.X:0.#} {p.Y:0.#} on {target}"));
        }
    }
}
