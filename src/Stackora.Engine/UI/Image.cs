using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>
/// A part of a texture to draw: <see cref="Rect"/> in texture pixels with the origin at the picture's
/// bottom-left corner, y up (the engine's rectangle convention; the texture's rows are stored top first).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public Sprite(Texture texture, Rect rect, string? name = null)
    {
        this.Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.Rect = rect;
        this.Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>A rectangle of solid colour, or a sprite tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    /// <summary>The picture; null draws the colour alone. Swapping it takes effect in the next drawing.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Fit the sprite inside the rectangle without stretching, towards the pivot.</summary>
    public bool PreserveAspect { get; set; }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Makes the rectangle the sprite's size in pixels, one pixel per canvas unit.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        RectTransform rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, _sprite.Rect.Height);
    }

    internal Rect DrawnRect(Rect r)
    {
        if (!PreserveAspect || _sprite is null || _sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
        float rectAspect = r.Width / r.Height;
        Vector2 pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    internal override void Emit(UiDrawList list, in Matrix4x4 world, Rect rect, Color multiplier, UiSystem system)
    {
        Color c = Color * multiplier;
        if (c.A <= 0f) return;
        Rect r = DrawnRect(rect);
        ref UiQuad q = ref list.AddQuad();
        q.P0 = list.Flip(UiGeometry.ToScreen(world, r.XMin, r.YMax));
        q.P1 = list.Flip(UiGeometry.ToScreen(world, r.XMax, r.YMax));
        q.P2 = list.Flip(UiGeometry.ToScreen(world, r.XMax, r.YMin));
        q.P3 = list.Flip(UiGeometry.ToScreen(world, r.XMin, r.YMin));
        q.C0 = q.C1 = q.C2 = q.C3 = c;
        Sprite? s = _sprite;
        if (s is null)
        {
            q.Texture = null;
            q.Uv0 = new Vector2(0, 0);
            q.Uv1 = new Vector2(1, 0);
            q.Uv2 = new Vector2(1, 1);
            q.Uv3 = new Vector2(0, 1);
            return;
        }
        Texture t = s.Texture;
        float u0 = s.Rect.XMin / t.Width, u1 = s.Rect.XMax / t.Width;
        float vTop = 1f - s.Rect.YMax / t.Height, vBottom = 1f - s.Rect.YMin / t.Height;
        q.Texture = t;
        q.Uv0 = new Vector2(u0, vTop);
        q.Uv1 = new Vector2(u1, vTop);
        q.Uv2 = new Vector2(u1, vBottom);
        q.Uv3 = new Vector2(u0, vBottom);
    }
}
