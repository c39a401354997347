using System.Reflection;

namespace Stackora.Desktop;

/// <summary>The program's name and version, as the project file stamps them into this assembly.</summary>
public static class BuildInfo
{
    public const string ProductName = "Stackora";

    /// <summary>The version, such as "1.0.0", without any build metadata after a '+'.</summary>
    public static string Version { get; } = Read(typeof(BuildInfo).Assembly);

    /// <summary>"Stackora 1.0.0": what --version prints and the log's first line says.</summary>
    public static string NameAndVersion => ProductName + " " + Version;

    internal static string Read(Assembly assembly)
    {
        string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) v = assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        return Trim(v);
    }

    /// <summary>"1.0.0+abc" is shown as "1.0.0": a commit hash says nothing to a player.</summary>
    internal static string Trim(string informational)
    {
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
}
