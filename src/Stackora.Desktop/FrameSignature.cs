using System.Numerics;
using System.Runtime.CompilerServices;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// A 64-bit fingerprint of everything a frame's picture is drawn from (the cameras, each thing drawn with its
/// place, look and picture version, the lights, the UI's draw list, the overlay's state, the window's size), so a
/// frame that would draw exactly the last picture again can be left undrawn. Mixed word by word; things are
/// counted by identity and version, never by their pixels.
/// </summary>
internal sealed class FrameSignature
{
    private ulong _h;

    public ulong Value => _h;

    public void Begin() => _h = 0x9E3779B97F4A7C15UL;

    public void Add(int v)
    {
        ulong k = (uint)v * 0x9E3779B97F4A7C15UL;
        k ^= k >> 29;
        _h = (_h ^ k) * 0xBF58476D1CE4E5B9UL;
        _h ^= _h >> 31;
    }

    public void Add(bool v) => Add(v ? 1 : 0);

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(Rect r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>An object by identity (a texture, a mesh, a renderer); null counts too.</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(Texture? t)
    {
        AddIdentity(t);
        if (t is not null) Add(t.Version);
    }

    public void Add(ReadOnlySpan<char> s)
    {
        Add(s.Length);
        Add(string.GetHashCode(s));
    }
}
