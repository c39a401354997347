using System.Diagnostics;

namespace Stackora.Desktop.Tests;

/// <summary>What a run of the real executable left behind.</summary>
public sealed record AppResult(int ExitCode, string StdOut, string StdErr)
{
    public string[] StdErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{StdOut}\n--- stderr ---\n{StdErr}";
}

/// <summary>
/// Runs the built Stackora executable (the desktop project's output) as a child process, or the same program on a
/// check scene instead of the game (the host checks' output).
/// </summary>
public static class AppProcess
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Stackora.dll: beside the test assembly (the project reference copies it) or in the desktop project's own output.</summary>
    public static string AppDll { get; } = FindApp("Stackora", Path.Combine("src", "Stackora.Desktop"));

    /// <summary>The program with the check scenes (<see cref="Stackora.HostChecks.HostCheckScenes"/>).</summary>
    public static string ChecksDll { get; } = FindApp("Stackora.HostChecks", Path.Combine("tests", "Stackora.HostChecks"));

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="workingDirectory">The current directory of the run; the temp folder when not given.</param>
    public static AppResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null,
        string? workingDirectory = null) => Start(AppDll, args, environment, timeout, workingDirectory);

    /// <summary>Runs the program on the named check scene with these options.</summary>
    public static AppResult RunChecks(string scene, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        TimeSpan? timeout = null) => Start(ChecksDll, [scene, .. args], environment, timeout, null);

    private static AppResult Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan? timeout,
        string? workingDirectory)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // A test never inherits a measuring switch from the shell that started it.
        psi.Environment.Remove("STACKORA_MEASURE");
        psi.Environment.Remove("STACKORA_UNCAPPED");
        if (environment is not null)
        {
            foreach (KeyValuePair<string, string?> kv in environment)
            {
                if (kv.Value is null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started");
        p.StandardInput.Close();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? DefaultTimeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"Stackora did not exit within {(timeout ?? DefaultTimeout).TotalSeconds} s: {string.Join(' ', args)}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new AppResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string FindApp(string name, string project)
    {
        string here = AppContext.BaseDirectory;
        string beside = Path.Combine(here, name + ".dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, name + ".runtimeconfig.json"))) return beside;

        // tests/Stackora.Desktop.Tests/bin/<configuration>/<framework>/ -> <project>/bin/<configuration>/<framework>/
        var dir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        string framework = dir.Name, configuration = dir.Parent!.Name;
        DirectoryInfo? root = dir;
        while (root is not null && !Directory.Exists(Path.Combine(root.FullName, project))) root = root.Parent;
        if (root is not null)
        {
            string built = Path.Combine(root.FullName, project, "bin", configuration, framework, name + ".dll");
            if (File.Exists(built)) return built;
        }
        throw new FileNotFoundException($"{name}.dll was not found beside the tests or in {project}'s output; build the solution first.");
    }
}

/// <summary>A fresh folder under the temp directory, deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stackora-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
