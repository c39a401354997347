using System.Globalization;
using Stackora.Engine;
using Stackora.Engine.Platform;

namespace Stackora.Game.Content;

/// <summary>
/// What the host knows of the language before the game starts: the code given on the command line (null when none)
/// and the system's own language (null when it says nothing the game can use).
/// </summary>
public sealed record LanguageRequest(string? CommandLine, string? System);

/// <summary>
/// The language the game speaks now and its texts, kept in the runtime's services. The language is the one given on
/// the command line, else the one chosen on the settings page (stored under <see cref="SettingsKey"/>), else the
/// system's, else English; a code the game does not speak counts as none. Texts shown on the screen compare
/// <see cref="Version"/> with the one they were written in, and write themselves again when it has moved.
/// Also the platform overlay's words, so the adverts and the share sheet speak the same language.
/// </summary>
public sealed class GameTexts : IOverlayTexts
{
    /// <summary>The settings key of the language chosen on the settings page: a code such as "es".</summary>
    public const string SettingsKey = "language";

    private readonly SettingsStore? _settings;

    public GameTexts(StringTable table, SettingsStore? settings = null)
    {
        ArgumentNullException.ThrowIfNull(table);
        Table = table;
        _settings = settings;
    }

    /// <summary>English, not stored anywhere (tests, and code with no runtime at hand).</summary>
    public static GameTexts English() => new(StringTable.EnglishTexts);

    /// <summary>The texts of the runtime's game; English when none were installed.</summary>
    public static GameTexts Of(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.Services.Get<GameTexts>() ?? Install(rt);
    }

    /// <summary>Chooses the language as above and puts the texts in the runtime's services, for the game and the overlay.</summary>
    public static GameTexts Install(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        LanguageRequest? asked = rt.Services.Get<LanguageRequest>();
        string code = Choose(asked?.CommandLine, rt.Settings.GetString(SettingsKey, ""), asked?.System);
        var texts = new GameTexts(StringTable.Load(code)!, rt.Settings);
        rt.Services.Set(texts);
        rt.Services.Set<IOverlayTexts>(texts);
        return texts;
    }

    /// <summary>The first of the codes the game speaks, in the order given; English when none.</summary>
    public static string Choose(params string?[] codes)
    {
        foreach (string? c in codes)
            if (Normalise(c) is { } code) return code;
        return StringTable.English;
    }

    /// <summary>
    /// A language code as the game names it ("es" for "ES", "es-MX", "es_ES.UTF-8"), or null when the game does not
    /// speak it.
    /// </summary>
    public static string? Normalise(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        string c = code.Trim();
        int end = c.IndexOfAny(['_', '-', '.', '@']);
        if (end >= 0) c = c[..end];
        c = c.ToLowerInvariant();
        return StringTable.Languages.Contains(c) ? c : null;
    }

    public StringTable Table { get; private set; }

    /// <summary>The language's code.</summary>
    public string Language => Table.Code;

    /// <summary>Moves on at every change of language.</summary>
    public int Version { get; private set; }

    public string this[TextId id] => Table[id];

    /// <summary>A text with its numbers put in: "{0}" is the first of <paramref name="values"/>.</summary>
    public string Format(TextId id, params object[] values) => string.Format(CultureInfo.InvariantCulture, Table[id], values);

    /// <summary>A counting text in the form <paramref name="n"/> takes, with its numbers put in.</summary>
    public string Counted(TextId id, long n, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, Table.Counted(id, n), values);

    /// <summary>A whole number with its digits grouped the language's way: 1,000 or 1.000.</summary>
    public string Count(long n) => n.ToString("#,0", Table.Numbers);

    /// <summary>An average with one decimal: 87.4 or 87,4.</summary>
    public string Mean(double v) => v.ToString("#,0.0", Table.Numbers);

    /// <summary>A place: 1st, 2nd, 3rd, 4th, 11th ... 21st (English); 1.ª, 2.ª ... (Spanish).</summary>
    public string Ordinal(int n)
    {
        int hundreds = Math.Abs(n % 100), last = Math.Abs(n % 10);
        TextId ending = hundreds is >= 11 and <= 13 ? TextId.OrdinalOther
            : last switch { 1 => TextId.OrdinalOne, 2 => TextId.OrdinalTwo, 3 => TextId.OrdinalThree, _ => TextId.OrdinalOther };
        return Format(ending, Count(n));
    }

    /// <summary>A fraction from 0 to 1 as a whole percentage: "80%".</summary>
    public string Percentage(float fraction) =>
        Format(TextId.SettingsPercent, (int)MathF.Round(Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f) * 100f));

    /// <summary>Switches to <paramref name="code"/> and stores the choice; false (and no change) for a language the game does not speak.</summary>
    public bool Use(string code)
    {
        string? c = Normalise(code);
        if (c is null) return false;
        if (c != Table.Code)
        {
            Table = StringTable.Load(c)!;
            Version++;
        }
        if (_settings is not null && _settings.GetString(SettingsKey, "") != c)
        {
            _settings.SetString(SettingsKey, c);
            _settings.Save();
        }
        return true;
    }

    /// <summary>The language after this one in <see cref="StringTable.Languages"/>, round again after the last.</summary>
    public string NextLanguage()
    {
        IReadOnlyList<string> all = StringTable.Languages;
        int i = 0;
        for (; i < all.Count; i++)
            if (all[i] == Table.Code) break;
        return all[(i + 1) % all.Count];
    }

    public string Get(OverlayText text)
    {
        TextId? id = text switch
    {
        OverlayText.AdBadge => TextId.AdBadge,
        OverlayText.BannerMessage => TextId.AdBannerMessage,
        OverlayText.InterstitialTitle => TextId.AdInterstitialTitle,
        OverlayText.InterstitialMessage => TextId.AdInterstitialMessage,
        OverlayText.InterstitialAction => TextId.AdInterstitialAction,
        OverlayText.SheetTitle => TextId.SheetTitle,
        OverlayText.Copy => TextId.SheetCopy,
        OverlayText.Copied => TextId.SheetCopied,
        OverlayText.OpenFolder => TextId.SheetOpenFolder,
        OverlayText.NotSaved => TextId.SheetNotSaved,
        OverlayText.NotSavedNote => TextId.SheetNotSavedNote,
        OverlayText.Close => TextId.SheetClose,
        OverlayText.NoPicture => TextId.SheetNoPicture,
        OverlayText.LinkNotOpened => TextId.LinkNotOpened,
        OverlayText.LinkNotOpenedNoCopy => TextId.LinkNotOpenedNoCopy,
        _ => null,
    };
        return id is { } i ? Table[i] : OverlayTexts.English.Get(text);
    }
}
