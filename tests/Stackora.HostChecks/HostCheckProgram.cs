using Stackora.Desktop;

namespace Stackora.HostChecks;

/// <summary>
/// Runs the desktop program on a check scene instead of the game: <c>Stackora.HostChecks SCENE [options]</c>, with
/// the game's own options (--frames, --replay, --screenshot, --headless ...) after the scene's name.
/// </summary>
public static class HostCheckProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || !HostCheckScenes.IsKnown(args[0]))
        {
            string given = args.Length == 0 ? "nothing" : $"'{args[0]}'";
            Console.Error.WriteLine($"Stackora.HostChecks: the first argument names the check scene to run, one of {HostCheckScenes.Names} " +
                                    $"(then the program's own options); got {given}");
            return Program.ExitUsage;
        }
        string scene = args[0];
        return Program.Run(args[1..], rt => HostCheckScenes.Install(rt, scene));
    }
}
