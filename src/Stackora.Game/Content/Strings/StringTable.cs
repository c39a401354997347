using System.Globalization;
using System.Reflection;
using Stackora.Engine;

namespace Stackora.Game.Content;

/// <summary>
/// One language's texts, read from its gettext catalogue embedded in the game: each <see cref="TextId"/> by its
/// context, with the catalogue's plural rule for texts that count. A message the catalogue lacks (or leaves
/// untranslated, or marks fuzzy) falls back to the English one, so a half-done translation still reads.
/// </summary>
public sealed class StringTable
{
    private readonly string[] _single;
    private readonly string[][] _plural;

    private StringTable(string code, PoFile po, StringTable? fallback)
    {
        Code = code;
        Catalogue = po;
        Plural = po.Plural;
        int n = Enum.GetValues<TextId>().Length;
        _single = new string[n];
        _plural = new string[n][];
        foreach (TextId id in Enum.GetValues<TextId>())
        {
            int i = (int)id;
            PoEntry? e = Find(po, id);
            if (e is not null)
            {
                _single[i] = e.Strings[0];
                _plural[i] = e.IdPlural is null ? [e.Strings[0]] : [.. e.Strings];
            }
            else if (fallback is not null)
            {
                _single[i] = fallback._single[i];
                _plural[i] = fallback._plural[i];
            }
            else
            {
                _single[i] = id.ToString();
                _plural[i] = [_single[i]];
            }
        }
        Numbers = new NumberFormatInfo
        {
            NumberGroupSeparator = _single[(int)TextId.NumberGroup],
            NumberDecimalSeparator = _single[(int)TextId.NumberDecimal],
            NegativeSign = "-",
        };
    }

    /// <summary>The languages the game speaks, by their two-letter codes; the first is the fallback.</summary>
    public static IReadOnlyList<string> Languages { get; } = ["en", "es"];

    public const string English = "en";

    private static readonly Lazy<StringTable> EnglishTable = new(() => new StringTable(English, Read(English), null));

    /// <summary>The English texts, which every other language falls back to.</summary>
    public static StringTable EnglishTexts => EnglishTable.Value;

    /// <summary>The language's code ("en", "es").</summary>
    public string Code { get; }

    public PoFile Catalogue { get; }

    public PluralRule Plural { get; }

    /// <summary>How this language groups digits and writes decimals.</summary>
    public NumberFormatInfo Numbers { get; }

    public string this[TextId id] => _single[(int)id];

    /// <summary>The form of a counting text for <paramref name="n"/>, by the catalogue's plural rule.</summary>
    public string Counted(TextId id, long n)
    {
        string[] forms = _plural[(int)id];
        // English forms borrowed for a missing message go by the English rule.
        int form = forms.Length == 1 ? 0 : (forms.Length == Plural.Count ? Plural.FormFor(n) : EnglishTexts.Plural.FormFor(n));
        return forms[Math.Clamp(form, 0, forms.Length - 1)];
    }

    /// <summary>The texts of a language the game speaks; null for any other code.</summary>
    public static StringTable? Load(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (code == English) return EnglishTexts;
        if (!Languages.Contains(code)) return null;
        return new StringTable(code, Read(code), EnglishTexts);
    }

    /// <summary>The catalogue of <paramref name="code"/> as the game carries it.</summary>
    public static PoFile Read(string code)
    {
        Assembly game = typeof(StringTable).Assembly;
        string name = "Stackora.Game.Strings." + code + ".po";
        using Stream s = game.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The game carries no string table named {name}.");
        using var reader = new StreamReader(s, System.Text.Encoding.UTF8);
        return PoFile.Parse(reader.ReadToEnd());
    }

    private static PoEntry? Find(PoFile po, TextId id)
    {
        string key = id.ToString();
        foreach (PoEntry e in po.Entries)
            if (e.Context == key)
                return po.TryGet(e.Context, e.Id, out PoEntry ok) ? ok : null;
        return null;
    }
}
