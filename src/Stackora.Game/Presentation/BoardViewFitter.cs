using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;

namespace Stackora.Game.Presentation;

/// <summary>
/// Frames the board and the three waiting places in the orthographic view at any window shape: as large as they fit
/// between the counters at the top and the advert banner at the bottom (and inside a phone's safe area), centred in
/// that space. The view is only sized and moved, never turned, so every waiting place stays where the round puts it
/// and the pointer still finds the pieces by the camera's own sums. A page may ask for a part of the screen to be kept
/// clear (the game-over card, so the last board shows beside it): the view then eases to the largest space left
/// above, below or beside that part, and back when the page lets it go. A replay of a recording made on the first
/// screen layout frames by that layout's rule (<see cref="BoardFraming.Centred"/>), so its pointer positions meet
/// the board where they met it then.
/// </summary>
public sealed class BoardViewFitter : Behaviour
{
    /// <summary>The rule the view is framed by; the scene sets it from the run's screen layout.</summary>
    public BoardFraming framing = BoardFraming.FreeArea;

    /// <summary>Kept clear at the top of the safe area for the counters and the pause button, in canvas units.</summary>
    public float topReserve = 236f;

    /// <summary>The advert banner's height at the bottom, in the advert's own units (see <see cref="BannerPixels"/>).</summary>
    public float bannerHeight = 50f;

    /// <summary>Room left around what is framed: a share of the screen's smaller side.</summary>
    public float margin = 0.025f;

    public float distance = 40f;

    /// <summary>The canvas the counters are laid out on; its scale turns <see cref="topReserve"/> into pixels.</summary>
    public Canvas? canvas;

    /// <summary>Seconds the view takes to make room for a part kept clear, or to take it back (real time).</summary>
    public float easeSeconds = 0.4f;

    private Camera? _camera;
    private int _w, _h;
    private Rect _safe;
    private float _scale;
    private Quaternion _rot;
    private Rect? _clear, _fittedClear;

    // An ease under way: from the view there was to the one framed, over easeSeconds.
    private float _easeTime = float.MaxValue;
    private float _fromSize, _toSize;
    private Vector3 _fromPosition, _toPosition;

    protected override void OnCreate() => _camera = SceneObject.GetComponent<Camera>();

    protected override void OnActivate() => _w = -1;

    /// <summary>Keeps a part of the screen (pixels, bottom-left origin) clear of the board, or none; the view eases there.</summary>
    public void KeepClear(Rect? pixels) => _clear = pixels;

    /// <summary>The part of the screen kept clear, if any.</summary>
    public Rect? Clear => _clear;

    /// <summary>True while the view eases to or from a part kept clear.</summary>
    public bool Easing => _easeTime < easeSeconds;

    protected override void LateTick()
    {
        if (_camera is null) return;
        if (framing == BoardFraming.Centred)
        {
            FitCentredOnChange(_camera);
            return;
        }
        Screen s = Runtime.Screen;
        Quaternion rot = Transform.LocalRotation;
        float scale = CanvasScale(s);
        bool shape = s.Width != _w || s.Height != _h || rot != _rot || s.SafeArea != _safe || scale != _scale;
        if (shape || _clear != _fittedClear)
        {
            bool ease = !shape && _w > 0;
            _w = s.Width;
            _h = s.Height;
            _rot = rot;
            _safe = s.SafeArea;
            _scale = scale;
            _fittedClear = _clear;
            float size = _camera.OrthographicSize;
            Vector3 at = Transform.LocalPosition;
            Fit(_camera);
            if (ease && easeSeconds > 0f)
            {
                // Only a part kept clear or let go eases; a new window shape is framed at once.
                _fromSize = size;
                _fromPosition = at;
                _toSize = _camera.OrthographicSize;
                _toPosition = Transform.LocalPosition;
                _easeTime = 0f;
                _camera.OrthographicSize = size;
                Transform.LocalPosition = at;
            }
            else _easeTime = float.MaxValue;
            return;
        }
        if (_easeTime >= easeSeconds) return;
        _easeTime += Time.UnscaledDeltaTime;
        float t = Math.Clamp(_easeTime / easeSeconds, 0f, 1f);
        t = t * t * (3f - 2f * t);
        _camera.OrthographicSize = float.Lerp(_fromSize, _toSize, t);
        Transform.LocalPosition = Vector3.Lerp(_fromPosition, _toPosition, t);
    }

    /// <summary>The advert banner's height in pixels on a screen: its units are a phone's, 360 by 640 of them to the screen.</summary>
    public static float BannerPixels(float units, int width, int height) => MathF.Round(units * MathF.Min(width / 360f, height / 640f));

    /// <summary>
    /// The part of the screen the board and the waiting pieces are framed in (pixels, bottom-left origin): between the
    /// counters and the banner, and, with a part kept clear, the largest of the spaces above, below and beside it.
    /// </summary>
    public Rect FreeArea()
    {
        Rect free = OpenArea();
        if (_clear is not { } c) return free;
        (float width, float height) = Extents();
        Span<Rect> sides =
        [
            new Rect(free.X, MathF.Max(free.Y, c.YMax), free.Width, free.YMax - MathF.Max(free.Y, c.YMax)),
            new Rect(free.X, free.Y, free.Width, MathF.Min(free.YMax, c.Y) - free.Y),
            new Rect(free.X, free.Y, MathF.Min(free.XMax, c.X) - free.X, free.Height),
            new Rect(MathF.Max(free.X, c.XMax), free.Y, free.XMax - MathF.Max(free.X, c.XMax), free.Height),
        ];
        Rect best = free;
        float bestScale = -1f;
        foreach (Rect r in sides)
        {
            if (r.Width <= 1f || r.Height <= 1f) continue;
            float k = PixelsPerUnit(r, width, height);
            if (k > bestScale)
            {
                bestScale = k;
                best = r;
            }
        }
        return best;
    }

    // Between the counters, the banner and the notch.
    private Rect OpenArea()
    {
        Screen s = Runtime.Screen;
        Rect safe = s.SafeArea;
        float top = safe.YMax - topReserve * CanvasScale(s);
        float bottom = MathF.Max(safe.Y, BannerPixels(bannerHeight, s.Width, s.Height));
        return new Rect(safe.X, bottom, safe.Width, MathF.Max(1f, top - bottom));
    }

    private float CanvasScale(Screen s) =>
        canvas.Alive() ? canvas!.ScaleFactor : MathF.Min(s.Width / Canvas.ReferenceWidth, s.Height / Canvas.ReferenceHeight);

    // What is framed, in the view's right and up directions and along it.
    private (float rMin, float rMax, float uMin, float uMax, float fMin) Bounds()
    {
        Quaternion q = Transform.LocalRotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q);
        float rMin = float.MaxValue, rMax = float.MinValue, uMin = float.MaxValue, uMax = float.MinValue, fMin = float.MaxValue;
        foreach (Vector3 p in Framed(WaitingPlaces()))
        {
            float r = Vector3.Dot(p, right), u = Vector3.Dot(p, up), f = Vector3.Dot(p, fwd);
            rMin = MathF.Min(rMin, r); rMax = MathF.Max(rMax, r);
            uMin = MathF.Min(uMin, u); uMax = MathF.Max(uMax, u);
            fMin = MathF.Min(fMin, f);
        }
        return (rMin, rMax, uMin, uMax, fMin);
    }

    private (float Width, float Height) Extents()
    {
        (float rMin, float rMax, float uMin, float uMax, _) = Bounds();
        return (rMax - rMin, uMax - uMin);
    }

    // Pixels per world unit that frame a width by a height inside the area, within the margin.
    private float PixelsPerUnit(Rect area, float width, float height)
    {
        Screen screen = Runtime.Screen;
        float room = margin * MathF.Min(screen.Width, screen.Height);
        float w = MathF.Max(1f, area.Width - 2f * room), h = MathF.Max(1f, area.Height - 2f * room);
        return MathF.Min(w / width, h / height);
    }

    public void Fit(Camera cam)
    {
        if (framing == BoardFraming.Centred)
        {
            FitCentred(cam);
            return;
        }
        Screen screen = Runtime.Screen;
        Quaternion q = Transform.LocalRotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q);
        (float rMin, float rMax, float uMin, float uMax, float fMin) = Bounds();

        Rect free = FreeArea();
        // Pixels per world unit: as many as both directions allow.
        float k = PixelsPerUnit(free, rMax - rMin, uMax - uMin);
        cam.Orthographic = true;
        cam.OrthographicSize = screen.Height / (2f * k);

        // The middle of what is framed goes to the middle of the free area.
        float cr = (rMin + rMax) * 0.5f - (free.X + free.Width * 0.5f - screen.Width * 0.5f) / k;
        float cu = (uMin + uMax) * 0.5f - (free.Y + free.Height * 0.5f - screen.Height * 0.5f) / k;
        Transform.LocalPosition = right * cr + up * cu + fwd * (fMin - distance);
    }

    // ---- the first layout's rule ----

    /// <summary>Room around the board and the places in the first layout's rule, in world units.</summary>
    public const float CentredMargin = 0.7f;

    /// <summary>Share of the spare height the first layout's rule keeps below the pieces (the rest goes above the board).</summary>
    public const float CentredSpareBelow = 0.3f;

    // Framed again only for a new window size or a turned view, as that rule always was; nothing is kept clear.
    private void FitCentredOnChange(Camera cam)
    {
        Screen s = Runtime.Screen;
        Quaternion rot = Transform.LocalRotation;
        if (s.Width == _w && s.Height == _h && rot == _rot) return;
        _w = s.Width;
        _h = s.Height;
        _rot = rot;
        _easeTime = float.MaxValue;
        FitCentred(cam);
    }

    private void FitCentred(Camera cam)
    {
        Quaternion q = Transform.LocalRotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q);
        float rMin = float.MaxValue, rMax = float.MinValue, uMin = float.MaxValue, uMax = float.MinValue, fMin = float.MaxValue;
        foreach (Vector3 p in CentredCorners)
        {
            float r = Vector3.Dot(p, right), u = Vector3.Dot(p, up), f = Vector3.Dot(p, fwd);
            rMin = MathF.Min(rMin, r); rMax = MathF.Max(rMax, r);
            uMin = MathF.Min(uMin, u); uMax = MathF.Max(uMax, u);
            fMin = MathF.Min(fMin, f);
        }
        float aspect = cam.Aspect;
        float halfH = MathF.Max((uMax - uMin) * 0.5f + CentredMargin, ((rMax - rMin) * 0.5f + CentredMargin) / aspect);
        float spare = 2f * halfH - (uMax - uMin) - 2f * CentredMargin;
        float cr = (rMin + rMax) * 0.5f;
        float cu = uMin + halfH - CentredMargin - spare * CentredSpareBelow;
        cam.Orthographic = true;
        cam.OrthographicSize = halfH;
        Transform.LocalPosition = right * cr + up * cu + fwd * (fMin - distance);
    }

    // What that rule framed: the board on its slab as it was drawn then (its top and a cube's height), and the three
    // waiting places where the round puts them, each 3 by 3 cells from its root.
    private static readonly Vector3[] CentredCorners = CentredBoxes();

    private static Vector3[] CentredBoxes()
    {
        var corners = new List<Vector3>(32);
        void Add(float x0, float z0, float x1, float z1) => corners.AddRange(Box(x0, z0, -1.1f, x1, z1, 1.2f));
        Add(-0.7f, -0.7f, 8.7f, 8.7f);
        Add(-5.5f, 0.3f, -2.5f, 3.3f);
        Add(-5f, -5f, -2f, -2f);
        Add(0.3f, -5.5f, 3.3f, -2.5f);
        return corners.ToArray();
    }

    // The round controller's waiting places once its scene is there; before that, the places it is built with.
    private Vector3[] WaitingPlaces()
    {
        ManagerGame3d? game = Runtime.Find("ManagerGame")?.GetComponent<ManagerGame3d>();
        if (game is not null) return [game.PosFicha(0), game.PosFicha(1), game.PosFicha(2)];
        return DefaultPlaces;
    }

    private static readonly Vector3[] DefaultPlaces = [new(-5f, 0f, 0.8f), new(-4.5f, 0f, -4.5f), new(0.8f, 0f, -5f)];

    /// <summary>The corners of what is framed: the board on its slab with cubes on it, and every waiting piece's 3 by 3 room.</summary>
    public static IEnumerable<Vector3> Framed(IReadOnlyList<Vector3> places)
    {
        foreach (Vector3 p in BoardCorners()) yield return p;
        for (int i = 0; i < places.Count; i++)
            foreach (Vector3 p in PieceCorners(places[i]))
                yield return p;
    }

    /// <summary>The slab under the tiles and the cubes' height over them.</summary>
    public static IEnumerable<Vector3> BoardCorners()
    {
        foreach (Vector3 p in Box(-SlabMargin, -SlabMargin, SlabBottom, 8f + SlabMargin, 8f + SlabMargin, -0.1f)) yield return p;
        foreach (Vector3 p in Box(-0.5f, -0.5f, -0.1f, 8.5f, 8.5f, CubeTop)) yield return p;
    }

    /// <summary>A waiting piece's footprint: cube centres from its root to two cells along x and z, a unit cube each.</summary>
    public static IEnumerable<Vector3> PieceCorners(Vector3 root) =>
        Box(root.X - 0.5f, root.Z - 0.5f, 0.1f, root.X + 2.5f, root.Z + 2.5f, CubeTop);

    /// <summary>How far the slab reaches past the tiles' outer edges, and its underside.</summary>
    public const float SlabMargin = 0.6f, SlabBottom = -0.3f;

    /// <summary>The top of a cube standing on the floor.</summary>
    public const float CubeTop = 1.1f;

    private static IEnumerable<Vector3> Box(float x0, float z0, float y0, float x1, float z1, float y1)
    {
        foreach (float x in new[] { x0, x1 })
        foreach (float z in new[] { z0, z1 })
        foreach (float y in new[] { y0, y1 })
            yield return new Vector3(x, y, z);
    }
}
