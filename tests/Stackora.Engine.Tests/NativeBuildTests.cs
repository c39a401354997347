using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Stackora.Engine.Tests;

/// <summary>
/// The engine finds hooks, methods called by name and the fields a clone remaps by reflection. A native
/// build keeps only what the trimmer was told about, and a member it dropped fails silently (a clone that
/// shares its template's lists), so the program in NativeBuild/ is published natively and run here.
/// </summary>
public sealed class NativeBuildTests
{
    [Fact]
    public void Hooks_calls_by_name_and_cloning_work_the_same_in_a_native_build()
    {
        string project = Path.Combine(TestsFolder(), "NativeBuild", "Stackora.NativeCheck.csproj");
        string work = Path.Combine(Path.GetTempPath(), "stackora-native-" + Guid.NewGuid().ToString("N"));
        try
        {
            string output = Path.Combine(work, "out");
            // Warnings are errors here as everywhere: a trim or native-code warning in the engine fails this too.
            (int published, string log) = Run("dotnet",
                ["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-nologo",
                 "--artifacts-path", Path.Combine(work, "artifacts"), "-o", output],
                TimeSpan.FromMinutes(10));
            Assert.True(published == 0, "the native build failed:\n" + log);

            (int failed, string report) = Run(Path.Combine(output, "Stackora.NativeCheck"), [], TimeSpan.FromMinutes(1));

            Assert.True(failed == 0, "in the native build:\n" + report);
            Assert.Contains("all checks passed", report);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    // tests/Stackora.Engine.Tests, found upwards from bin/<configuration>/<framework>/.
    private static string TestsFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "NativeBuild", "Stackora.NativeCheck.csproj"))) return d.FullName;
        throw new DirectoryNotFoundException("NativeBuild/Stackora.NativeCheck.csproj was not found above " + AppContext.BaseDirectory);
    }

    private static (int ExitCode, string Output) Run(string file, string[] args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(file + " could not be started");
        var output = new StringBuilder();
        object gate = new();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{file} did not finish within {timeout.TotalMinutes} minutes:\n{output}");
        }
        p.WaitForExit();
        lock (gate) return (p.ExitCode, output.ToString());
    }
}
