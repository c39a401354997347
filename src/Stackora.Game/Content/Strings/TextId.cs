namespace Stackora.Game.Content;

/// <summary>
/// Every text a player reads, by the context ("msgctxt") it has in the string tables: the name here is the key there.
/// The English catalogue holds each source text as its msgid, the way translators' tools expect.
/// </summary>
public enum TextId
{
    // The language itself: its own name, and how its numbers are written.
    LanguageName,
    NumberGroup,
    NumberDecimal,

    // The counters over the board, and the drop's pop-ups.
    CounterScore,
    CounterBest,
    Gain,
    NewBest,

    // "Menu".
    MenuTagline,
    MenuPlay,
    MenuMusic,
    MenuSound,
    MenuGames,
    MenuRate,
    MenuPrivacy,
    MenuStats,
    MenuSettings,
    MenuFloorHint,
    FloorSlate,
    FloorOak,
    FloorMeadow,
    FloorDune,
    FloorGlacier,

    // "MoreGames".
    MoreGamesTitle,
    MoreGamesTagline,
    MoreGamesAll,

    // "WinPause".
    PauseTitle,
    PauseTagline,
    PauseResume,
    PauseHome,
    PauseSettings,
    PauseShare,

    // "GameOver".
    GameOverTitle,
    GameOverScore,
    GameOverBest,
    GameOverPlayAgain,
    StandingFirst,
    StandingFirstOnRecord,
    StandingBest,
    StandingJointBest,
    StandingRanked,
    StandingRankedRecent,
    OrdinalOne,
    OrdinalTwo,
    OrdinalThree,
    OrdinalOther,

    // "Stats".
    StatsTitle,
    StatsRounds,
    StatsBest,
    StatsAverage,
    StatsLines,
    StatsPerFloor,
    StatsNotPlayed,
    StatsLastRounds,
    StatsChartBest,
    StatsEmpty,
    StatsEmptyHint,

    // "Settings".
    SettingsTitle,
    SettingsVolume,
    SettingsMaster,
    SettingsMusicVolume,
    SettingsEffects,
    SettingsPercent,
    SettingsMusic,
    SettingsSound,
    SettingsFullScreen,
    SettingsLanguage,
    SettingsOn,
    SettingsOff,
    SettingsFloor,

    // The platform overlay: the test adverts, the share sheet and a link that could not be opened.
    AdBadge,
    AdBannerMessage,
    AdInterstitialTitle,
    AdInterstitialMessage,
    AdInterstitialAction,
    SheetTitle,
    SheetCopy,
    SheetCopied,
    SheetOpenFolder,
    SheetNotSaved,
    SheetNotSavedNote,
    SheetClose,
    SheetNoPicture,
    LinkNotOpened,
    LinkNotOpenedNoCopy,
}
