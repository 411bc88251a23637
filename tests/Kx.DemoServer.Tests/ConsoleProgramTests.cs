/*
 * Runs Kx.DemoServer.dll as a child process and judges it from outside, by its exit code and what
 * it writes. One test hands it a port it can't use; the other waits until it says it is serving,
 * then signals it. Each wait has a time limit, so a hung program fails its test.
 */
using System.Net;
using System.Net.Sockets;

namespace Kx.DemoServer.Tests;

/// <summary>The demo server's console program: a bad or busy port is one line, never a stack trace; a signal stops it.</summary>
public sealed class ConsoleProgramTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("abc", 2, "expects a port from 0 to 65535")]
    [InlineData("70000", 2, "expects a port from 0 to 65535")]
    [InlineData("-5", 2, "expects a port from 0 to 65535")]
    [InlineData("busy", 1, "cannot listen")]
    public void A_bad_or_busy_port_is_one_line_and_an_error_exit(string port, int exit, string expected)
    {
        // Lives to the end of the test, so in the "busy" row the port is still taken when the
        // child tries it; the other rows leave it unbound.
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (port == "busy")
        {
            // Port 0 lets the system pick a free port, whose number then replaces the word "busy".
            holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            holder.Listen(1);
            port = ((IPEndPoint)holder.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        using var run = ChildProcess.Start("Kx.DemoServer.dll", "--port", port, "--bind", "127.0.0.1");
        Assert.Equal(exit, run.WaitForExit(Patience));
        // Dropping empty entries keeps the final newline from counting as a second line; a stack
        // trace would give several and fail.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [OSTheory(OnlyOn.Unix, "sends POSIX signals with kill")]
    [InlineData("TERM", true)]
    [InlineData("INT", true)]
    [InlineData("TERM", false)]
    [InlineData("INT", false)]
    public void A_signal_stops_the_program_cleanly_within_a_few_seconds(string signal, bool services)
    {
        using var data = new TempFolder();
        using var run = services
            ? ChildProcess.Start("Kx.DemoServer.dll", "services", "--data", data.Path)
            : ChildProcess.Start("Kx.DemoServer.dll", "--bind", "127.0.0.1");
        // The signal has to wait for this message, or it could reach a program that is still
        // starting.
        Assert.True(run.WaitForOutput("stops", Patience), "it never said it was serving:\n" + run.Output + run.Errors);
        run.Signal(signal);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(5)));
        Assert.Contains("stopping", run.Output, StringComparison.Ordinal);
    }
}
