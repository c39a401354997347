namespace Stackora.Engine;

/// <summary>
/// A pass over a live list walks a copy, so steps that add or remove entries neither skip one nor see the
/// newcomers until the next pass. The copy goes into an array the caller keeps, so a steady frame allocates nothing.
/// </summary>
internal static class Snapshot
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="buffer"/> (grown by doubling, never shrunk); returns how many it copied.</summary>
    public static int Take<T>(List<T> source, ref T[] buffer)
    {
        int n = source.Count;
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        source.CopyTo(buffer);
        return n;
    }
}
