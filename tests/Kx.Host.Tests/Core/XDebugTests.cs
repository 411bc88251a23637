/*
 * Checks how XDebug's log calls depend on the root manager and its test mode, and what they leave
 * behind: prefixed log lines, counted through the fixture, and text in the static errorBuffer.
 * Each test builds its own HostFixture, and all but the last add a root to it.
 */
using Kx.Engine.Platform;
using Kx.Host.Core;

namespace Kx.Host.Tests.Core;

public class XDebugTests
{
    [Fact]
    public void Errors_are_dropped_with_test_mode_off()
    {
        using var f = new HostFixture();
        f.AddRoot(isTest: false);
        XDebug.LogError("dropped");
        // The buffer is static, so this also relies on it holding no text from another test.
        Assert.Equal("", XDebug.errorBuffer);
    }

    [Fact]
    public void Switching_test_mode_takes_effect_at_once()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot(isTest: false);
        mgr.IsTest = true;
        XDebug.Log("now on");
        Assert.Equal(1, f.Count(LogLevel.Info, "[LOG]: now on"));
    }

    [Theory]
    [InlineData("log", LogLevel.Info, "[LOG]: text")]
    [InlineData("warning", LogLevel.Warning, "[WARNING]: text")]
    [InlineData("error", LogLevel.Error, "[ERROR]: text")]
    public void LinesCarryTheirPrefix(string kind, LogLevel level, string expected)
    {
        using var f = new HostFixture();
        f.AddRoot();
        if (kind == "log")
        {
            XDebug.Log("text");
        }
        else if (kind == "warning")
        {
            XDebug.LogWarning("text");
        }
        else
        {
            XDebug.LogError("text");
        }

        Assert.Equal(1, f.Count(level, expected));
    }

    [Fact]
    public void Error_buffer_is_trimmed_to_its_limit_before_each_append()
    {
        using var f = new HostFixture();
        f.AddRoot();
        string last = "";
        for (int i = 0; i < 300; i++)
        {
            // Each message has 90 characters; with the 9 of the prefix and the newline a line
            // takes 100, so the loop logs 30,000. The number makes the last line distinct.
            XDebug.LogError(last = $"error {i:D3} " + new string('x', 80));
        }

        var line = "[ERROR]: " + last + "\n";
        var buffer = XDebug.errorBuffer;
        // Trimming comes before the append, so the final length is the limit plus one whole line,
        // not the limit itself.
        Assert.Equal((XDebug.ErrorBufferLimit + line.Length, true), (buffer.Length, buffer.EndsWith(line, StringComparison.Ordinal)));
    }

    [Fact]
    public void Nothing_is_logged_before_a_root_manager_exists()
    {
        using var f = new HostFixture();
        XDebug.LogError("no root");
        Assert.Equal(0, f.Count(LogLevel.Error, "no root"));
    }
}
