using System.Text;

namespace Stackora.Engine;

/// <summary>
/// One message of a gettext catalogue: its context (msgctxt, null when none), the source text (msgid), the
/// source's plural (msgid_plural, null for a message that counts nothing) and the translations (msgstr, or
/// msgstr[0], msgstr[1] ... for a plural). <see cref="Line"/> is where the entry begins, counted from 1.
/// </summary>
public sealed record PoEntry(string? Context, string Id, string? IdPlural, IReadOnlyList<string> Strings, bool Fuzzy, int Line)
{
    /// <summary>True when every form is filled in: gettext treats an empty msgstr as not translated yet.</summary>
    public bool IsTranslated => Strings.Count > 0 && Strings.All(s => s.Length > 0);
}

/// <summary>A catalogue that cannot be read. The message names the line and what was expected there.</summary>
public sealed class PoFormatException : Exception
{
    public PoFormatException(int line, string message) : base($"line {line}: {message}") => LineNumber = line;

    public int LineNumber { get; }
}

/// <summary>
/// A gettext catalogue (.po) as translators' tools write it: comments ("#", "#." notes, "#:" places, "#," flags,
/// "#|" previous texts), obsolete entries ("#~"), msgctxt, msgid, msgid_plural, msgstr and msgstr[n], strings
/// written in C's quoting and continued over several lines, and the header (the entry with the empty msgid) with
/// its Plural-Forms rule. Entries flagged fuzzy are read but kept out of <see cref="TryGet"/>, as gettext keeps
/// them out of a compiled catalogue, and so are entries not translated yet.
/// </summary>
public sealed class PoFile
{
    private readonly Dictionary<(string Context, string Id), PoEntry> _byKey;

    private PoFile(List<PoEntry> entries, Dictionary<string, string> header, PluralRule plural,
        Dictionary<(string, string), PoEntry> byKey)
    {
        Entries = entries;
        Header = header;
        Plural = plural;
        _byKey = byKey;
    }

    /// <summary>Every message, fuzzy and untranslated ones included, in file order; the header is not one of them.</summary>
    public IReadOnlyList<PoEntry> Entries { get; }

    /// <summary>The header's fields ("Language", "Plural-Forms" ...), by name as written.</summary>
    public IReadOnlyDictionary<string, string> Header { get; }

    /// <summary>The header's plural rule; one form, as gettext assumes, when the header has none.</summary>
    public PluralRule Plural { get; }

    /// <summary>A translated, not fuzzy message by its context (null: none) and source text.</summary>
    public bool TryGet(string? context, string id, out PoEntry entry)
    {
        if (_byKey.TryGetValue((context ?? "\u0004", id), out PoEntry? e) && !e.Fuzzy && e.IsTranslated)
        {
            entry = e;
            return true;
        }
        entry = null!;
        return false;
    }

    /// <exception cref="PoFormatException">A line that is not part of the format, a bad string, or a message given twice.</exception>
    public static PoFile Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new Reader(text);
        var entries = new List<PoEntry>();
        var byKey = new Dictionary<(string, string), PoEntry>();
        PoEntry? header = null;
        while (reader.Next() is { } e)
        {
            if (e.Context is null && e.Id.Length == 0)
            {
                if (header is not null) throw new PoFormatException(e.Line, "a second header (an entry with an empty msgid)");
                header = e;
                continue;
            }
            if (!byKey.TryAdd((e.Context ?? "\u0004", e.Id), e))
                throw new PoFormatException(e.Line, $"the message \"{e.Id}\"" + (e.Context is null ? "" : $" in context \"{e.Context}\"") + " is given twice");
            entries.Add(e);
        }

        Dictionary<string, string> fields = header is null ? new() : HeaderFields(header.Strings.Count > 0 ? header.Strings[0] : "");
        PluralRule plural = PluralRule.Single;
        if (fields.TryGetValue("Plural-Forms", out string? forms))
        {
            try
            {
                plural = PluralRule.Parse(forms);
            }
            catch (FormatException x)
            {
                throw new PoFormatException(header!.Line, "the header's Plural-Forms: " + x.Message);
            }
        }
        foreach (PoEntry e in entries)
            if (e.IdPlural is not null && e.Strings.Count != plural.Count && e.IsTranslated)
                throw new PoFormatException(e.Line, $"the message \"{e.Id}\" has {e.Strings.Count} plural forms; the header's Plural-Forms has {plural.Count}");
        return new PoFile(entries, fields, plural, byKey);
    }

    private static Dictionary<string, string> HeaderFields(string header)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in header.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            fields[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return fields;
    }

    // Reads entries one at a time: the comments before an entry, then its keywords, each with its strings.
    private sealed class Reader
    {
        private readonly string[] _lines;
        private int _i;

        public Reader(string text)
        {
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            _lines = text.Replace("\r\n", "\n").Split('\n');
        }

        public PoEntry? Next()
        {
            bool fuzzy = false;
            int start = -1;
            string? context = null, id = null, plural = null;
            var strings = new SortedDictionary<int, string>();
            string? keyword = null;
            int index = 0;
            var current = new StringBuilder();

            void Close()
            {
                if (keyword is null) return;
                string s = current.ToString();
                switch (keyword)
                {
                    case "msgctxt": context = s; break;
                    case "msgid": id = s; break;
                    case "msgid_plural": plural = s; break;
                    default: strings[index] = s; break;
                }
                keyword = null;
                current.Clear();
            }

            for (; _i < _lines.Length; _i++)
            {
                string line = _lines[_i].Trim();
                int number = _i + 1;
                if (line.Length == 0)
                {
                    // A blank line ends an entry that has begun.
                    if (id is not null || keyword is not null) break;
                    continue;
                }
                if (line[0] == '#')
                {
                    if (keyword is not null || id is not null)
                    {
                        // Comments belong to the next entry: this one ends here.
                        if (strings.Count > 0 || keyword?.StartsWith("msgstr", StringComparison.Ordinal) == true) break;
                        throw new PoFormatException(number, "a comment inside an entry, before its msgstr");
                    }
                    if (line.StartsWith("#,", StringComparison.Ordinal))
                        foreach (string flag in line[2..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                            if (flag == "fuzzy") fuzzy = true;
                    continue;
                }
                if (line[0] == '"')
                {
                    if (keyword is null) throw new PoFormatException(number, "a string with no keyword (msgid, msgstr ...) before it");
                    current.Append(Unquote(line, number));
                    continue;
                }

                int space = line.IndexOfAny([' ', '\t']);
                if (space < 0) throw new PoFormatException(number, $"'{line}' has no string after it");
                string word = line[..space];
                string rest = line[space..].TrimStart();
                if (word.StartsWith("msgstr[", StringComparison.Ordinal) || word == "msgstr")
                {
                    if (id is null && keyword != "msgid") throw new PoFormatException(number, "msgstr before any msgid");
                }
                else if (word is "msgctxt" or "msgid")
                {
                    // A new entry's first keyword ends the one before it (an entry without a blank line after it).
                    if (strings.Count > 0 || keyword?.StartsWith("msgstr", StringComparison.Ordinal) == true) break;
                    if (word == "msgid" && id is not null) throw new PoFormatException(number, "a second msgid in one entry");
                    if (word == "msgctxt" && (context is not null || id is not null)) throw new PoFormatException(number, "msgctxt must come first in an entry");
                }
                else if (word != "msgid_plural")
                {
                    throw new PoFormatException(number, $"unknown keyword '{word}'");
                }

                Close();
                if (start < 0) start = number;
                keyword = word;
                if (word.StartsWith("msgstr[", StringComparison.Ordinal))
                {
                    keyword = "msgstr";
                    if (!word.EndsWith(']') || !int.TryParse(word.AsSpan(7, word.Length - 8), System.Globalization.NumberStyles.None,
                            System.Globalization.CultureInfo.InvariantCulture, out index) || index > 99)
                        throw new PoFormatException(number, $"'{word}' is not msgstr[N]");
                    if (plural is null) throw new PoFormatException(number, "msgstr[N] without msgid_plural");
                    if (strings.ContainsKey(index)) throw new PoFormatException(number, $"{word} is given twice");
                }
                else if (word == "msgstr")
                {
                    index = 0;
                    if (plural is not null) throw new PoFormatException(number, "a plural message needs msgstr[0], msgstr[1] ...");
                    if (strings.Count > 0) throw new PoFormatException(number, "a second msgstr in one entry");
                }
                else if (word == "msgid_plural" && (id is null || plural is not null))
                {
                    throw new PoFormatException(number, "msgid_plural must follow the msgid, once");
                }
                if (rest.Length == 0 || rest[0] != '"') throw new PoFormatException(number, $"{word} must be followed by a quoted string");
                current.Append(Unquote(rest, number));
            }
            Close();

            if (start < 0) return null;
            if (id is null) throw new PoFormatException(start, "an entry without a msgid");
            if (strings.Count == 0) throw new PoFormatException(start, $"the message \"{id}\" has no msgstr");
            var list = new string[strings.Count];
            int k = 0;
            foreach ((int n, string s) in strings)
            {
                if (n != k) throw new PoFormatException(start, $"the message \"{id}\" lacks msgstr[{k}]");
                list[k++] = s;
            }
            return new PoEntry(context, id, plural, list, fuzzy, start);
        }

        // One quoted string in C's escapes; nothing but a comment may follow it on the line.
        private static string Unquote(string s, int number)
        {
            var b = new StringBuilder(s.Length);
            int i = 1;
            for (; i < s.Length; i++)
            {
                char c = s[i];
                if (c == '"') break;
                if (c != '\\')
                {
                    b.Append(c);
                    continue;
                }
                if (++i >= s.Length) throw new PoFormatException(number, "the string ends in a lone backslash");
                char e = s[i];
                switch (e)
                {
                    case 'n': b.Append('\n'); break;
                    case 't': b.Append('\t'); break;
                    case 'r': b.Append('\r'); break;
                    case 'a': b.Append('\a'); break;
                    case 'b': b.Append('\b'); break;
                    case 'f': b.Append('\f'); break;
                    case 'v': b.Append('\v'); break;
                    case '"': b.Append('"'); break;
                    case '\\': b.Append('\\'); break;
                    case '\'': b.Append('\''); break;
                    case '?': b.Append('?'); break;
                    case >= '0' and <= '7':
                    {
                        int v = 0, n = 0;
                        while (n < 3 && i < s.Length && s[i] is >= '0' and <= '7')
                        {
                            v = v * 8 + (s[i] - '0');
                            i++;
                            n++;
                        }
                        i--;
                        b.Append((char)v);
                        break;
                    }
                    case 'x':
                    {
                        int v = 0, n = 0;
                        while (i + 1 < s.Length && Uri.IsHexDigit(s[i + 1]))
                        {
                            char h = s[++i];
                            v = v * 16 + (h <= '9' ? h - '0' : (h | 0x20) - 'a' + 10);
                            if (++n > 4) throw new PoFormatException(number, "a \\x escape with too many digits");
                        }
                        if (n == 0) throw new PoFormatException(number, "\\x with no hex digits after it");
                        b.Append((char)v);
                        break;
                    }
                    default: throw new PoFormatException(number, $"unknown escape '\\{e}'");
                }
            }
            if (i >= s.Length) throw new PoFormatException(number, "the string has no closing quote");
            string after = s[(i + 1)..].Trim();
            if (after.Length > 0 && after[0] != '#') throw new PoFormatException(number, $"'{after}' after the string's closing quote");
            return b.ToString();
        }
    }
}
