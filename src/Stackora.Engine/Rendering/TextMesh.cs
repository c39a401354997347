using System.Numerics;
using Stackora.Engine.UI;

namespace Stackora.Engine;

/// <summary>How the lines of a <see cref="TextMesh"/> line up with one another inside the block.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>A colour with 8-bit channels, as pickers and tables give them; it widens to <see cref="Color"/> by dividing by 255.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>The nearest 8-bit colour, each channel clamped to 0..1 first.</summary>
    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}

/// <summary>
/// One line of a <see cref="TextMesh"/>: the characters <see cref="TextMesh.Content"/>[<see cref="Start"/> .. +
/// <see cref="Length"/>], with <see cref="Origin"/> the line's top-left corner in the text's own plane (local
/// x right, local y up, units of the object's space) and <see cref="Width"/> its measured width there.
/// </summary>
public readonly record struct TextMeshLine(int Start, int Length, Vector2 Origin, float Width);

/// <summary>
/// A text drawn in the 3D scene, in its object's local x-y plane. It reads left to right along local +x with
/// its lines going down local y, and faces the side its forward axis points away from, so a text turned like
/// the camera faces the camera. A line is <see cref="LineHeight"/> = <see cref="CharacterSize"/> x
/// <see cref="FontSize"/> x <see cref="UnitsPerPoint"/> tall in the object's units (then scaled with the object).
/// Lines break at '\n' only. <see cref="Anchor"/> says which point of the whole block sits on the object's
/// origin; <see cref="Alignment"/> how shorter lines sit beside the longest.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>Object units per point of font size at a character size of 1: size 10 makes lines one unit tall.</summary>
    public const float UnitsPerPoint = 0.1f;

    private string _text = "";
    private float _characterSize = 1f;
    private int _fontSize = 10;

    // Lines as measured, and placed again when something that moves them changes.
    private TextLayout _layout = new();
    private TextMeshLine[] _lines = new TextMeshLine[2];
    private int _lineCount;
    private float _placedSpacing;
    private TextAnchor _placedAnchor;
    private TextAlignment _placedAlignment;
    private Vector2 _blockSize;

    private static readonly EstimatedTextMeasurer Estimate = new();

    public string Content
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Scales every character; the floating texts shrink by lowering it.</summary>
    public float CharacterSize
    {
        get => _characterSize;
        set => _characterSize = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
    }

    /// <summary>Size in points; with <see cref="CharacterSize"/> it gives the line height.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(0, value);
    }

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>Distance between the tops of two lines, in line heights.</summary>
    public float LineSpacing { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }

    /// <summary>Height of one line in the object's local units.</summary>
    public float LineHeight => _characterSize * _fontSize * UnitsPerPoint;

    /// <summary>The whole block's width and height in local units, as last laid out by <see cref="GetLines(ITextMeasurer)"/>.</summary>
    public Vector2 BlockSize => _blockSize;

    /// <summary>The lines laid out with a stand-in measure (0.55 of the height per character), for code without a font.</summary>
    public ReadOnlySpan<TextMeshLine> GetLines() => GetLines(Estimate);

    /// <summary>
    /// The lines with their places in the text's plane, measured by <paramref name="measurer"/> at the line height
    /// (so widths come out in local units). The result is cached until the text or its layout settings change,
    /// so a steady frame measures and allocates nothing. Empty lines are kept, with a width of 0.
    /// </summary>
    public ReadOnlySpan<TextMeshLine> GetLines(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        float height = LineHeight;
        bool measured = _layout.Update(_text, new TextLayoutOptions(height, Bold), measurer);
        if (measured || _placedSpacing != LineSpacing || _placedAnchor != Anchor || _placedAlignment != Alignment) Place(height);
        return _lines.AsSpan(0, _lineCount);
    }

    private void Place(float height)
    {
        _placedSpacing = LineSpacing;
        _placedAnchor = Anchor;
        _placedAlignment = Alignment;

        ReadOnlySpan<TextLayoutLine> laid = _layout.Lines;
        _lineCount = laid.Length;
        if (_lines.Length < _lineCount) Array.Resize(ref _lines, Math.Max(_lineCount, _lines.Length * 2));
        float widest = _layout.Width;
        float pitch = height * LineSpacing;
        float blockHeight = _lineCount == 0 ? 0f : height + (_lineCount - 1) * pitch;
        _blockSize = new Vector2(widest, blockHeight);

        int column = (int)Anchor % 3, row = (int)Anchor / 3;
        float left = column switch { 0 => 0f, 1 => -widest * 0.5f, _ => -widest };
        float top = row switch { 0 => 0f, 1 => blockHeight * 0.5f, _ => blockHeight };
        for (int i = 0; i < _lineCount; i++)
        {
            TextLayoutLine l = laid[i];
            float x = Alignment switch
            {
                TextAlignment.Center => left + (widest - l.Width) * 0.5f,
                TextAlignment.Right => left + widest - l.Width,
                _ => left,
            };
            _lines[i] = new TextMeshLine(l.Start, l.Length, new Vector2(x, top - i * pitch), l.Width);
        }
    }

    internal override void OnCloned()
    {
        // The copy lays itself out on first use; it must not share the template's lines.
        _layout = new TextLayout();
        _lines = new TextMeshLine[2];
        _lineCount = 0;
    }
}
