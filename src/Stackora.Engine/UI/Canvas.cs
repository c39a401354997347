using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the actual screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>The whole reference fits: scale = min(width ratio, height ratio). The canvas grows along the spare axis.</summary>
    Expand,

    /// <summary>The reference covers the screen: scale = max of the ratios; part of it falls outside.</summary>
    Shrink,

    /// <summary>Blends the logarithms of the two ratios by <see cref="Canvas.MatchWidthOrHeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of a UI drawn over the cameras (screen-space overlay). Its rectangle is the whole screen in canvas
/// units, scaled from the reference resolution. Canvases draw by <see cref="SortingOrder"/>, the higher on top;
/// a canvas placed under another canvas' rectangle is an ordinary element of that canvas.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private int _sortingOrder;

    public Vector2 ReferenceResolution { get; set; } = new(ReferenceWidth, ReferenceHeight);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.Expand;

    /// <summary>Used by <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            Screen screen = Runtime.Screen;
            float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : ReferenceWidth;
            float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : ReferenceHeight;
            float sx = screen.Width / rw, sy = screen.Height / rh;
            return ScreenMatchMode switch
            {
                ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                ScreenMatchMode.MatchWidthOrHeight => MathF.Pow(2f,
                    float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                _ => MathF.Min(sx, sy),
            };
        }
    }

    /// <summary>The canvas' size in canvas units (the screen divided by <see cref="ScaleFactor"/>).</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Runtime.Screen.Width / s, Runtime.Screen.Height / s);
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect PixelRect => new(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);

    public RectTransform RectTransform => Ui.RectOf(SceneObject);

    /// <summary>True when this canvas is not inside another canvas' rectangle.</summary>
    public bool IsRootCanvas => RectTransform.ParentRect is null;

    protected internal override void OnCreate() => UiSystem.Get(Runtime);

    internal Matrix4x4 RootMatrix()
    {
        float s = ScaleFactor;
        Vector2 pivot = SceneObject.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        Matrix4x4 m = Matrix4x4.CreateScale(s, s, 1f);
        m.M41 = pivot.X * Runtime.Screen.Width;
        m.M42 = pivot.Y * Runtime.Screen.Height;
        return m;
    }

    /// <summary>Drives the root's rectangle and, for a scene root, its transform, so world positions are pixels.</summary>
    internal void PlaceRoot(RectTransform rt)
    {
        float s = ScaleFactor;
        Vector2 sz = new(Runtime.Screen.Width / s, Runtime.Screen.Height / s);
        Transform t = Transform;
        if (t.Parent is null)
        {
            Vector3 lp = t.LocalPosition;
            var want = new Vector3(rt.Pivot.X * Runtime.Screen.Width, rt.Pivot.Y * Runtime.Screen.Height, lp.Z);
            if (lp != want) t.LocalPosition = want;
            var scale = new Vector3(s, s, 1f);
            if (t.LocalScale != scale) t.LocalScale = scale;
            if (!t.LocalRotation.IsIdentity) t.LocalRotation = Quaternion.Identity;
        }
        rt.SetRootValues(sz);
    }
}

/// <summary>
/// Fades and gates a whole branch of the UI: its alpha multiplies every graphic below it, and it can make the
/// branch ignore the pointer or leave its selectables non-interactable.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>False: nothing in this branch is hit by the pointer (the 3D scene below gets the press).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True: groups above this one do not affect its branch.</summary>
    public bool IgnoreParentGroups { get; set; }
}
