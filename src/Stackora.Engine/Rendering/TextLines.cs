namespace Stackora.Engine;

/// <summary>How the text components split their text: '\n' ends a line and a '\r' before it is dropped, so files saved with either ending lay out alike.</summary>
internal static class TextLines
{
    /// <summary>
    /// The length of the line that starts at <paramref name="start"/>, without its break; <paramref name="next"/> is
    /// where the following line starts, past the end of <paramref name="s"/> when this was the last one.
    /// </summary>
    public static int LineLength(string s, int start, out int next)
    {
        int nl = s.IndexOf('\n', start);
        int end = nl < 0 ? s.Length : nl;
        next = nl < 0 ? s.Length + 1 : nl + 1;
        return end > start && s[end - 1] == '\r' ? end - 1 - start : end - start;
    }
}
