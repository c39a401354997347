/*
 * Checks the catalogues entry by entry, the wording and number marks built from them, the order in
 * which a language is picked, and a switch of language in a running game. The table-driven tests
 * call StringTable, StatsTexts and GameTexts directly, while the settings test plays a whole game
 * through GameDriver over a temporary data folder. That test depends on its order: the settings
 * file is written before the first driver starts, read back after the click, and opened again by a
 * second driver once the statics are reset.
 */
using System.Text.RegularExpressions;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Content;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>The string tables the game carries, the language it chooses, and a change of language while it runs.</summary>
public sealed partial class StringTableTests
{
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Distinct and sorted, so a translation may repeat or reorder its placeholders: "{1} of {0},
    /// {1}" gives {0} and {1}.
    /// </summary>
    private static string[] Holes(string s) => [.. Placeholder().Matches(s).Select(m => m.Value).Distinct().Order()];

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    public void Each_catalogue_has_every_text_once_translated_with_the_english_source_and_the_same_placeholders(string lang)
    {
        PoFile po = StringTable.Read(lang);
        PoFile english = StringTable.Read("en");

        Assert.Equal(lang, po.Header["Language"]);
        // Comparing sorted lists makes a missing, an extra and a duplicated entry fail alike. An
        // entry without a context shows as "(none)", which cannot be an enum name.
        Assert.Equal(Enum.GetNames<TextId>().Order(), po.Entries.Select(e => e.Context ?? "(none)").Order());
        foreach (PoEntry e in po.Entries)
        {
            Assert.True(e.IsTranslated && !e.Fuzzy, $"{e.Context} is not translated");
            PoEntry source = english.Entries.Single(x => x.Context == e.Context);
            // The ids must match the English ones, so a source text changed in one catalogue alone
            // is caught here.
            Assert.Equal((source.Id, source.IdPlural), (e.Id, e.IdPlural));
            // A translation that adds a number would throw, one that drops it shows none ("LAST ROUND" may).
            string[] holes = Holes(e.Id + e.IdPlural);
            // Each form on its own may leave a placeholder out but not add one.
            foreach (string s in e.Strings) Assert.Subset(holes.ToHashSet(), Holes(s).ToHashSet());
            // Taken together the forms must use them all: with {0} in the ids, a singular without
            // it passes only if another form has it.
            Assert.Equal(holes, Holes(string.Concat(e.Strings)));
            // A text without a plural has one string; a counted one needs a string for each form
            // the catalogue's plural rule has.
            Assert.Equal(e.IdPlural is null ? 1 : po.Plural.Count, e.Strings.Count);
        }
    }

    /// <summary>
    /// The numbers are the rank and the count of rounds. The last flag decides the wording: false
    /// gives "your last 1,000 rounds", true a plain "42 rounds".
    /// </summary>
    public static TheoryData<string, RoundStanding, string> Standings() => new()
    {
        { "es", new(StandingKind.First, 1, 1, true), "¡Tu primera partida!" },
        { "es", new(StandingKind.FirstOnRecord, 1, 1, true), "Tu primera partida registrada" },
        { "es", new(StandingKind.Best, 1, 2, true), "¡La mejor de 2 partidas!" },
        { "es", new(StandingKind.JointBest, 1, 1_204, true), "Igualas tu récord de 1.204 partidas" },
        { "es", new(StandingKind.Ranked, 3, 42, true), "La 3.ª mejor de 42 partidas" },
        { "es", new(StandingKind.Ranked, 21, 1_000, false), "La 21.ª mejor de tus últimas 1.000 partidas" },
        { "en", new(StandingKind.Ranked, 3, 42, true), "3rd best of 42 rounds" },
        { "en", new(StandingKind.Ranked, 1_000, 1_000, false), "1,000th best of your last 1,000 rounds" },
        { "en", new(StandingKind.Best, 1, 1_204, true), "Best of 1,204 rounds!" },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void The_game_over_line_is_worded_in_each_language(string lang, RoundStanding standing, string expected) =>
        Assert.Equal(expected, StatsTexts.Standing(new GameTexts(StringTable.Load(lang)!), standing));

    [Theory]
    [InlineData("en", 1, "LAST ROUND", "87.4", "80%")]
    [InlineData("en", 50, "LAST 50 ROUNDS", "1,234.5", "5%")]
    [InlineData("es", 1, "ÚLTIMA PARTIDA", "87,4", "80 %")]
    [InlineData("es", 50, "ÚLTIMAS 50 PARTIDAS", "1.234,5", "5 %")]
    public void Counted_texts_take_their_plural_and_numbers_their_language_s_marks(string lang, int n, string heading, string mean, string percent)
    {
        var t = new GameTexts(StringTable.Load(lang)!);

        Assert.Equal(heading, StatsTexts.ChartHeading(t, n));
        // Means are rounded to one decimal, so 87.44 gives 87.4 and 1234.46 gives 1,234.5, which
        // also brings in the thousands mark.
        Assert.Equal(mean, t.Mean(n == 1 ? 87.44 : 1234.46));
        Assert.Equal(percent, t.Percentage(n == 1 ? 0.8f : 0.05f));
    }

    /// <summary>
    /// An empty stored choice falls through like an absent one, and a system locale counts by its
    /// language part: es_ES.UTF-8 and es_MX both give es.
    /// </summary>
    [Theory]
    // The command line, then the stored choice, then the system; a language the game does not speak counts as none.
    [InlineData("es", "en", "en", "es")]
    [InlineData(null, "es", "en_US.UTF-8", "es")]
    [InlineData(null, "", "es_ES.UTF-8", "es")]
    [InlineData(null, "fr", "es_MX", "es")]
    [InlineData("de", null, null, "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, null, "en")]
    public void The_language_is_the_command_line_s_then_the_stored_then_the_system_s_then_english(string? cmd, string? stored, string? system,
        string spoken) => Assert.Equal(spoken, GameTexts.Choose(cmd, stored, system));

    [Fact]
    public void The_settings_row_switches_every_page_at_once_and_the_choice_outlives_the_run()
    {
        using var dir = new TempDir();
        string file = Path.Combine(dir.Path, GameFiles.Settings);
        // A settings file from before the language row: it loads, and what it holds is kept.
        var old = new SettingsStore(file, new Log(() => 0));
        old.SetFloat(ManagerGame3d.BestScoreKey, 321f);
        old.SetInt(ManagerAudio.MuteMusicKey, 0);
        old.Save();

        var s = new GameDriver(dataDir: dir.Path);
        Assert.Equal("en", GameTexts.Of(s.Rt).Language);
        Assert.Equal("PLAY", PillWord(s, Pages.PlayButton));
        s.GoTo(PageNames.Settings);
        Assert.Equal("English", PillWord(s, SettingsPage.LanguageName));

        s.Click(SettingsPage.LanguageName);
        s.Step();
        Assert.Equal("Español", PillWord(s, SettingsPage.LanguageName));
        Assert.Equal("AJUSTES", s.Object("Titulo").GetComponent<Text>()!.Content);
        Assert.Equal("IDIOMA", s.Object(SettingsPage.LanguageName + "Etiqueta").GetComponent<Text>()!.Content);
        // "MuteMusic" 0: the music plays.
        Assert.Equal("SÍ", PillWord(s, SettingsPage.MusicSwitchName));
        // Back to the menu, whose button read PLAY before the switch.
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal("JUGAR", PillWord(s, Pages.PlayButton));
        Assert.Equal("PIZARRA", s.Object("NombrePiso").GetComponent<Text>()!.Content);

        // A new store reads the file from disk, so this shows the choice was written by the click
        // and not just held in memory; the test itself saves nothing after the game starts.
        var stored = new SettingsStore(file, new Log(() => 0));
        Assert.Equal("es", stored.GetString(GameTexts.SettingsKey));
        Assert.Equal(321f, stored.GetFloat(ManagerGame3d.BestScoreKey));
        // The fallback is 1, so a lost key would read as 1 and fail instead of passing for the
        // stored 0.
        Assert.Equal(0, stored.GetInt(ManagerAudio.MuteMusicKey, 1));

        // The next run speaks it from its first frame.
        StackoraGame.ResetStatics();
        // Same folder as the first run, which began in English, so Spanish here comes from the
        // stored choice.
        var again = new GameDriver(dataDir: dir.Path);
        Assert.Equal("es", GameTexts.Of(again.Rt).Language);
        Assert.Equal("JUGAR", PillWord(again, Pages.PlayButton));
        Assert.Equal("RÉCORDS", again.Object(StatsPage.MenuButtonName).GetComponentInChildren<Text>()!.Content);
    }

    private static string PillWord(GameDriver s, string button) => s.Object(button).Transform.Find("Texto")!.SceneObject.GetComponent<Text>()!.Content;
}
