/*
 * Checks which messages the static UnifiedLogger hands to its sink in each mode, and the text and
 * severity they carry. The constructor swaps the sink for a queue, each test sets the mode before
 * it logs, and Dispose restores both, since they outlive the test. The last test provokes an error
 * through a real server and connector instead of calling the logger itself.
 */
using System.Collections.Concurrent;

namespace Kx.Net.Tests;

/// <summary>Tests that swap the process-wide logger settings run alone.</summary>
[CollectionDefinition(nameof(LoggerCollection), DisableParallelization = true)]
public sealed class LoggerCollection;

[Collection(nameof(LoggerCollection))]
public sealed class UnifiedLoggerTests : IDisposable
{
    private readonly Action<LoggerMode, string> previousSink = UnifiedLogger.Sink;
    private readonly LoggerMode previousMode = UnifiedLogger.GetMode();
    private readonly ConcurrentQueue<(LoggerMode, string)> lines = new();

    public UnifiedLoggerTests()
    {
        UnifiedLogger.Sink = (severity, line) => lines.Enqueue((severity, line));
    }

    public void Dispose()
    {
        UnifiedLogger.Sink = previousSink;
        UnifiedLogger.SetMode(previousMode);
    }

    /// <summary>
    /// Each level logs one letter, so the joined letters show what passed: in WARNING mode Error
    /// and Warn give "EW", while Info and Trace are dropped.
    /// </summary>
    [Theory]
    [InlineData(LoggerMode.NOTHING, "")]
    [InlineData(LoggerMode.ERROR, "E")]
    [InlineData(LoggerMode.WARNING, "EW")]
    [InlineData(LoggerMode.INFO, "EWI")]
    [InlineData(LoggerMode.ALL, "EWIT")]
    public void Each_mode_writes_its_level_and_the_levels_above(LoggerMode mode, string expectedLines)
    {
        UnifiedLogger.SetMode(mode);
        UnifiedLogger.Error(Tag.CONNECTOR, "E");
        UnifiedLogger.Warn(Tag.CONNECTOR, "W");
        UnifiedLogger.Info(Tag.CONNECTOR, "I");
        UnifiedLogger.Trace(Tag.CONNECTOR, "T");
        // Cutting off the tag by its length leaves the message letter, in the order of the calls.
        Assert.Equal(expectedLines, string.Concat(lines.Select(l => l.Item2[Tag.CONNECTOR.Length..])));
    }

    [Fact]
    public void A_line_is_the_title_then_the_message_with_its_severity()
    {
        UnifiedLogger.SetMode(LoggerMode.ALL);
        UnifiedLogger.Warn(Tag.DISPATCHER, "slow frame");
        UnifiedLogger.Trace(Tag.DISPATCHER, "tick");
        // Trace has no severity of its own at the sink: its line arrives as INFO.
        Assert.Equal([(LoggerMode.WARNING, "[DISPATCHER] slow frame"), (LoggerMode.INFO, "[DISPATCHER] tick")], lines);
    }

    [Fact]
    public void Exception_logs_the_full_text_as_an_error()
    {
        UnifiedLogger.SetMode(LoggerMode.ERROR);
        var error = new InvalidOperationException("boom");
        UnifiedLogger.Exception(Tag.MESSAGE, error);
        // The expected text is the exception's ToString, with type and message; it holds no stack
        // trace because the exception was not thrown.
        Assert.Equal([(LoggerMode.ERROR, "[MESSAGE] " + error)], lines);
    }

    [Fact]
    public void A_frame_that_cannot_be_framed_is_logged_under_the_TCP_tag()
    {
        UnifiedLogger.SetMode(LoggerMode.WARNING);
        using var server = Servers.Start();
        using var probe = new ConnectorProbe();
        Assert.True(probe.Connect(ConnectorProbe.Options("127.0.0.1", server.Port)));
        // The server must have registered the client before it sends, or the malformed length
        // would reach nobody.
        Assert.True(server.WaitForClients(1, TimeSpan.FromSeconds(5)));
        server.SendMalformedLength(-7777, []);
        probe.Owner.RunFramesUntil(() => probe.Events.Contains("DISCONNECTED"));
        Assert.Contains(lines, l => l.Item1 == LoggerMode.ERROR && l.Item2.StartsWith(Tag.TCP_SOCKET) && l.Item2.Contains("-7777"));
    }
}
