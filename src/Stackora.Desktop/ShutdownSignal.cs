using System.Runtime.InteropServices;

namespace Stackora.Desktop;

/// <summary>
/// Ctrl+C and SIGTERM end the frame loop after the current frame instead of killing the process, so a
/// recording is saved and the log closed. A second Ctrl+C kills as usual.
/// </summary>
public static class ShutdownSignal
{
    private static volatile bool _requested;
    private static PosixSignalRegistration? _term;

    public static bool Requested => _requested;

    public static void Install()
    {
        Console.CancelKeyPress += (_, e) =>
        {
            if (_requested) return;
            _requested = true;
            e.Cancel = true;
        };
        _term ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            _requested = true;
            ctx.Cancel = true;
        });
    }
}
