using System.Globalization;
using System.Numerics;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// Small scenes for checking the host without the game: chosen with the environment variable
/// STACKORA_SCENE. "bench" is a board of 81 tiles and 15 cubes that logs every press and key (for frame
/// times and replays); "probe" and "probe-perspective" put markers at known world points so a screenshot
/// can be held against <see cref="Camera.WorldToScreenPoint"/>.
/// </summary>
public static class HostCheckScenes
{
    public const string VariableName = "STACKORA_SCENE";
    public const string Bench = "bench";
    public const string Probe = "probe";
    public const string ProbePerspective = "probe-perspective";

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

    public static bool IsKnown(string? name) => name is Bench or Probe or ProbePerspective;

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
            default:
                throw new ArgumentException($"no host check scene named '{name}'; use {Bench}, {Probe} or {ProbePerspective}", nameof(name));
        }
    }

    /// <summary>The probe: a lit cube, unlit markers at known points, a vertex-coloured mesh, and an inset camera on its own layer.</summary>
    public static void BuildProbe(Runtime rt, bool orthographic)
    {
        rt.RenderSettings.ambientLight = new Color(0.25f, 0.25f, 0.25f);

        SceneObject camObj = rt.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.position = new Vector3(4f, 4.5f, -6f);
        camObj.Transform.LookAt(BigCubeAt, Vector3.UnitY);
        Camera cam = camObj.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 3.5f;
        cam.fieldOfView = 50f;
        cam.backgroundColor = ProbeBackground;
        cam.cullingMask = ~(1 << InsetLayer);

        SceneObject lightObj = rt.CreateObject("Light");
        lightObj.Transform.rotation = Turning.Euler(50f, -30f, 0f);
        lightObj.AddComponent<Light>().intensity = 0.9f;

        Box(rt, "Big Cube", BigCubeAt, BigCubeSize, new Color(0.8f, 0.8f, 0.8f), unlit: false);
        Box(rt, "Red Marker", RedMarkerAt, MarkerSize, MarkerRed, unlit: true);
        Box(rt, "Blue Marker", BlueMarkerAt, MarkerSize, MarkerBlue, unlit: true);

        // Vertex colours on an unlit square facing the camera: the own-mesh path.
        SceneObject meshObj = rt.CreateObject("Yellow Mesh");
        meshObj.Transform.position = YellowMeshAt;
        meshObj.Transform.rotation = camObj.Transform.rotation;
        var mesh = new Mesh("Yellow Square")
        {
            Vertices = [new(-0.2f, -0.2f, 0), new(0.2f, -0.2f, 0), new(0.2f, 0.2f, 0), new(-0.2f, 0.2f, 0)],
            Colors = [MarkerYellow, MarkerYellow, MarkerYellow, MarkerYellow],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        MeshRenderer mr = meshObj.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = new Material("Vertex Colour") { unlit = true };

        // A lit mesh without normals (worked out from its winding), turned to face the camera: the own-mesh
        // path's normal matrix and light.
        SceneObject litObj = rt.CreateObject("Lit Mesh");
        litObj.Transform.position = LitMeshAt;
        Vector3 toCamera = Vector3.Normalize(camObj.Transform.position - LitMeshAt);
        litObj.Transform.rotation = Quaternion.CreateFromAxisAngle(
            Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toCamera)), MathF.Acos(Vector3.Dot(Vector3.UnitY, toCamera)));
        var litMesh = new Mesh("Lit Square")
        {
            Vertices = [new(-0.3f, 0, -0.3f), new(0.3f, 0, -0.3f), new(0.3f, 0, 0.3f), new(-0.3f, 0, 0.3f)],
            // cross(b - a, c - a) is +y for both triangles.
            Indices = [0, 2, 1, 0, 3, 2],
        };
        MeshRenderer litRenderer = litObj.AddComponent<MeshRenderer>();
        litRenderer.mesh = litMesh;
        litRenderer.sharedMaterial = new Material("Lit Grey") { color = new Color(LitMeshGrey, LitMeshGrey, LitMeshGrey) };

        // An inset in the upper right, drawn after the main camera, seeing only its own layer.
        SceneObject insetObj = rt.CreateObject("Inset Camera");
        insetObj.Transform.position = new Vector3(50f, 0f, -5f);
        Camera inset = insetObj.AddComponent<Camera>();
        inset.depth = 1;
        inset.orthographic = true;
        inset.orthographicSize = 1f;
        inset.rect = new Rect(0.62f, 0.7f, 0.33f, 0.25f);
        inset.backgroundColor = Color.Black;
        inset.cullingMask = 1 << InsetLayer;
        SceneObject green = Box(rt, "Green Marker", GreenMarkerAt, MarkerSize, MarkerGreen, unlit: true);
        green.Layer = InsetLayer;

        // Decoys that a camera ignoring its culling mask would show: green on the inset's layer in the main
        // view, magenta on the default layer in front of the inset camera.
        Box(rt, "Green Decoy", new Vector3(-0.3f, 2.3f, 0.3f), MarkerSize, MarkerGreen, unlit: true).Layer = InsetLayer;
        Box(rt, "Magenta Decoy", new Vector3(49.5f, -0.4f, 0f), MarkerSize, MarkerMagenta, unlit: true);
    }

    /// <summary>A 9 x 9 board of tiles, 15 cubes on it (two of them turning, one see-through), and an input logger.</summary>
    public static void BuildBench(Runtime rt)
    {
        rt.RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.45f);

        SceneObject camObj = rt.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.rotation = Turning.Euler(35f, 45f, 0f);
        camObj.Transform.position = new Vector3(4f, 0f, 4f) - camObj.Transform.forward * 30f;
        Camera cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 9.6f;
        cam.backgroundColor = new Color(0.16f, 0.2f, 0.3f);

        SceneObject lightObj = rt.CreateObject("Light");
        lightObj.Transform.rotation = Turning.Euler(50f, -30f, 0f);
        lightObj.AddComponent<Light>().intensity = 0.8f;

        var tile = new Material("Tile") { color = new Color(0.85f, 0.82f, 0.74f) };
        for (int row = 0; row < 9; row++)
        {
            for (int col = 0; col < 9; col++)
            {
                SceneObject t = rt.CreateObject(string.Create(CultureInfo.InvariantCulture, $"Tile {row},{col}"));
                t.Transform.position = new Vector3(col, -0.1f, row);
                t.Transform.localScale = new Vector3(0.94f, 0.2f, 0.94f);
                t.AddComponent<MeshRenderer>().mesh = Mesh.Cube;
                t.GetComponent<MeshRenderer>()!.sharedMaterial = tile;
                t.AddComponent<BoxCollider>();
            }
        }

        for (int i = 0; i < 15; i++)
        {
            Color c = Color.HSVToRGB(i / 15f, 0.65f, 0.95f);
            SceneObject cube = Box(rt, string.Create(CultureInfo.InvariantCulture, $"Cube {i}"),
                new Vector3(i % 5 * 2f, 0.5f + i / 5, i / 5 * 3f + 1f), 0.9f, c, unlit: false);
            cube.AddComponent<BoxCollider>();
            if (i == 7) cube.GetComponent<MeshRenderer>()!.sharedMaterial!.color = c.WithAlpha(0.5f);
            if (i == 7) cube.GetComponent<MeshRenderer>()!.sharedMaterial!.transparent = true;
            if (i is 3 or 11) cube.AddBehaviour<Spin>();
        }

        rt.CreateObject("Input Logger").AddBehaviour<InputLogger>();
    }

    private static SceneObject Box(Runtime rt, string name, Vector3 at, float size, Color colour, bool unlit)
    {
        SceneObject o = rt.CreateObject(name);
        o.Transform.position = at;
        o.Transform.localScale = new Vector3(size);
        MeshRenderer mr = o.AddComponent<MeshRenderer>();
        mr.mesh = Mesh.Cube;
        mr.sharedMaterial = new Material(name) { color = colour, unlit = unlit };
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
            if (cam is not null && Runtime.Physics.Raycast(cam.ScreenPointToRay(p), out RaycastHit hit)) target = hit.sceneObject.Name;
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"{what} button {button} at {p.X:0.#} {p.Y:0.#} on {target}"));
        }
    }
}
