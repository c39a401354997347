using System.Globalization;
using Raylib_cs;
using Stackora.Desktop;

namespace Stackora.BareReference;

/// <summary>
/// The least a raylib program must do to show what the game shows in a round, used as the reference the game's
/// frame and start figures are put beside. It opens the game's 540x960 window with the game's frame pacing
/// (vsync and the monitor's rate, or no cap with STACKORA_UNCAPPED=1) and draws, cleared to a plain colour, the
/// board (its slab and 81 tiles), 40 lit cubes and two texts. Modes: "steady" (nothing moves), "drag" (a
/// piece follows a point going round over the board, found by a ray cast as a pointer would be), "autoplay"
/// (a piece dropped every 23 frames, every fourth drop clearing a line with a few hundred particles).
/// STACKORA_MEASURE=1 prints the game's own frame meter at the end.
/// </summary>
public static class Program
{
    public const int Width = 540, Height = 960;

    private const string Usage =
        "Usage: Stackora.BareReference [--mode steady|drag|autoplay] [--frames N] [--screenshot FILE]\n" +
        "  --mode M            what moves: nothing (steady, the default), a dragged piece (drag), drops and clears (autoplay)\n" +
        "  --frames N          quit after N frames (default: run until closed)\n" +
        "  --screenshot FILE   save the last frame as a PNG (with --frames)\n" +
        "Environment: STACKORA_UNCAPPED=1 (no frame cap, no vsync), STACKORA_MEASURE=1 (frame meter on stderr).\n";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out BareMode mode, out int? frames, out string? shot, out string? problem))
        {
            if (problem is not null) Console.Error.WriteLine("Stackora.BareReference: " + problem);
            Console.Error.Write(Usage);
            return problem is null ? 0 : 2;
        }
        // raylib 5.5 crashes instead of failing without a display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Stackora.BareReference: no X display (DISPLAY is not set); run it under a desktop or xvfb-run");
            return 2;
        }

        bool uncapped = Environment.GetEnvironmentVariable("STACKORA_UNCAPPED") == "1";
        FrameMeter? meter = Environment.GetEnvironmentVariable("STACKORA_MEASURE") == "1" ? new FrameMeter() : null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, "Stackora bare reference");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Stackora.BareReference: the window could not be opened (no OpenGL 3.3?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (hz <= 0) hz = 60;
        Raylib.SetTargetFPS(uncapped ? 0 : hz);

        var scene = new BareScene(mode);
        int target = frames ?? int.MaxValue;
        for (int frame = 0; frame < target && !Raylib.WindowShouldClose(); frame++)
        {
            meter?.BeginFrame();
            float dt = frame == 0 ? 1f / hz : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
            scene.Update(dt);
            Raylib.BeginDrawing();
            scene.Draw();
            if (shot is not null && frame == target - 1) SaveScreen(shot);
            Raylib.EndDrawing();
            meter?.EndFrame();
        }
        scene.Dispose();
        Raylib.CloseWindow();
        if (meter is not null) Console.Error.WriteLine(meter.Report());
        return 0;
    }

    // Read before the buffers are swapped, after the batch is drawn: later the picture is gone.
    private static unsafe void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = utf8)
        {
            if (!Raylib.ExportImage(image, (sbyte*)p)) Console.Error.WriteLine("Stackora.BareReference: the screenshot could not be saved to " + path);
        }
        Raylib.UnloadImage(image);
    }

    private static bool TryParse(string[] args, out BareMode mode, out int? frames, out string? shot, out string? problem)
    {
        mode = BareMode.Steady;
        frames = null;
        shot = null;
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    return false;
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        problem = $"--frames expects a whole number of frames, at least 1, got '{args[i]}'";
                        return false;
                    }
                    frames = n;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    shot = args[++i];
                    break;
                case "--mode" when i + 1 < args.Length:
                    string m = args[++i];
                    if (m == "steady") mode = BareMode.Steady;
                    else if (m == "drag") mode = BareMode.Drag;
                    else if (m == "autoplay") mode = BareMode.Autoplay;
                    else
                    {
                        problem = $"--mode expects steady, drag or autoplay, got '{m}'";
                        return false;
                    }
                    break;
                default:
                    problem = $"unexpected argument '{args[i]}'";
                    return false;
            }
        }
        return true;
    }
}

public enum BareMode { Steady, Drag, Autoplay }
