using System.Text;

namespace Stackora.Engine;

/// <summary>
/// Replaces a file so that a reader, or the next start after a crash or power cut, sees either the
/// old contents or the new ones, never a mix: write a temporary file beside the target, flush it to
/// disk, then rename it over the target. Failures throw (IOException, UnauthorizedAccessException);
/// the caller decides how loud to be.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>
    /// The temporary file used while replacing <paramref name="path"/>. It sits in the same folder so the
    /// final rename stays on one file system. A leftover from an interrupted write is simply overwritten.
    /// </summary>
    public static string TemporaryPathFor(string path) => Path.GetFullPath(path) + ".tmp";

    public static void WriteAllText(string path, string contents) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(contents ?? string.Empty));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string target = Path.GetFullPath(path);
        string temp = TemporaryPathFor(target);
        try
        {
            // Deleting first also clears a stale read-only leftover that Create alone could not reuse.
            DeleteQuietly(temp);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>For writers that stream their output (an image encoder): <paramref name="write"/> fills the temporary file.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string target = Path.GetFullPath(path);
        string temp = TemporaryPathFor(target);
        try
        {
            DeleteQuietly(temp);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The following open reports the real problem.
        }
    }
}
