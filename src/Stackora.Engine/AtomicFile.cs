using System.Globalization;
using System.Text;

namespace Stackora.Engine;

/// <summary>
/// Replaces a file so that a reader, or the next start after a crash or power cut, sees either the
/// old contents or the new ones, never a mix: write a temporary file beside the target, flush it to
/// disk, then rename it over the target. Content that can be made again (a cache) may skip the flush to
/// the disk: a crash then leaves the old file or an empty one, still never a mix of two. Failures throw
/// (IOException, UnauthorizedAccessException); the caller decides how loud to be.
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

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        string target = Path.GetFullPath(path);
        RefuseUnreplaceable(target);
        string temp = TemporaryPathFor(target);
        try
        {
            // Deleting first also clears a stale read-only leftover that Create alone could not reuse.
            DeleteQuietly(temp);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: durable);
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
    public static void Write(string path, Action<Stream> write, bool durable = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        string target = Path.GetFullPath(path);
        RefuseUnreplaceable(target);
        string temp = TemporaryPathFor(target);
        try
        {
            DeleteQuietly(temp);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: durable);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> can be written now as <see cref="WriteAllBytes"/> writes it: the path is not a
    /// folder, a FIFO or a device, and its folder takes a new file (missing folders are tried, as the writer of the
    /// file makes them). For a file that a long run writes only at its end: ask first, before the run. Leaves
    /// nothing behind, neither a file nor a folder it made; never throws.
    /// </summary>
    /// <param name="problem">Why not, naming the path or its folder, never a file of the check's own.</param>
    public static bool CanWrite(string path, out string? problem)
    {
        problem = null;
        string target;
        try
        {
            target = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "it is not a usable path (" + e.Message + ")";
            return false;
        }
        PathFacts facts = PathProbe.Of(target, followLinks: true);
        if (facts.Kind is not (PathKind.Missing or PathKind.File))
        {
            problem = facts.Kind == PathKind.Unknown ? "it cannot be examined (" + facts.Error + ")" : "it is " + facts.Described + ", not a file";
            return false;
        }
        string dir = Path.GetDirectoryName(target)!;
        var made = new List<string>();
        try
        {
            string? existing = dir;
            for (; existing is not null && PathProbe.Of(existing, followLinks: true).Kind == PathKind.Missing; existing = Path.GetDirectoryName(existing))
                made.Add(existing);
            PathFacts above = existing is null ? default : PathProbe.Of(existing, followLinks: true);
            if (existing is not null && above.Kind != PathKind.Folder)
            {
                problem = "its folder " + dir + " cannot be made: " + existing + " is " + above.Described;
                return false;
            }
            Directory.CreateDirectory(dir);
            // A file of a fresh name, gone when closed: the rename of the real write needs no more than this.
            string probe = Path.Combine(dir, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".probe");
            try
            {
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "its folder " + dir + " cannot take it (" + e.Message.Replace(probe, dir, StringComparison.Ordinal) + ")";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "its folder " + dir + " cannot be made (" + e.Message + ")";
            return false;
        }
        finally
        {
            // Also after a success: the writer makes them again at the end, and a run refused later for another
            // reason leaves nothing. Deepest first; a folder that something else filled meanwhile stays.
            foreach (string d in made)
            {
                try { Directory.Delete(d); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    // A rename over a device or a FIFO would replace it for every program on the machine (as root, /dev/null).
    private static void RefuseUnreplaceable(string target)
    {
        PathFacts facts = PathProbe.Of(target, followLinks: true);
        if (facts.IsSpecial || facts.Kind == PathKind.Folder)
            throw new IOException(target + " is " + facts.Described + ", not a file; it is left as it is");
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

    /// <summary>
    /// Moves a bad file (or a folder standing at its path) out of the way as "path.corrupt-N", the first free N, so
    /// nothing is lost and the next save starts clean. Says where it went, or else why it could not be moved, in
    /// words for a log line.
    /// </summary>
    public static string SetAside(string path)
    {
        string? kept = null;
        string? moveError = null;
        for (int n = 1; n < 10_000 && kept is null && moveError is null; n++)
        {
            string candidate = path + ".corrupt-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, candidate);
                else File.Move(path, candidate, overwrite: false);
                kept = candidate;
            }
            catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
            {
                // Taken by someone else between the check and the move: the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                moveError = e.Message;
            }
        }
        return kept is not null
            ? "the bad file was kept as " + kept
            : "the bad file could not be kept aside (" + (moveError ?? "no free name") + ") and will be replaced at the next save";
    }
}
