using System.Runtime.InteropServices;

namespace Stackora.Desktop;

/// <summary>
/// The language the player's system speaks, as a code the game can read ("es_ES.UTF-8", "es"), or null when it says
/// none. On Windows the user's display language; elsewhere the environment, as the C library reads it: LC_ALL, then
/// LC_MESSAGES, then LANG, the first one set deciding (so LC_ALL=C means no language, whatever LANG says).
/// </summary>
public static partial class SystemLanguage
{
    public static string? Find() =>
        OperatingSystem.IsWindows() ? FromLanguageId(UserUiLanguage()) : FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The environment's language: the first of LC_ALL, LC_MESSAGES and LANG that is set and not empty.</summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        foreach (string name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
            if (variable(name) is { Length: > 0 } value)
                return value;
        return null;
    }

    /// <summary>
    /// A Windows language identifier's language as a two-letter code, for the languages the game speaks and a few
    /// it may speak later; null for the rest (the game then speaks English).
    /// </summary>
    public static string? FromLanguageId(int languageId) => (languageId & 0x3FF) switch
    {
        0x07 => "de",
        0x09 => "en",
        0x0A => "es",
        0x0C => "fr",
        0x10 => "it",
        0x16 => "pt",
        _ => null,
    };

    private static int UserUiLanguage()
    {
        try
        {
            return GetUserDefaultUILanguage();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();
}
