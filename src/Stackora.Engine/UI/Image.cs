using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>
/// A part of a texture to draw: <see cref="rect"/> in texture pixels with the origin at the picture's
/// bottom-left corner, y up (the engine's rectangle convention; the texture's rows are stored top first).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public Sprite(Texture texture, Rect rect, string? name = null)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.name = name ?? texture.Name;
    }

    public Texture texture { get; }
    public Rect rect { get; }
    public string name { get; }

    public override string ToString() => name;
}

/// <summary>A rectangle of solid colour, or a sprite tinted by <see cref="Graphic.color"/>.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    /// <summary>The picture; null draws the colour alone. Swapping it takes effect in the next drawing.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Fit the sprite inside the rectangle without stretching, towards the pivot.</summary>
    public bool preserveAspect { get; set; }

    public override Texture? mainTexture => _sprite?.texture;

    /// <summary>Makes the rectangle the sprite's size in pixels, one pixel per canvas unit.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        RectTransform rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, _sprite.rect.height);
    }

    internal Rect DrawnRect(Rect r)
    {
        if (!preserveAspect || _sprite is null || _sprite.rect.height <= 0 || r.height <= 0) return r;
        float spriteAspect = _sprite.rect.width / _sprite.rect.height;
        float rectAspect = r.width / r.height;
        Vector2 pivot = rectTransform.pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    internal override void Emit(UiDrawList list, in Matrix4x4 world, Rect rect, Color multiplier, UiSystem system)
    {
        Color c = color * multiplier;
        if (c.a <= 0f) return;
        Rect r = DrawnRect(rect);
        ref UiQuad q = ref list.AddQuad();
        q.P0 = list.Flip(UiGeometry.ToScreen(world, r.xMin, r.yMax));
        q.P1 = list.Flip(UiGeometry.ToScreen(world, r.xMax, r.yMax));
        q.P2 = list.Flip(UiGeometry.ToScreen(world, r.xMax, r.yMin));
        q.P3 = list.Flip(UiGeometry.ToScreen(world, r.xMin, r.yMin));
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
        Texture t = s.texture;
        float u0 = s.rect.xMin / t.Width, u1 = s.rect.xMax / t.Width;
        float vTop = 1f - s.rect.yMax / t.Height, vBottom = 1f - s.rect.yMin / t.Height;
        q.Texture = t;
        q.Uv0 = new Vector2(u0, vTop);
        q.Uv1 = new Vector2(u1, vTop);
        q.Uv2 = new Vector2(u1, vBottom);
        q.Uv3 = new Vector2(u0, vBottom);
    }
}
