using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// A line through a list of points, drawn as a flat ribbon that turns to face the camera. Width and colour
/// run from the start values at the first point to the end values at the last; with <see cref="Loop"/> the
/// line closes back onto its first point and the run ends on that closing point instead.
/// <para>
/// For hosts: <see cref="RibbonPointCount"/> points, each with a world position (<see cref="GetRibbonPoint"/>),
/// width and colour; or the finished ribbon from <see cref="BuildRibbon"/>, two vertices a point, to be drawn
/// as the triangles (2k, 2k + 1, 2k + 2) and (2k + 1, 2k + 3, 2k + 2) for k = 0 to ribbonPointCount - 2,
/// both faces, in the colour of the material times the vertex colours.
/// </para>
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[4];
    private int _count;
    private bool _useWorldSpace = true;
    private bool _loop;
    private float _startWidth = 0.1f, _endWidth = 0.1f, _widthMultiplier = 1f;
    private Color _startColor = Color.White, _endColor = Color.White;
    private Material? _shared;
    private Material? _instance;

    /// <summary>Bumped on every change of the points or settings (not on moves of the transform).</summary>
    public int Version { get; private set; }

    /// <summary>The number of points. Growing keeps the points there are and adds new ones at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n == _count) return;
            if (n > _positions.Length) Array.Resize(ref _positions, Math.Max(n, _positions.Length * 2));
            if (n > _count) Array.Clear(_positions, _count, n - _count);
            _count = n;
            Version++;
        }
    }

    /// <summary>True: the points are world positions. False: they are in this object's space and move with it.</summary>
    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => Set(ref _useWorldSpace, value);
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set => Set(ref _loop, value);
    }

    public float StartWidth
    {
        get => _startWidth;
        set => Set(ref _startWidth, value);
    }

    public float EndWidth
    {
        get => _endWidth;
        set => Set(ref _endWidth, value);
    }

    /// <summary>Scales both widths.</summary>
    public float WidthMultiplier
    {
        get => _widthMultiplier;
        set => Set(ref _widthMultiplier, value);
    }

    public Color StartColor
    {
        get => _startColor;
        set => Set(ref _startColor, value);
    }

    public Color EndColor
    {
        get => _endColor;
        set => Set(ref _endColor, value);
    }

    /// <summary>Null draws the line in its vertex colours alone, unlit.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
            Version++;
        }
    }

    /// <summary>This line's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (_instance is null)
            {
                _instance = _shared is null ? new Material("Line") { Unlit = true } : new Material(_shared);
                _shared ??= _instance;
                Version++;
            }
            return _instance;
        }
        set
        {
            _instance = value;
            _shared ??= value;
            Version++;
        }
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_count} points; set positionCount first.");
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_count} points; set positionCount first.");
        if (_positions[index] == position) return;
        _positions[index] = position;
        Version++;
    }

    /// <summary>Replaces all points; the count becomes the number given.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
        Version++;
    }

    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    /// <summary>Copies as many points as fit; answers the number copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>The points as they are stored (world or local, see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    /// <summary>A point in world space, whatever space the line keeps its points in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        Vector3 p = GetPosition(index);
        return _useWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Width at a fraction of the run, 0 at the start and 1 at the end.</summary>
    public float WidthAt(float t) => (_startWidth + (_endWidth - _startWidth) * Math.Clamp(t, 0f, 1f)) * _widthMultiplier;

    /// <summary>Colour at a fraction of the run, 0 at the start and 1 at the end.</summary>
    public Color ColorAt(float t) => Color.Lerp(_startColor, _endColor, t);

    // ---- what a host draws ----

    /// <summary>Points of the drawn ribbon: the line's points, plus the first one again to close a loop. 0 when there is nothing to draw.</summary>
    public int RibbonPointCount => _count < 2 ? 0 : _loop ? _count + 1 : _count;

    /// <summary>Segments drawn: one fewer than the ribbon's points.</summary>
    public int SegmentCount => Math.Max(0, RibbonPointCount - 1);

    /// <summary>The fraction of the run at a ribbon point (index 0 to <see cref="RibbonPointCount"/> - 1).</summary>
    public float RibbonFraction(int index)
    {
        int last = RibbonPointCount - 1;
        return last <= 0 ? 0f : (float)index / last;
    }

    /// <summary>One point of the ribbon: its world position, width and colour.</summary>
    public void GetRibbonPoint(int index, out Vector3 world, out float width, out Color color)
    {
        int n = RibbonPointCount;
        if ((uint)index >= (uint)n) throw new ArgumentOutOfRangeException(nameof(index), $"The ribbon has {n} points.");
        world = GetWorldPosition(index == _count ? 0 : index);
        float t = RibbonFraction(index);
        width = WidthAt(t);
        color = ColorAt(t);
    }

    /// <summary>
    /// Lays the ribbon out for a camera: two vertices a ribbon point, either side of the line by half its width,
    /// across the line and across the view. Answers the vertex count (2 x <see cref="RibbonPointCount"/>), or 0
    /// when the spans are too short or there is nothing to draw. Allocates nothing.
    /// </summary>
    public int BuildRibbon(Camera camera, Span<Vector3> vertices, Span<Color> colors)
    {
        int n = RibbonPointCount;
        if (n == 0 || vertices.Length < 2 * n || colors.Length < 2 * n) return 0;
        Vector3 camPos = camera.Transform.Position;
        Vector3 camFwd = camera.Transform.Forward;
        Vector3 lastSide = camera.Transform.Up;
        bool orthographic = camera.Orthographic;
        // A closed line bends smoothly through its first point: that point's neighbours are the last and the second.
        Vector3 here = GetRibbonWorld(0);
        Vector3 prev = _loop ? GetRibbonWorld(n - 2) : here;
        for (int i = 0; i < n; i++)
        {
            Vector3 next = i + 1 < n ? GetRibbonWorld(i + 1) : _loop ? GetRibbonWorld(1) : here;
            Vector3 tangent = next - prev;
            Vector3 toCamera = orthographic ? -camFwd : camPos - here;
            Vector3 side = Vector3.Cross(tangent, toCamera);
            float len = side.Length();
            // A doubled point or a line seen end-on has no sideways direction of its own: keep the last one.
            if (len > 1e-12f) lastSide = side / len;
            float t = RibbonFraction(i);
            Vector3 half = lastSide * (WidthAt(t) * 0.5f);
            Color c = ColorAt(t);
            vertices[2 * i] = here + half;
            vertices[2 * i + 1] = here - half;
            colors[2 * i] = c;
            colors[2 * i + 1] = c;
            prev = here;
            here = next;
        }
        return 2 * n;
    }

    private Vector3 GetRibbonWorld(int index) => GetWorldPosition(index >= _count ? index - _count : index);

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Version++;
    }

    // A clone starts on the template's look, as mesh renderers do.
    internal override void OnCloned()
    {
        if (_instance is not null) _shared = _instance;
        _instance = null;
    }
}
