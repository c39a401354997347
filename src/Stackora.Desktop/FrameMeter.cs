using System.Diagnostics;
using System.Globalization;

namespace Stackora.Desktop;

/// <summary>
/// Measures a window of frames after a warm-up (the JIT promotes hot methods after about 30 calls): wall
/// time per frame, CPU time over all threads (software GL draws on several) and managed bytes allocated
/// by the frame loop's thread. It also notes when the first frame was shown and, when asked, counts the
/// pixels shaded in each measured frame. Nothing is allocated while the window is open.
/// </summary>
public sealed class FrameMeter
{
    /// <summary>Frames run before the measured ones (default 120).</summary>
    public const string WarmupVariable = "STACKORA_MEASURE_WARMUP";

    /// <summary>Frames measured (default 300).</summary>
    public const string FramesVariable = "STACKORA_MEASURE_FRAMES";

    /// <summary>Set to 1 to count the fragments shaded in each measured frame (a GL query; it stalls each frame).</summary>
    public const string PixelsVariable = "STACKORA_MEASURE_PIXELS";

    public const int DefaultWarmup = 120, DefaultMeasured = 300;

    private readonly int _warmup;
    private readonly double[] _wallMs;
    private readonly long[] _pixels, _written;
    private readonly Process _process = Process.GetCurrentProcess();
    private readonly bool _countPixels;
    private PixelCounter? _counter;
    private string? _counterProblem;
    private int _frame;
    private long _start, _windowStart, _windowEnd;
    private long _allocStart, _allocEnd;
    private TimeSpan _cpuStart, _cpuEnd;
    private DateTimeOffset _firstFrameShown;

    /// <summary>A meter set up by the environment (<see cref="WarmupVariable"/>, <see cref="FramesVariable"/>, <see cref="PixelsVariable"/>).</summary>
    public FrameMeter()
        : this(FromEnvironment(WarmupVariable, DefaultWarmup, 0), FromEnvironment(FramesVariable, DefaultMeasured, 1),
            Environment.GetEnvironmentVariable(PixelsVariable) == "1")
    {
    }

    public FrameMeter(int warmupFrames, int measuredFrames, bool countPixels = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmupFrames);
        ArgumentOutOfRangeException.ThrowIfLessThan(measuredFrames, 1);
        _warmup = warmupFrames;
        _wallMs = new double[measuredFrames];
        _countPixels = countPixels;
        _pixels = new long[countPixels ? measuredFrames : 0];
        _written = new long[countPixels ? measuredFrames : 0];
    }

    public int MeasuredFrames => _wallMs.Length;
    public bool Complete => _frame >= _warmup + _wallMs.Length;

    public void BeginFrame()
    {
        int i = _frame - _warmup;
        if (i == 0)
        {
            // Made here, where a window (and its GL context) exists if there is to be one.
            if (_countPixels) _counter = PixelCounter.TryCreate(out _counterProblem);
            // CPU first: reading it allocates, and that must stay outside the window.
            _process.Refresh();
            _cpuStart = _process.TotalProcessorTime;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _windowStart = Stopwatch.GetTimestamp();
        }
        if (_counter is not null && i >= 0 && i < _wallMs.Length) _counter.Begin();
        _start = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        int i = _frame - _warmup;
        if (i >= 0 && i < _wallMs.Length)
        {
            _wallMs[i] = (end - _start) * 1000.0 / Stopwatch.Frequency;
            if (_counter is not null)
            {
                _pixels[i] = _counter.End();
                _written[i] = _counter.Written;
            }
        }
        // The frame has been presented: what a player sees first.
        if (_frame == 0) _firstFrameShown = DateTimeOffset.UtcNow;
        _frame++;
        if (_frame == _warmup + _wallMs.Length)
        {
            _windowEnd = end;
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
            _process.Refresh();
            _cpuEnd = _process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// The first line says when the first frame was shown (as Unix time, to compare with a launcher's clock);
    /// the second gives frame times and allocation, or why there is nothing to report; with pixel counting a
    /// third gives the pixels shaded.
    /// </summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        string first = _frame == 0 ? "measure: no frame ran"
            : string.Create(inv, $"measure: first frame shown at unix time {UnixMicroseconds(_firstFrameShown) / 1_000_000}.{UnixMicroseconds(_firstFrameShown) % 1_000_000:000000} s");
        if (!Complete)
            return first + "\n" + string.Create(inv,
                $"measure: only {_frame} frames ran; {_warmup + _wallMs.Length} are needed ({_warmup} warm-up and {_wallMs.Length} measured)");
        double[] sorted = (double[])_wallMs.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], p95 = sorted[(int)(sorted.Length * 0.95)];
        double windowMs = (_windowEnd - _windowStart) * 1000.0 / Stopwatch.Frequency;
        double cpu = (_cpuEnd - _cpuStart).TotalMilliseconds / _wallMs.Length;
        double mean = windowMs / _wallMs.Length;
        long bytes = _allocEnd - _allocStart;
        string frames = string.Create(inv,
            $"measure: {_wallMs.Length} frames after {_warmup} warm-up: wall median {median:0.00} ms, p95 {p95:0.00} ms, mean {mean:0.00} ms; cpu {cpu:0.00} ms a frame over all threads ({100.0 * cpu / mean:0.0}% of a core); allocated {bytes} bytes ({(double)bytes / _wallMs.Length:0.0} a frame)")
            + Memory();
        if (!_countPixels) return first + "\n" + frames;
        string pixels;
        if (_counter is null)
        {
            pixels = "measure: pixels not counted: " + _counterProblem;
        }
        else
        {
            long[] p = (long[])_pixels.Clone();
            Array.Sort(p);
            pixels = string.Create(inv, $"measure: pixels shaded a frame ({_counter.What}): median {p[p.Length / 2]}, min {p[0]}, max {p[^1]}; renderer {_counter.Renderer}");
            if (_counter.CountsWritten)
            {
                long[] w = (long[])_written.Clone();
                Array.Sort(w);
                pixels += string.Create(inv, $"\nmeasure: pixels written a frame (samples passed the depth test): median {w[w.Length / 2]}, min {w[0]}, max {w[^1]}");
            }
        }
        return first + "\n" + frames + "\n" + pixels;
    }

    /// <summary>
    /// Where the memory is at the end of the run: the kernel's account (peak and current resident set, the anonymous and the
    /// file-backed part) and the managed heap's own (committed, and what the last collection left in use). Empty where the
    /// kernel's account cannot be read.
    /// </summary>
    private static string Memory()
    {
        var kib = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0 || !line.EndsWith(" kB", StringComparison.Ordinal)) continue;
                if (long.TryParse(line.AsSpan(colon + 1, line.Length - colon - 4).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long v))
                    kib[line[..colon]] = v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
        double Mib(string key) => kib.TryGetValue(key, out long v) ? v / 1024.0 : double.NaN;
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"\nmeasure: memory: peak RSS {Mib("VmHWM"):0.0} MiB; RSS {Mib("VmRSS"):0.0} MiB, anonymous {Mib("RssAnon"):0.0} MiB, files {Mib("RssFile"):0.0} MiB, shared {Mib("RssShmem"):0.0} MiB; managed heap committed {gc.TotalCommittedBytes / 1048576.0:0.0} MiB, in use {gc.HeapSizeBytes / 1048576.0:0.0} MiB; threads {Process.GetCurrentProcess().Threads.Count}");
    }

    private static long UnixMicroseconds(DateTimeOffset t) => (t.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    private static int FromEnvironment(string name, int fallback, int minimum)
    {
        string? s = Environment.GetEnvironmentVariable(name);
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= minimum ? v : fallback;
    }
}
