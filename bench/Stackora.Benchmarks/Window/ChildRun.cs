using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stackora.Benchmarks.Window;

/// <summary>What a child process cost: its wall time from spawn to exit, the CPU of all its threads and its peak resident set.</summary>
internal sealed record ChildResult(int ExitCode, int Signal, double WallSeconds, double UserSeconds, double SystemSeconds, long PeakRssKiB,
    DateTimeOffset Spawned, string StdErr)
{
    public double CpuSeconds => UserSeconds + SystemSeconds;
    public bool Succeeded => Signal == 0 && ExitCode == 0;
}

/// <summary>
/// Starts a program as a shell would (posix_spawn, its own environment, stdout and stderr to files) and reaps it
/// with wait4, which hands back the kernel's own account of the child: user and system time over all its threads
/// and its peak RSS. The runtime's process class cannot give those for a child, and timing a child from outside
/// would add the launcher's own start to its figures. Linux (glibc) only.
/// </summary>
internal static unsafe class ChildRun
{
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_RDONLY = 0x0;
    private const int EINTR = 4, SIGKILL = 9;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long Seconds, Microseconds;
        public readonly double Total => Seconds + Microseconds / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public TimeVal User, System;
        public long MaxRss;
        public fixed long Rest[13];
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int posix_spawn(out int pid, byte* path, void* fileActions, void* attributes, byte** argv, byte** envp);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_init(void* actions);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_addopen(void* actions, int fd, byte* path, int flags, uint mode);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_destroy(void* actions);

    [DllImport("libc", SetLastError = true)]
    private static extern int wait4(int pid, int* status, int options, RUsage* usage);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <param name="environment">The child's whole environment.</param>
    public static ChildResult Run(string exe, IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment, string stderrPath, TimeSpan timeout)
    {
        var strings = new List<nint>();
        nint Utf8(string s)
        {
            nint p = Marshal.StringToCoTaskMemUTF8(s);
            strings.Add(p);
            return p;
        }

        byte** argv = (byte**)NativeMemory.AllocZeroed((nuint)(args.Count + 2), (nuint)sizeof(nint));
        byte** envp = (byte**)NativeMemory.AllocZeroed((nuint)(environment.Count + 1), (nuint)sizeof(nint));
        // glibc's posix_spawn_file_actions_t is 80 bytes; room to spare.
        void* actions = NativeMemory.AllocZeroed(256);
        try
        {
            argv[0] = (byte*)Utf8(exe);
            for (int i = 0; i < args.Count; i++) argv[i + 1] = (byte*)Utf8(args[i]);
            int e = 0;
            foreach (KeyValuePair<string, string> kv in environment) envp[e++] = (byte*)Utf8(kv.Key + "=" + kv.Value);

            Check(posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            Check(posix_spawn_file_actions_addopen(actions, 0, (byte*)Utf8("/dev/null"), O_RDONLY, 0), "addopen stdin");
            Check(posix_spawn_file_actions_addopen(actions, 1, (byte*)Utf8("/dev/null"), O_WRONLY, 0), "addopen stdout");
            Check(posix_spawn_file_actions_addopen(actions, 2, (byte*)Utf8(stderrPath), O_WRONLY | O_CREAT | O_TRUNC, 0x1A4), "addopen stderr");

            DateTimeOffset spawned = DateTimeOffset.UtcNow;
            long start = Stopwatch.GetTimestamp();
            int rc = posix_spawn(out int pid, argv[0], actions, null, argv, envp);
            if (rc != 0) throw new InvalidOperationException($"{exe} could not be started (error {rc})");
            int child = pid;

            using var done = new ManualResetEventSlim();
            var watchdog = new Thread(() =>
            {
                if (!done.Wait(timeout)) kill(child, SIGKILL);
            }) { IsBackground = true };
            watchdog.Start();

            int status = 0;
            RUsage usage = default;
            while (true)
            {
                int r = wait4(child, &status, 0, &usage);
                if (r == child) break;
                if (r == -1 && Marshal.GetLastPInvokeError() == EINTR) continue;
                throw new InvalidOperationException($"wait4 for {exe} failed (error {Marshal.GetLastPInvokeError()})");
            }
            long end = Stopwatch.GetTimestamp();
            done.Set();

            int signal = status & 0x7f;
            int exit = signal == 0 ? (status >> 8) & 0xff : -1;
            string stderr = File.Exists(stderrPath) ? File.ReadAllText(stderrPath) : "";
            return new ChildResult(exit, signal, (end - start) / (double)Stopwatch.Frequency, usage.User.Total, usage.System.Total, usage.MaxRss,
                spawned, stderr);
        }
        finally
        {
            posix_spawn_file_actions_destroy(actions);
            NativeMemory.Free(actions);
            NativeMemory.Free(argv);
            NativeMemory.Free(envp);
            foreach (nint p in strings) Marshal.FreeCoTaskMem(p);
        }
    }

    private static void Check(int rc, string what)
    {
        if (rc != 0) throw new InvalidOperationException($"{what} failed (error {rc})");
    }
}
