using System.Diagnostics;
using System.Globalization;

namespace Stackora.Desktop;

/// <summary>
/// Measures a window of frames after a warm-up (the JIT promotes hot methods after about 30 calls): wall
/// time per frame, CPU time over all threads (software GL draws on several) and managed bytes allocated
/// by the frame loop's thread. Nothing is allocated while the window is open.
/// </summary>
public sealed class FrameMeter
{
    private readonly int _warmup;
    private readonly double[] _wallMs;
    private readonly Process _process = Process.GetCurrentProcess();
    private int _frame;
    private long _start;
    private long _allocStart, _allocEnd;
    private TimeSpan _cpuStart, _cpuEnd;

    public FrameMeter(int warmupFrames = 120, int measuredFrames = 300)
    {
        _warmup = warmupFrames;
        _wallMs = new double[measuredFrames];
    }

    public int MeasuredFrames => _wallMs.Length;
    public bool Complete => _frame >= _warmup + _wallMs.Length;

    public void BeginFrame()
    {
        if (_frame == _warmup)
        {
            // CPU first: reading it allocates, and that must stay outside the window.
            _process.Refresh();
            _cpuStart = _process.TotalProcessorTime;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        _start = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        int i = _frame - _warmup;
        if (i >= 0 && i < _wallMs.Length) _wallMs[i] = (end - _start) * 1000.0 / Stopwatch.Frequency;
        _frame++;
        if (_frame == _warmup + _wallMs.Length)
        {
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
            _process.Refresh();
            _cpuEnd = _process.TotalProcessorTime;
        }
    }

    /// <summary>One line: frame times and allocation, or why there is nothing to report.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        if (!Complete)
            return string.Create(inv, $"measure: only {_frame} frames ran; {_warmup + _wallMs.Length} are needed ({_warmup} warm-up and {_wallMs.Length} measured)");
        double[] sorted = (double[])_wallMs.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], p95 = sorted[(int)(sorted.Length * 0.95)];
        double cpu = (_cpuEnd - _cpuStart).TotalMilliseconds / _wallMs.Length;
        long bytes = _allocEnd - _allocStart;
        return string.Create(inv,
            $"measure: {_wallMs.Length} frames after {_warmup} warm-up: wall median {median:0.00} ms, p95 {p95:0.00} ms; cpu {cpu:0.00} ms a frame over all threads; allocated {bytes} bytes ({(double)bytes / _wallMs.Length:0.0} a frame)");
    }
}
