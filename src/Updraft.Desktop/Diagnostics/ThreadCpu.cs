using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Updraft.Desktop.Diagnostics;

/// <summary>
/// CPU time of the calling thread, for splitting a frame's cost between the game's thread and the others (the software
/// rasteriser's, the JIT's). On Linux it is the kernel's per-thread clock; where that cannot be read, the wall clock
/// stands in (and <see cref="IsThreadCpu"/> says so), which also counts the time the thread waited.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>Whether <see cref="Milliseconds"/> reads the thread's CPU time rather than the wall clock.</summary>
    public static bool IsThreadCpu { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>The calling thread's CPU time in milliseconds, from an arbitrary start.</summary>
    public static double Milliseconds() =>
        IsThreadCpu && TryRead(out var ms) ? ms : Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private static bool TryRead(out double milliseconds)
    {
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var time) == 0)
            {
                milliseconds = (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6);
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        milliseconds = 0;
        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
