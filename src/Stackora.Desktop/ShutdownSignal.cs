using System.Runtime.InteropServices;

namespace Stackora.Desktop;

/// <summary>
/// Ctrl+C and SIGTERM. Before the frame loop they end the program at once, as they would without a handler: the
/// start may be waiting on something that never comes, and nothing of the run exists yet to be saved. From the
/// loop on, the first one ends the loop after the current frame, so a recording is saved and the log closed; a
/// second one ends the program at once, whatever it is doing.
/// </summary>
public static class ShutdownSignal
{
    private static readonly ShutdownPolicy Policy = new();
    private static PosixSignalRegistration? _term;
    private static bool _installed;

    public static bool Requested => Policy.Requested;

    /// <summary>Installs the handlers; call it first thing, so there is no moment that follows other rules.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Console.CancelKeyPress += (_, e) => e.Cancel = Policy.OnSignal();
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => ctx.Cancel = Policy.OnSignal());
    }

    /// <summary>The frame loop is about to run and checks <see cref="Requested"/> before each frame.</summary>
    public static void LoopStarted() => Policy.LoopStarted();
}

/// <summary>What a shutdown signal does, apart from the signal handling itself, so the rules can be tested.</summary>
internal sealed class ShutdownPolicy
{
    private readonly object _gate = new();
    private bool _loop, _requested;

    public bool Requested
    {
        get { lock (_gate) return _requested; }
    }

    public void LoopStarted()
    {
        lock (_gate) _loop = true;
    }

    /// <summary>Records the signal; true when the program should carry on to end by itself, false to end it now.</summary>
    public bool OnSignal()
    {
        lock (_gate)
        {
            bool carryOn = _loop && !_requested;
            _requested = true;
            return carryOn;
        }
    }
}
