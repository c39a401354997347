using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// What a frame draws, in the order it is drawn, read from the scene: the enabled cameras on active objects by
/// depth (equal depths in the order they appeared), each with its viewport, clear and culling mask, and per
/// camera its items stage by stage (<see cref="RenderStage"/>). An item is drawn by a camera when its
/// component is enabled, its object active in the hierarchy and on a layer the camera's mask holds. The UI
/// and the debug overlay come after every camera and are not listed here. A host builds the queue once a
/// frame and issues what it says; building reads the scene and never changes it, and once the arrays have
/// grown to the scene's size a frame allocates nothing.
/// </summary>
public sealed class RenderQueue
{
    private const int StageCount = (int)RenderStage.Particles + 1;

    private CameraPass[] _passes = new CameraPass[2];
    private int _passCount;
    private DrawItem[] _items = new DrawItem[64];
    private int _itemCount;
    // Per pass, where each stage starts in _items, and one more entry for the pass's end.
    private int[] _stageStarts = new int[2 * (StageCount + 1)];
    private FrameLight[] _lights = new FrameLight[2];
    private int _lightCount;

    private Camera[] _cameras = new Camera[4];
    private Keyed[] _pictured = new Keyed[32];
    private Keyed[] _seeThrough = new Keyed[32];
    private Keyed[] _particles = new Keyed[16];
    private DrawItem[] _lines = new DrawItem[8];
    private DrawItem[] _meshes = new DrawItem[8];
    private readonly Dictionary<Texture, int> _pictureGroups = new();

    /// <summary>False leaves 3D texts out (a host that has no fonts to draw them with).</summary>
    public bool DrawsTexts { get; set; } = true;

    public ReadOnlySpan<CameraPass> Passes => _passes.AsSpan(0, _passCount);

    /// <summary>Every pass's items, pass after pass.</summary>
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _itemCount);

    /// <summary>The scene's enabled directional lights on active objects, in the order they appeared.</summary>
    public ReadOnlySpan<FrameLight> Lights => _lights.AsSpan(0, _lightCount);

    /// <summary>The scene's ambient light.</summary>
    public Color Ambient { get; private set; }

    /// <summary>A pass's items in drawing order.</summary>
    public ReadOnlySpan<DrawItem> ItemsOf(in CameraPass pass)
    {
        int at = pass.Index * (StageCount + 1);
        return _items.AsSpan(_stageStarts[at], _stageStarts[at + StageCount] - _stageStarts[at]);
    }

    /// <summary>A pass's items of one stage, in drawing order.</summary>
    public ReadOnlySpan<DrawItem> ItemsOf(in CameraPass pass, RenderStage stage)
    {
        int at = pass.Index * (StageCount + 1) + (int)stage;
        return _items.AsSpan(_stageStarts[at], _stageStarts[at + 1] - _stageStarts[at]);
    }

    /// <summary>Reads the frame from <paramref name="runtime"/>'s scene for a target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Build(Runtime runtime, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        int oldItems = _itemCount, oldPasses = _passCount;
        _itemCount = 0;
        _passCount = 0;
        CollectLights(runtime);

        int cameras = SortCameras(runtime.Registry.AllCameras);
        ParticleSimulation? particles = runtime.GetSystem<ParticleSimulation>();
        for (int c = 0; c < cameras; c++)
        {
            Camera cam = _cameras[c];
            _cameras[c] = null!;
            if (!TryViewport(cam.Rect, width, height, out PixelRect viewport)) continue;
            if (_passCount == _passes.Length)
            {
                Array.Resize(ref _passes, _passCount * 2);
                Array.Resize(ref _stageStarts, _passes.Length * (StageCount + 1));
            }
            int index = _passCount++;
            _passes[index] = new CameraPass(cam, viewport, index, _itemCount);
            CollectPass(runtime.Registry.AllRenderers, particles?.Systems, cam, index * (StageCount + 1));
        }

        // Nothing of an earlier, larger frame is kept alive.
        if (oldItems > _itemCount) Array.Clear(_items, _itemCount, oldItems - _itemCount);
        if (oldPasses > _passCount) Array.Clear(_passes, _passCount, oldPasses - _passCount);
    }

    // ---- lights ----

    private void CollectLights(Runtime rt)
    {
        Ambient = rt.RenderSettings.AmbientLight;
        _lightCount = 0;
        IReadOnlyList<Light> lights = rt.Registry.AllLights;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.Type != LightType.Directional || !l.Enabled || !l.IsAlive || !l.SceneObject.ActiveInHierarchy) continue;
            Vector3 dir = l.Transform.Forward;
            if (dir.LengthSquared() < 1e-12f) continue;
            if (_lightCount == _lights.Length) Array.Resize(ref _lights, _lightCount * 2);
            _lights[_lightCount++] = new FrameLight(Vector3.Normalize(dir), new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity);
        }
    }

    // ---- cameras ----

    private int SortCameras(IReadOnlyList<Camera> all)
    {
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            Camera c = all[i];
            if (!c.Enabled || !c.IsAlive || !c.SceneObject.ActiveInHierarchy) continue;
            if (n == _cameras.Length) Array.Resize(ref _cameras, n * 2);
            // Insertion by depth keeps equal depths in their registration order.
            int at = n++;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth)
            {
                _cameras[at] = _cameras[at - 1];
                at--;
            }
            _cameras[at] = c;
        }
        return n;
    }

    /// <summary>The camera's rect (fractions of the target, from the bottom-left) in whole pixels, clipped to the target.</summary>
    private static bool TryViewport(Rect r, int width, int height, out PixelRect viewport)
    {
        float x0 = Math.Clamp(r.X, 0f, 1f), y0 = Math.Clamp(r.Y, 0f, 1f);
        float x1 = Math.Clamp(r.X + r.Width, 0f, 1f), y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
        int vx = (int)MathF.Round(x0 * width), vy = (int)MathF.Round(y0 * height);
        int vw = (int)MathF.Round(x1 * width) - vx, vh = (int)MathF.Round(y1 * height) - vy;
        viewport = new PixelRect(vx, vy, vw, vh);
        return vw > 0 && vh > 0;
    }

    // ---- one camera ----

    private void CollectPass(IReadOnlyList<Renderer> renderers, IReadOnlyList<ParticleSystem>? systems, Camera cam, int stageAt)
    {
        Vector3 camPos = cam.Transform.Position;
        Vector3 camFwd = cam.Transform.Forward;
        int pictured = 0, seeThrough = 0, lines = 0, meshes = 0;
        _pictureGroups.Clear();

        _stageStarts[stageAt + (int)RenderStage.Plain] = _itemCount;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer any = renderers[i];
            if (!IsDrawn(any, cam)) continue;
            if (any is MeshRenderer mr)
            {
                Mesh? mesh = mr.Mesh;
                if (mesh is null) continue;
                Material? mat = mr.SharedMaterial;
                DrawItemKind kind = mesh.Primitive == PrimitiveKind.None ? DrawItemKind.Mesh : DrawItemKind.Primitive;
                if (mat is { Transparent: true })
                    Add(ref _seeThrough, ref seeThrough, new Keyed(new DrawItem(mr, kind, RenderStage.SeeThrough), 0, mr.SortingOrder, Depth(mr.Transform.Position, camPos, camFwd), i));
                else if (kind == DrawItemKind.Mesh)
                    Add(ref _meshes, ref meshes, new DrawItem(mr, kind, RenderStage.Meshes));
                else if (mat?.MainTexture is { } picture)
                    Add(ref _pictured, ref pictured, new Keyed(new DrawItem(mr, kind, RenderStage.Pictured), PictureGroup(picture), 0, 0f, i));
                else
                    Append(new DrawItem(mr, kind, RenderStage.Plain));
            }
            else if (any is LineRenderer line)
            {
                if (line.RibbonPointCount == 0) continue;
                if (IsOpaque(line))
                    Add(ref _lines, ref lines, new DrawItem(line, DrawItemKind.Line, RenderStage.Lines));
                else
                    Add(ref _seeThrough, ref seeThrough, new Keyed(new DrawItem(line, DrawItemKind.Line, RenderStage.SeeThrough), 0, line.SortingOrder, Depth(LineMiddle(line), camPos, camFwd), i));
            }
            else if (any is TextMesh text)
            {
                if (!DrawsTexts || text.Content.Length == 0 || !(text.Color.A > 0f)) continue;
                Add(ref _seeThrough, ref seeThrough, new Keyed(new DrawItem(text, DrawItemKind.Text, RenderStage.SeeThrough), 0, text.SortingOrder, Depth(text.Transform.Position, camPos, camFwd), i));
            }
            // Particle systems come from the simulation's own list, below.
        }

        _stageStarts[stageAt + (int)RenderStage.Pictured] = _itemCount;
        AppendSorted(_pictured, pictured);
        _stageStarts[stageAt + (int)RenderStage.Lines] = _itemCount;
        AppendAll(_lines, lines);
        _stageStarts[stageAt + (int)RenderStage.Meshes] = _itemCount;
        AppendAll(_meshes, meshes);
        _stageStarts[stageAt + (int)RenderStage.SeeThrough] = _itemCount;
        AppendSorted(_seeThrough, seeThrough);

        _stageStarts[stageAt + (int)RenderStage.Particles] = _itemCount;
        int live = 0;
        if (systems is not null)
        {
            for (int i = 0; i < systems.Count; i++)
            {
                ParticleSystem ps = systems[i];
                if (ps.ParticleCount == 0 || !IsDrawn(ps, cam)) continue;
                Add(ref _particles, ref live, new Keyed(new DrawItem(ps, DrawItemKind.Particles, RenderStage.Particles),
                    ps.BlendMode == ParticleBlendMode.Additive ? 1 : 0, ps.SortingOrder, Depth(ps.Transform.Position, camPos, camFwd), i));
            }
        }
        AppendSorted(_particles, live);
        _stageStarts[stageAt + StageCount] = _itemCount;
    }

    private static bool IsDrawn(Renderer r, Camera cam)
    {
        if (!r.Enabled || !r.IsAlive) return false;
        SceneObject o = r.SceneObject;
        return cam.DrawsLayer(o.Layer) && o.ActiveInHierarchy;
    }

    private static float Depth(Vector3 at, Vector3 camPos, Vector3 camFwd) => Vector3.Dot(at - camPos, camFwd);

    private static bool IsOpaque(LineRenderer line) =>
        line.StartColor.A >= 1f && line.EndColor.A >= 1f && (line.SharedMaterial is not { } m || (m.Color.A >= 1f && !m.Transparent));

    // A see-through line sorts by the middle of its points.
    private static Vector3 LineMiddle(LineRenderer line)
    {
        int n = line.PositionCount;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < n; i++) sum += line.GetWorldPosition(i);
        return n == 0 ? line.Transform.Position : sum / n;
    }

    // Pictures are grouped so a host's batch changes texture once per picture.
    private int PictureGroup(Texture picture)
    {
        ref int group = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_pictureGroups, picture, out bool known);
        if (!known) group = _pictureGroups.Count - 1;
        return group;
    }

    // ---- storage ----

    private void Append(in DrawItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _itemCount * 2);
        _items[_itemCount++] = item;
    }

    private void AppendAll(DrawItem[] from, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Append(from[i]);
            from[i] = default;
        }
    }

    private void AppendSorted(Keyed[] from, int count)
    {
        from.AsSpan(0, count).Sort();
        for (int i = 0; i < count; i++)
        {
            Append(from[i].Item);
            from[i] = default;
        }
    }

    private static void Add<T>(ref T[] into, ref int count, in T value)
    {
        if (count == into.Length) Array.Resize(ref into, count * 2);
        into[count++] = value;
    }

    /// <summary>An item with its sort keys: group first, then order, then far before near, ties by where it was found.</summary>
    private readonly struct Keyed(DrawItem item, int group, int order, float depth, int index) : IComparable<Keyed>
    {
        public DrawItem Item { get; } = item;
        private int Group { get; } = group;
        private int Order { get; } = order;
        private float Depth { get; } = depth;
        private int Index { get; } = index;

        public int CompareTo(Keyed other)
        {
            if (Group != other.Group) return Group.CompareTo(other.Group);
            if (Order != other.Order) return Order.CompareTo(other.Order);
            if (Depth != other.Depth) return other.Depth.CompareTo(Depth);
            return Index.CompareTo(other.Index);
        }
    }
}
