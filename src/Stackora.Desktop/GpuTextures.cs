using Raylib_cs;
using EngineTexture = Stackora.Engine.Texture;

namespace Stackora.Desktop;

/// <summary>
/// Engine pictures on the GPU. A picture is uploaded the first time it is drawn and again only when its
/// <see cref="EngineTexture.Version"/> changes (its size never does, so the upload reuses the texture);
/// what was uploaded is kept in <see cref="EngineTexture.DeviceHandle"/>, so a lookup is one field read.
/// Pictures not drawn for a while are freed. Edges are clamped, so a picture's border never blends with the
/// opposite border, until a material tiles or shifts it, which makes it repeat from then on.
/// Main thread only, with the window open.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly List<EngineTexture> _uploaded = new();
    private long _frame;

    /// <summary>Pictures currently on the GPU.</summary>
    public int Count => _uploaded.Count;

    /// <summary>raylib's 1 x 1 white texture, for plain colour in the same batch as pictures.</summary>
    public static uint WhiteId => Rlgl.GetTextureIdDefault();

    /// <summary>Call once a frame: ages the pictures and frees the ones long unused.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % EvictAfterFrames != 0) return;
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            EngineTexture t = _uploaded[i];
            if (t.DeviceHandle is not Entry e || e.Owner != this)
            {
                _uploaded.RemoveAt(i);
                continue;
            }
            if (_frame - e.LastUsed < EvictAfterFrames) continue;
            Raylib.UnloadTexture(e.Texture);
            t.DeviceHandle = null;
            _uploaded.RemoveAt(i);
        }
    }

    /// <summary>The GL id of the picture, uploading it if needed; the white texture for null or a failed upload.</summary>
    public uint Id(EngineTexture? texture, bool repeat = false)
    {
        if (texture is null) return WhiteId;
        return TryGet(texture, out Texture2D t, repeat) ? t.Id : WhiteId;
    }

    public bool TryGet(EngineTexture texture, out Texture2D gpu, bool repeat = false)
    {
        if (texture.DeviceHandle is Entry e && e.Owner == this)
        {
            if (e.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Texture, p);
                e.Version = texture.Version;
            }
            if (repeat && !e.Repeats)
            {
                Raylib.SetTextureWrap(e.Texture, TextureWrap.Repeat);
                e.Repeats = true;
            }
            e.LastUsed = _frame;
            gpu = e.Texture;
            return true;
        }

        Texture2D uploaded;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }
        if (uploaded.Id == 0)
        {
            gpu = default;
            return false;
        }
        // Smooth: floor pictures are small and drawn larger than they are; UI pictures are scaled freely.
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        texture.DeviceHandle = new Entry(this, uploaded, texture.Version, _frame) { Repeats = repeat };
        _uploaded.Add(texture);
        gpu = uploaded;
        return true;
    }

    public void Dispose()
    {
        foreach (EngineTexture t in _uploaded)
        {
            if (t.DeviceHandle is not Entry e || e.Owner != this) continue;
            Raylib.UnloadTexture(e.Texture);
            t.DeviceHandle = null;
        }
        _uploaded.Clear();
    }

    private sealed class Entry(GpuTextures owner, Texture2D texture, int version, long lastUsed)
    {
        public readonly GpuTextures Owner = owner;
        public readonly Texture2D Texture = texture;
        public int Version = version;
        public long LastUsed = lastUsed;
        public bool Repeats;
    }
}
