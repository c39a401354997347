using System.Globalization;

namespace Stackora.Engine;

/// <summary>A recording that cannot be read. The message starts with "line N: " and says what was expected there.</summary>
public sealed class RecordingFormatException : Exception
{
    public RecordingFormatException(int lineNumber, string detail)
        : base(string.Create(CultureInfo.InvariantCulture, $"line {lineNumber}: {detail}"))
    {
        LineNumber = lineNumber;
        Detail = detail;
    }

    internal RecordingFormatException(RecordingFormatException inner, string filePath)
        : base(inner.Message, inner)
    {
        LineNumber = inner.LineNumber;
        Detail = inner.Detail;
        FilePath = filePath;
    }

    /// <summary>The 1-based line of the text where reading stopped.</summary>
    public int LineNumber { get; }

    /// <summary>The message without its "line N: " prefix.</summary>
    public string Detail { get; }

    /// <summary>The file that was read, when the recording came from <see cref="InputRecording.Load"/>.</summary>
    public string? FilePath { get; }
}
