using System.Diagnostics;

namespace Stackora.Game.Tests;

/// <summary>
/// The real program run headless as a child process, for holding an in-process run against it. Its console carries
/// its log; <see cref="GameLog"/> is that log without the lines the program itself writes about the run.
/// </summary>
internal sealed class ProgramRun
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private ProgramRun(int exitCode, string stdOut, string stdErr)
    {
        ExitCode = exitCode;
        StdOut = stdOut;
        StdErr = stdErr;
    }

    public int ExitCode { get; }
    public string StdOut { get; }
    public string StdErr { get; }

    /// <summary>The version the program names in its first line.</summary>
    public string Version => StdOut.Split('\n')[0]["0 Stackora ".Length..];

    /// <summary>The log without the program's own lines: its version, the seed, the replay's summary, the autoplayer's tally.</summary>
    public string GameLog => string.Join('\n', StdOut.Split('\n').Where(l =>
        !l.StartsWith("0 Stackora ", StringComparison.Ordinal) && !l.StartsWith("0 seed ", StringComparison.Ordinal) &&
        !l.StartsWith("0 replaying ", StringComparison.Ordinal) && !l.Contains(" autoplay: ", StringComparison.Ordinal)));

    public override string ToString() => $"exit {ExitCode}\n--- stderr ---\n{StdErr}";

    public static ProgramRun Headless(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(FindProgram());
        psi.ArgumentList.Add("--headless");
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment.Remove("STACKORA_MEASURE");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started");
        p.StandardInput.Close();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {Timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new ProgramRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    // tests/Stackora.Game.Tests/bin/<configuration>/<framework>/ -> src/Stackora.Desktop/bin/<configuration>/<framework>/Stackora.dll
    private static string FindProgram()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = dir.Name, configuration = dir.Parent!.Name;
        for (DirectoryInfo? root = dir; root is not null; root = root.Parent)
        {
            string built = Path.Combine(root.FullName, "src", "Stackora.Desktop", "bin", configuration, framework, "Stackora.dll");
            if (File.Exists(built)) return built;
        }
        throw new FileNotFoundException("the program (Stackora.dll) was not found in the desktop project's output; build the solution first");
    }
}
