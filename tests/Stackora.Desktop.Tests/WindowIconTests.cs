/*
 * Starts the desktop app in the test display and checks that the icon its window carries matches
 * GameIcon.Paint pixel for pixel. The test owns the game process: it drains its output, hands it
 * to ReadIcon and kills it at the end. ReadIcon polls through Tool, first for the window's id with
 * xwininfo and then for its icon property with xprop, because the window and the property appear
 * some time after the process starts. The nested attribute decides whether the test is skipped on
 * a machine without the two programs.
 */
using System.Diagnostics;
using System.Globalization;
using Stackora.Game.Content;

namespace Stackora.Desktop.Tests;

/// <summary>The open window carries the game's icon, read back from the X server as a window manager reads it.</summary>
[Collection(WindowCollection.Name)]
public class WindowIconTests(VirtualDisplay display)
{
    [XpropWindowFact]
    public void TheWindow_CarriesThePaintedIcon_AtEachSize()
    {
        using var dir = new TempFolder();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { AppProcess.AppDll, "--frames", "1200", "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        foreach ((string name, string? value) in display.Environment())
        {
            // Null means the variable must be absent, not empty: the display's WAYLAND_DISPLAY
            // entry is null so that the child cannot inherit a Wayland session.
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using Process game = Process.Start(psi)!;
        // Both pipes are read and thrown away, since a game that logs through 1200 frames would
        // block once a redirected pipe is full.
        game.OutputDataReceived += static (_, _) => { };
        game.ErrorDataReceived += static (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            long[] icon = ReadIcon(display.Display, game);
            int at = 0;
            foreach (int size in WindowIcon.Sizes)
            {
                // The property is a run of pictures, each a width, a height and then width x
                // height pixels, and at stands on a width. A 16 px picture would move it by 2 +
                // 256 = 258 numbers.
                Assert.True(at + 2 <= icon.Length, $"the window's icon ends before the {size} px picture");
                Assert.Equal((size, size), ((int)icon[at], (int)icon[at + 1]));
                byte[] painted = GameIcon.Paint(size);
                for (int i = 0; i < size * size; i++)
                {
                    // Each pixel is one number: alpha, red, green, blue from the high byte down.
                    long argb = icon[at + 2 + i];
                    var seen = ((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24));
                    var want = (painted[4 * i], painted[4 * i + 1], painted[4 * i + 2], painted[4 * i + 3]);
                    // A fully transparent pixel shows no colour, so just its alpha has to agree.
                    if (want.Item4 == 0) Assert.Equal(0, seen.Item4);
                    else Assert.True(seen == want, $"pixel {i} of the {size} px icon is {seen}, painted {want}");
                }
                at += 2 + size * size;
            }
            Assert.Equal(icon.Length, at);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            // The wait comes before the usings unwind, so the game is gone by the time its data
            // folder is disposed.
            game.WaitForExit();
        }
    }

    // Waits for the game's window and its icon property, then reads the property's numbers.
    private static long[] ReadIcon(string x, Process game)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            Assert.False(game.HasExited, "the game ended before its window could be looked at");
            string tree = Tool("xwininfo", x, "-root", "-tree");
            // A line of the tree begins with the window's id, followed by its quoted title, so the
            // first word of the first matching line is the id.
            string? id = tree.Split('\n').Where(l => l.Contains("\"Stackora\"", StringComparison.Ordinal))
                .Select(l => l.Trim().Split(' ')[0]).FirstOrDefault();
            if (id is not null)
            {
                // The format 32c makes xprop print plain unsigned 32-bit numbers instead of its
                // drawing of an icon. They need long: opaque black is 4278190080, beyond int.
                string prop = Tool("xprop", x, "-id", id, "-notype", "32c", "_NET_WM_ICON");
                // For a property that is not set yet, xprop prints a message without an equals
                // sign, and the loop tries again.
                int eq = prop.IndexOf('=');
                if (eq > 0)
                    return prop[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                        .Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("no Stackora window with an icon appeared within 20 s");
    }

    private static string Tool(string exe, string x, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-display");
        psi.ArgumentList.Add(x);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Stderr is read in the background while stdout is read to its end, so the tool cannot
        // stall on either pipe.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    /// <summary>A window test that reads X properties: skipped, loudly, without xprop and xwininfo (x11-utils), except under CI.</summary>
    private sealed class XpropWindowFactAttribute : FactAttribute
    {
        public XpropWindowFactAttribute()
        {
            if (VirtualDisplay.SkipReason() is { } reason) Skip = reason;
            else if (!OnPath("xprop") || !OnPath("xwininfo"))
            {
                // Under CI Skip stays null, so the test runs and fails on the missing tool.
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
                    Skip = "WINDOW ICON TEST SKIPPED: xprop and xwininfo are not installed (Debian: x11-utils; .ci/run installs it).";
            }
        }

        private static bool OnPath(string exe) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, exe)));
    }
}
