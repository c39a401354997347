using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Content;
using Stackora.Game.Core;

namespace Stackora.Game.Presentation;

/// <summary>
/// Gives every cube of the round's pieces a rim that stands out from what is behind it (<see cref="EdgeContrast"/>):
/// the floor's tiles for a cube over the board, the sky at its height on the screen for one beside it. The pieces keep
/// their random colours; only the rims' tones are written, so the round plays and logs exactly as without them.
/// </summary>
public sealed class CubeRims : Behaviour
{
    /// <summary>A hair over the 3 to 1 asked for, for the rounding of what is finally drawn.</summary>
    public float ratio = EdgeContrast.MinimumRatio + 0.1f;

    /// <summary>The share of a floor's tile pixels at each end that counts as detail (seams, bevels), not ground.</summary>
    public float floorDetail = 0.1f;

    /// <summary>The round controller; this object's when not set.</summary>
    public ManagerGame3d? game;

    /// <summary>The sky; the main camera's when not set.</summary>
    public GradientBackground? sky;

    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<MeshRenderer, Seen> _seen = new();
    private readonly List<MeshRenderer> _gone = new();
    private readonly (float Low, float High)?[] _floors = new (float, float)?[FloorLooks.Count + 1];

    private struct Seen
    {
        public Color Face;
        public float Low, High, Tone;
    }

    protected override void OnCreate() => game ??= GetComponent<ManagerGame3d>();

    protected override void LateTick()
    {
        Camera? cam = Runtime.MainCamera;
        if (cam is null) return;
        sky ??= cam.GetComponent<GradientBackground>();
        (float Low, float High) floor = Floor(game?.PisoRonda ?? 0);

        Runtime.FindObjectsWithTag(MapMaker.RoundObjectsTag, _roots);
        for (int i = 0; i < _roots.Count; i++)
        {
            SceneObject root = _roots[i];
            if (root.GetComponent<DragThrow>() is null) continue;
            Transform t = root.Transform;
            for (int k = 0; k < t.ChildCount; k++)
            {
                Transform cube = t.GetChild(k);
                MeshRenderer? r = cube.SceneObject.GetComponent<MeshRenderer>();
                if (r is null || !r.IsAlive || !cube.SceneObject.ActiveInHierarchy) continue;
                (float low, float high) = OverBoard(cube.Position) ? floor : Sky(cam, cube.Position);
                Rim(r, low, high);
            }
        }
        _roots.Clear();
        if (Time.FrameCount % 300 == 0) Forget();
    }

    private void Rim(MeshRenderer r, float low, float high)
    {
        Material m = r.Material;
        Color face = m.Color;
        if (_seen.TryGetValue(r, out Seen s) && s.Face == face && MathF.Abs(s.Low - low) < 0.002f && MathF.Abs(s.High - high) < 0.002f)
        {
            m.RimTone = s.Tone;
            return;
        }
        float tone = EdgeContrast.Tone(face, low, high, ratio);
        _seen[r] = new Seen { Face = face, Low = low, High = high, Tone = tone };
        m.RimTone = tone;
    }

    // The cubes of a round go with it.
    private void Forget()
    {
        // Over the pairs, not the keys: the key view is an object of its own.
        foreach (KeyValuePair<MeshRenderer, Seen> e in _seen)
            if (!e.Key.IsAlive) _gone.Add(e.Key);
        for (int i = 0; i < _gone.Count; i++) _seen.Remove(_gone[i]);
        _gone.Clear();
    }

    private static bool OverBoard(Vector3 p) => p.X >= -0.5f && p.X <= MapSuelo.filas - 0.5f && p.Z >= -0.5f && p.Z <= MapSuelo.columnas - 0.5f;

    /// <summary>The luminances of the sky over the screen rows a cube spans.</summary>
    private (float Low, float High) Sky(Camera cam, Vector3 at)
    {
        if (sky is null) return (0f, 1f);
        Screen screen = Runtime.Screen;
        float y = cam.WorldToScreenPoint(at).Y;
        float half = cam.Orthographic && cam.OrthographicSize > 0f ? 0.9f * screen.Height / (2f * cam.OrthographicSize) : 0f;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = -1; i <= 1; i++)
        {
            float f = Math.Clamp((y + i * half) / screen.Height, 0f, 1f);
            float l = EdgeContrast.Luminance(Color.Lerp(sky.bottomColor, sky.topColor, f));
            low = MathF.Min(low, l);
            high = MathF.Max(high, l);
        }
        return (low, high);
    }

    /// <summary>
    /// The luminances of floor <paramref name="tipo"/>'s tiles as drawn: the picture under the checkerboard's two greys,
    /// lit as a top face is, without the darkest and lightest <see cref="floorDetail"/> of its pixels.
    /// </summary>
    public (float Low, float High) Floor(int tipo)
    {
        tipo = Math.Clamp(tipo, 1, FloorLooks.Count);
        if (_floors[tipo] is { } known) return known;
        (float, float) range = FloorRange(tipo, TopShade(Runtime), floorDetail);
        _floors[tipo] = range;
        return range;
    }

    /// <summary>The light on a face looking straight up: the ambient and every directional light.</summary>
    public static Vector3 TopShade(Runtime rt)
    {
        Color a = rt.RenderSettings.AmbientLight;
        var shade = new Vector3(a.R, a.G, a.B);
        IReadOnlyList<Light> lights = rt.Registry.AllLights;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.Type != LightType.Directional || !l.Enabled || !l.IsAlive || !l.SceneObject.ActiveInHierarchy) continue;
            Vector3 dir = l.Transform.Forward;
            if (dir.LengthSquared() < 1e-12f) continue;
            float up = MathF.Max(0f, -Vector3.Normalize(dir).Y);
            shade += new Vector3(l.Color.R, l.Color.G, l.Color.B) * (l.Intensity * up);
        }
        return shade;
    }

    /// <summary>The luminance range of a floor's tiles under the given light, less the given share of detail at each end.</summary>
    public static (float Low, float High) FloorRange(int tipo, Vector3 shade, float detail)
    {
        Texture t = FloorLooks.Create(tipo);
        byte[] px = t.Pixels;
        int n = px.Length / 4;
        var l = new float[2 * n];
        ReadOnlySpan<Color> greys = [new MapSuelo(tipo).CubeColor(0), new MapSuelo(tipo).CubeColor(1)];
        for (int g = 0; g < greys.Length; g++)
        for (int i = 0; i < n; i++)
        {
            Color grey = greys[g];
            var c = new Color(Math.Min(1f, px[4 * i] / 255f * grey.R * shade.X), Math.Min(1f, px[4 * i + 1] / 255f * grey.G * shade.Y),
                Math.Min(1f, px[4 * i + 2] / 255f * grey.B * shade.Z));
            l[g * n + i] = EdgeContrast.Luminance(c);
        }
        Array.Sort(l);
        int cut = (int)(Math.Clamp(detail, 0f, 0.49f) * (l.Length - 1));
        return (l[cut], l[l.Length - 1 - cut]);
    }
}
