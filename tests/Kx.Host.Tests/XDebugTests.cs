using Kx.Engine;

namespace Kx.Host.Tests;

public class XDebugTests
{
    [Fact]
    public void ErrorsAreDroppedWithTestModeOff()
    {
        using var f = new HostFixture();
        f.AddRoot(isTest: false);
        XDebug.LogError("dropped");
        Assert.Equal("", XDebug.errorBuffer);
    }

    [Fact]
    public void SwitchingTestModeTakesEffectAtOnce()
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
    public void ErrorBufferIsTrimmedToItsLimitBeforeEachAppend()
    {
        using var f = new HostFixture();
        f.AddRoot();
        string last = "";
        for (int i = 0; i < 300; i++)
        {
            XDebug.LogError(last = $"error {i:D3} " + new string('x', 80));
        }

        var line = "[ERROR]: " + last + "\n";
        var buffer = XDebug.errorBuffer;
        Assert.Equal((XDebug.ErrorBufferLimit + line.Length, true), (buffer.Length, buffer.EndsWith(line, StringComparison.Ordinal)));
    }

    [Fact]
    public void NothingIsLoggedBeforeARootManagerExists()
    {
        using var f = new HostFixture();
        XDebug.LogError("no root");
        Assert.Equal(0, f.Count(LogLevel.Error, "no root"));
    }
}
