namespace Stackora.Engine;

/// <summary>Where a line broken at a space may end.</summary>
public enum SpaceAtBreak
{
    /// <summary>The space hangs past the width: a line is as many words as fit.</summary>
    Hangs,

    /// <summary>The space must fit as well: a line is the words that fit with the space after them.</summary>
    MustFit,
}

/// <summary>
/// How <see cref="TextLayout"/> lays a text out: the size and face it is measured at, the width it wraps to (none:
/// lines break at '\n' only), at most how many lines it keeps (0: all) and the mark the last kept line ends with
/// when text is left over. The default is unwrapped, unlimited and unmarked.
/// </summary>
public readonly record struct TextLayoutOptions(float FontSize, bool Bold = false)
{
    /// <summary>The width lines wrap to, in the measurer's units at <see cref="FontSize"/>; null keeps every line whole.</summary>
    public float? WrapWidth { get; init; }

    /// <summary>The most lines kept; 0 keeps all.</summary>
    public int MaxLines { get; init; }

    /// <summary>Drawn after the last kept line when text is left over; the line gives up characters to make room for it.</summary>
    public string? Ellipsis { get; init; }

    public SpaceAtBreak SpaceAtBreak { get; init; }
}
