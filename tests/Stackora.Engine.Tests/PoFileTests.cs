/*
 * Feeds small gettext catalogues to PoFile.Parse and plural formulas to PluralRule.Parse, then
 * checks what can be looked up and what is refused. A parsed catalogue offers two views: Entries
 * lists messages in file order, while TryGet finds one by context and id and answers no for
 * messages that are not ready for use. The two parsers meet in the header, whose Plural-Forms line
 * decides po.Plural and how many msgstr[n] a plural message may have. The tests share nothing but
 * the constant Sample, so they can run in any order.
 */
namespace Stackora.Engine.Tests;

/// <summary>Reading gettext catalogues as translators' tools write them, and their plural rules.</summary>
public class PoFileTests
{
    private const string Sample = """
        # Spanish texts.
        # A translator's note.
        msgid ""
        msgstr ""
        "Project-Id-Version: sample\n"
        "Language: es\n"
        "Content-Type: text/plain; charset=UTF-8\n"
        "Plural-Forms: nplurals=2; plural=(n != 1);\n"

        #. Shown on the menu's big button.
        #: Scenes/Pages.cs:42
        msgctxt "MenuPlay"
        msgid "PLAY"
        msgstr "JUGAR"

        msgctxt "Rounds"
        msgid "{0} round"
        msgid_plural "{0} rounds"
        msgstr[0] "{0} partida"
        msgstr[1] "{0} partidas"

        msgid ""
        "A long text "
        "over two lines"
        msgstr ""
        "Un texto largo "
        "en dos líneas"

        #, fuzzy, c-format
        #| msgid "Old"
        msgid "Guessed"
        msgstr "Adivinado"

        msgid "Not yet"
        msgstr ""
        msgid "Quote \"and\" tab\there"
        msgstr "Comillas \"y\" tab\taquí\n"

        #~ msgid "Gone"
        #~ msgstr "Ido"
        """;

    [Fact]
    public void ASample_ReadsItsHeaderContextsPluralsLongStringsAndEscapes_AndKeepsFuzzyAndEmptyOnesOut()
    {
        // The one parse serves all the checks below, so a message that upsets its neighbours shows
        // up here too.
        PoFile po = PoFile.Parse(Sample);

        Assert.Equal("es", po.Header["Language"]);
        Assert.Equal(2, po.Plural.Count);
        // Fuzzy and untranslated messages are still listed, in file order. The header, whose id is
        // empty, and the "#~" message are not.
        Assert.Equal(["PLAY", "{0} round", "A long text over two lines", "Guessed", "Not yet", "Quote \"and\" tab\there"],
            po.Entries.Select(e => e.Id));

        Assert.True(po.TryGet("MenuPlay", "PLAY", out PoEntry play));
        Assert.Equal(["JUGAR"], play.Strings);
        Assert.Equal(12, play.Line);
        // The context is part of the key: the same text without it is another message.
        Assert.False(po.TryGet(null, "PLAY", out _));

        Assert.True(po.TryGet("Rounds", "{0} round", out PoEntry rounds));
        Assert.Equal("{0} rounds", rounds.IdPlural);
        Assert.Equal(["{0} partida", "{0} partidas"], rounds.Strings);

        // Pieces are joined with nothing between them; the space after "text" is there because the
        // first piece ends with one.
        Assert.True(po.TryGet(null, "A long text over two lines", out PoEntry longer));
        Assert.Equal("Un texto largo en dos líneas", longer.Strings[0]);
        Assert.True(po.TryGet(null, "Quote \"and\" tab\there", out PoEntry quoted));
        Assert.Equal("Comillas \"y\" tab\taquí\n", quoted.Strings[0]);

        // Single also fails if the message is listed twice or not at all. The pairs of checks here
        // show the two views apart: Entries holds the message, TryGet refuses it.
        Assert.True(po.Entries.Single(e => e.Id == "Guessed").Fuzzy);
        Assert.False(po.TryGet(null, "Guessed", out _));
        Assert.False(po.Entries.Single(e => e.Id == "Not yet").IsTranslated);
        Assert.False(po.TryGet(null, "Not yet", out _));
        Assert.DoesNotContain(po.Entries, e => e.Id == "Gone");
    }

    [Fact]
    public void AByteOrderMarkAndWindowsLineEnds_ReadAsThePlainFile()
    {
        // The replacement touches real line ends, not the backslash-n pairs inside the strings. A
        // stray carriage return would show after "JUGAR" or in the header's plural rule, which is
        // why those two are checked.
        PoFile po = PoFile.Parse("\uFEFF" + Sample.Replace("\n", "\r\n"));

        Assert.True(po.TryGet("MenuPlay", "PLAY", out PoEntry play));
        Assert.Equal("JUGAR", play.Strings[0]);
        Assert.Equal(2, po.Plural.Count);
    }

    /// <summary>
    /// Each first argument is a verbatim literal, so it holds the quotes and backslashes as a
    /// catalogue would. In "\101\x42\0" octal 101 is 65, 'A', hex 42 is 66, 'B', and a lone \0 is
    /// the null character.
    /// </summary>
    [Theory]
    [InlineData(@"""a\""b""", "a\"b")]
    [InlineData(@"""\n\t\r\\""", "\n\t\r\\")]
    [InlineData(@"""\101\x42\0""", "AB\0")]
    [InlineData(@"""\a\b\f\v\'\?""", "\a\b\f\v'?")]
    [InlineData(@"""ñ ü — ✓""", "ñ ü — ✓")]
    [InlineData(@"""text"" # a comment after the string", "text")]
    public void Strings_TakeCsEscapes(string quoted, string expected)
    {
        PoFile po = PoFile.Parse("msgid \"k\"\nmsgstr " + quoted + "\n");

        Assert.True(po.TryGet(null, "k", out PoEntry e));
        Assert.Equal(expected, e.Strings[0]);
    }

    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\nmsgid \"a\"\nmsgstr \"c\"\n", 3, "given twice")]
    [InlineData("msgid \"a\"\nmsgtxt \"b\"\n", 2, "unknown keyword 'msgtxt'")]
    [InlineData("msgid \"a\nmsgstr \"b\"\n", 1, "no closing quote")]
    [InlineData("msgstr \"b\"\n", 1, "msgstr before any msgid")]
    [InlineData("\"stray\"\n", 1, "no keyword")]
    [InlineData("msgid \"a\"\nmsgstr[0] \"b\"\n", 2, "without msgid_plural")]
    [InlineData("msgid \"a\"\nmsgid_plural \"as\"\nmsgstr \"b\"\n", 3, "msgstr[0], msgstr[1]")]
    [InlineData("msgid \"a\"\nmsgid_plural \"as\"\nmsgstr[1] \"b\"\n", 1, "lacks msgstr[0]")]
    [InlineData("msgid \"a\"\nmsgstr \"b\" x\n", 2, "after the string's closing quote")]
    [InlineData("msgid \"a\"\nmsgstr \"\\q\"\n", 2, "unknown escape")]
    [InlineData("msgid \"a\"\n", 1, "has no msgstr")]
    [InlineData("msgid \"a\"\n# late\nmsgstr \"b\"\n", 2, "comment inside an entry")]
    [InlineData("msgid \"\"\nmsgstr \"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\nmsgid \"a\"\nmsgid_plural \"as\"\nmsgstr[0] \"b\"\nmsgstr[1] \"c\"\nmsgstr[2] \"d\"\n",
        4, "has 3 plural forms")]
    [InlineData("msgid \"\"\nmsgstr \"Plural-Forms: nplurals=2; plural=(n != ;\\n\"\n", 1, "Plural-Forms")]
    public void ABrokenCatalogue_IsRefusedWithItsLine(string text, int line, string says)
    {
        // Assert.Throws wants this exact type, so a broken plural rule in a header must arrive as
        // a PoFormatException, not as the plain FormatException that PluralRule.Parse throws.
        var e = Assert.Throws<PoFormatException>(() => PoFile.Parse(text));

        Assert.Equal(line, e.LineNumber);
        Assert.Contains(says, e.Message);
    }

    [Theory]
    // English, Spanish, German: one and the rest.
    [InlineData("nplurals=2; plural=(n != 1);", new long[] { 0, 1, 2, 21, 1000 }, new[] { 1, 0, 1, 1, 1 })]
    // French: zero and one together.
    [InlineData("nplurals=2; plural=(n > 1);", new long[] { 0, 1, 2 }, new[] { 0, 0, 1 })]
    // Russian: the last digits decide, 11 to 14 apart.
    [InlineData("nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);",
        new long[] { 1, 2, 5, 11, 12, 21, 22, 25, 111, 1001 }, new[] { 0, 1, 2, 2, 2, 0, 1, 2, 2, 0 })]
    // Arabic: six forms.
    [InlineData("nplurals=6; plural=(n==0 ? 0 : n==1 ? 1 : n==2 ? 2 : n%100>=3 && n%100<=10 ? 3 : n%100>=11 ? 4 : 5);",
        new long[] { 0, 1, 2, 3, 10, 11, 99, 100, 102 }, new[] { 0, 1, 2, 3, 3, 4, 4, 5, 5 })]
    // Japanese: one form; the rule without a closing semicolon and with spaces anywhere.
    [InlineData(" nplurals = 1 ; plural = 0 ", new long[] { 0, 1, 7 }, new[] { 0, 0, 0 })]
    // Not, minus, division and precedence.
    [InlineData("nplurals=3; plural=!(n/2 - 1) ? 2 : n % 3 == 0 || n * 2 + 1 < 4;", new long[] { 0, 1, 2, 3, 4 }, new[] { 1, 1, 2, 2, 0 })]
    // A form past the count, a negative one and a division by zero all give the first.
    [InlineData("nplurals=2; plural=n;", new long[] { 0, 1, 5, -3 }, new[] { 0, 1, 0, 0 })]
    [InlineData("nplurals=2; plural=1 % (n - n) + n / 0;", new long[] { 4 }, new[] { 0 })]
    public void PluralRules_PickTheFormsOfTheirLanguage(string forms, long[] numbers, int[] expected)
    {
        // Two traces. Russian 12 ends in 2, but 12%100 is neither below 10 nor at least 20, so it
        // takes form 2, while 22 passes and takes form 1. In the precedence rule, n=3 gives 3/2 -
        // 1 = 0, whose "not" is true, so form 2; n=4 gives 1, then fails both 4%3==0 and 9<4, and
        // so gets form 0, the value of a false comparison.
        PluralRule rule = PluralRule.Parse(forms);

        Assert.Equal(expected, numbers.Select(rule.FormFor));
    }

    /// <summary>
    /// In turn: no count, no formula, a count of zero, a count that is no number, an open bracket,
    /// a choice without its colon, a name other than n, a single equals sign, and an operator with
    /// nothing on its right.
    /// </summary>
    [Theory]
    [InlineData("plural=(n != 1);")]
    [InlineData("nplurals=2;")]
    [InlineData("nplurals=0; plural=0;")]
    [InlineData("nplurals=two; plural=0;")]
    [InlineData("nplurals=2; plural=(n != 1;")]
    [InlineData("nplurals=2; plural=n ? 1;")]
    [InlineData("nplurals=2; plural=n == x;")]
    [InlineData("nplurals=2; plural=n = 1;")]
    [InlineData("nplurals=2; plural=n !=;")]
    public void ABrokenRule_IsRefused(string forms) => Assert.Throws<FormatException>(() => PluralRule.Parse(forms));

    [Fact]
    public void ACatalogueWithoutARule_HasOneForm()
    {
        PoFile po = PoFile.Parse("msgid \"a\"\nmsgstr \"b\"\n");

        // With no header at all the count falls back to one, so any number must lead to form 0,
        // the single msgstr of a plain message.
        Assert.Equal(1, po.Plural.Count);
        Assert.Equal(0, po.Plural.FormFor(5));
    }
}
