using System.Runtime.InteropServices;

namespace Kx.Host.Bridge;

/// <summary>
/// The CPU time a thread has spent running, readable from another thread of the process: what a script's call
/// budget counts, so time the thread waits for a core (a loaded machine) or a late watchdog is never charged to it.
/// Linux: the thread's CPU clock (<c>pthread_getcpuclockid</c>, read with <c>clock_gettime</c>). Elsewhere, or when
/// the clock cannot be read, <see cref="OfCurrentThread"/> is 0 and the budget falls back to capped wall time.
/// </summary>
internal static unsafe partial class ThreadCpuClock
{
    private const string Libc = "libc.so.6";
    private static readonly bool Supported = OperatingSystem.IsLinux();

    // 0: not looked up on this thread yet; -1: none; else the clock id + 1 (clock ids can be 0 or negative).
    [ThreadStatic]
    private static long clockOfThread;

    /// <summary>The calling thread's clock, for <see cref="Read"/> on any thread; 0 when there is none.</summary>
    public static long OfCurrentThread
    {
        get
        {
            long c = clockOfThread;
            if (c == 0)
            {
                c = clockOfThread = LookUp();
            }

            return c == -1 ? 0 : c;
        }
    }

    /// <summary>CPU time of the thread whose clock this is, in <see cref="TimeSpan"/> ticks; -1 when unreadable (ended).</summary>
    public static long Read(long clock)
    {
        if (clock == 0)
        {
            return -1;
        }

        TimeSpec t;
        if (clock_gettime((int)(clock - 1), &t) != 0)
        {
            return -1;
        }

        return (t.Seconds * 1_000_000_000 + t.Nanoseconds) / 100;
    }

    private static long LookUp()
    {
        if (!Supported)
        {
            return -1;
        }

        try
        {
            int id;
            if (pthread_getcpuclockid(pthread_self(), &id) != 0)
            {
                return -1;
            }

            long c = (long)id + 1;
            return Read(c) >= 0 ? c : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport(Libc)]
    private static partial nuint pthread_self();

    [LibraryImport(Libc)]
    private static partial int pthread_getcpuclockid(nuint thread, int* clock);

    [LibraryImport(Libc)]
    private static partial int clock_gettime(int clock, TimeSpec* time);
}
