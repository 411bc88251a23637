using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kx.App.Tests;

/// <summary>
/// kxhost with a main script of the test's own (in the private folder): a script stuck inside the Lua library or in
/// a finalizer is stopped at its budget, and every way of quitting ends a process whose script is stuck for good.
/// </summary>
public sealed class QuitAndHangTests : IDisposable
{
    // Far more than any of these runs takes; a process that has not ended by then hangs.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    // How long a quit may take here (quitGraceMs), and the most it may take with the process's own start and stop.
    private const int GraceMs = 1000;
    private static readonly TimeSpan QuitBound = TimeSpan.FromMilliseconds(GraceMs) + TimeSpan.FromSeconds(15);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string Data => Path.Combine(folder.Path, "data");

    private string LogText => Directory.Exists(Path.Combine(Data, "logs"))
        ? string.Join("\n", Directory.GetFiles(Path.Combine(Data, "logs")).Select(File.ReadAllText)) : "";

    /// <summary>Starts kxhost (headless unless <paramref name="window"/>) with <paramref name="start"/> as the body of
    /// Main.Start.</summary>
    private ChildProcess Start(string start, int budgetMs, int frames = 100_000_000, bool window = false)
    {
        var scripts = Path.Combine(Data, "app_pFiles", "lua");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "client\\core\\main\\Main.lua"), "Main = {}\nfunction Main.Start()\n" + start + "\nend\n");
        string[] run = ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-server", "--content",
            RepoPaths.Content, "--data-dir", Data, "--set", "luaCallBudgetMs=" + budgetMs, "--set", "quitGraceMs=" + GraceMs];
        return ChildProcess.Start("kxhost.dll", window ? run : ["--headless", .. run]);
    }

    [Theory]
    [InlineData("string.find(('a'):rep(40), ('a*'):rep(40) .. 'b')", "script call 'chunk' ran over its budget of 500 ms")]
    [InlineData("setmetatable({}, {__gc = function() while true do end end}) collectgarbage()",
        "error in __gc: lua.client.core.main.Main:3: script call 'chunk' ran over its budget of 500 ms")]
    public void A_main_script_stuck_in_the_library_or_a_finalizer_is_stopped_at_its_budget(string start, string logged)
    {
        using var run = Start(start, budgetMs: 500, frames: 30);
        Assert.Equal(0, run.WaitForExit(Patience));
        Assert.Contains(logged, LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_a_process_whose_script_is_stuck_within_the_quit_grace(string signal)
    {
        using var run = Start("kxHost.onUpdate = function() print('stuck') io.stdout:flush() while true do end end", budgetMs: 600_000);
        Assert.True(run.WaitForOutput("stuck", Patience), run.Errors);
        run.Signal(signal);
        Assert.Equal(0, run.WaitForExit(QuitBound));
        Assert.Contains($"did not end within {GraceMs} ms; exiting now with status 0", LogText, StringComparison.Ordinal);
    }

    [Theory]
    // through the quit steps: the process ends with the code
    [InlineData("kxHost.onUpdate = function() os.exit(3) end", false)]
    // a script that goes on after os.exit (a pcall loop, a loop after it) cannot keep the process
    [InlineData("kxHost.onUpdate = function() os.exit(3) while true do end end", true)]
    [InlineData("kxHost.onUpdate = function() while true do pcall(os.exit, 3) end end", true)]
    public void Os_exit_ends_the_process_with_its_code(string start, bool stuck)
    {
        using var run = Start(start, budgetMs: 600_000);
        Assert.Equal(3, run.WaitForExit(QuitBound));
        Assert.Equal(stuck, LogText.Contains("exiting now with status 3", StringComparison.Ordinal));
    }

    // The window's close is seen when the main thread polls the window between frames: a script stuck there (here
    // in a pattern that backtracks for ever, every frame) is first stopped by its budget, then the close runs the quit.
    [DisplayFact]
    public void Closing_the_window_ends_a_process_whose_script_is_stuck()
    {
        using var run = Start("kxHost.onUpdate = function() print('stuck') io.stdout:flush()"
            + " string.find(('a'):rep(40), ('a*'):rep(40) .. 'b') end", budgetMs: 1000, window: true);
        Assert.True(run.WaitForOutput("stuck", Patience), run.Errors);
        X11.RequestClose(FindWindow("KxHost", run.Id));
        Assert.Equal(0, run.WaitForExit(QuitBound));
        Assert.Contains("ran over its budget of 1000 ms", LogText, StringComparison.Ordinal);
    }

    private static ulong FindWindow(string title, int pid)
    {
        var info = new ProcessStartInfo("xdotool", ["search", "--name", title]) { RedirectStandardOutput = true };
        using var p = Process.Start(info)!;
        string found = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        var ids = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).ToList();
        return Assert.Single(ids, id => WindowPid(id) == pid);
    }

    private static int WindowPid(ulong window)
    {
        var info = new ProcessStartInfo("xdotool", ["getwindowpid", window.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return int.TryParse(text.Trim(), out int id) ? id : -1;
    }

    /// <summary>The window manager's close request (WM_DELETE_WINDOW), which a title bar's close button sends.</summary>
    private static class X11
    {
        private const string Lib = "libX11.so.6";
        private const int ClientMessage = 33;

        public static void RequestClose(ulong window)
        {
            nint display = XOpenDisplay(null);
            Assert.NotEqual(0, display);
            try
            {
                var e = new ClientMessageEvent
                {
                    Type = ClientMessage,
                    Window = window,
                    MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                    Format = 32,
                };
                e.Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
                Assert.NotEqual(0, XSendEvent(display, window, 0, 0, ref e));
                XFlush(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        // XClientMessageEvent, padded to the size of an XEvent (24 longs).
        [StructLayout(LayoutKind.Sequential, Size = 192)]
        private struct ClientMessageEvent
        {
            public int Type;
            public ulong Serial;
            public int SendEvent;
            public nint Display;
            public ulong Window;
            public ulong MessageType;
            public int Format;
            public long Data0;
        }

        [DllImport(Lib)]
        private static extern nint XOpenDisplay(string? name);

        [DllImport(Lib)]
        private static extern ulong XInternAtom(nint display, string name, int onlyIfExists);

        [DllImport(Lib)]
        private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, ref ClientMessageEvent e);

        [DllImport(Lib)]
        private static extern int XFlush(nint display);

        [DllImport(Lib)]
        private static extern int XCloseDisplay(nint display);
    }
}
