/*
 * Checks that os.exit in a script stores its code and requests a quit instead of ending the
 * process. Each test runs a chunk in a fixture's Lua state, then compares QuitRequested and
 * ExitStatus.Of for that world.
 */
using Kx.Host.Core;

namespace Kx.Host.Tests.Core;

/// <summary>os.exit's code is the status the application exits with (Lua's rules: true or none 0, false 1).</summary>
public sealed class ExitStatusTests
{
    /// <summary>
    /// In the last case the script goes on after the first os.exit, so the second call replaces 1
    /// with 4.
    /// </summary>
    [Theory]
    [InlineData("os.exit(3)", 3)]
    [InlineData("os.exit(0)", 0)]
    [InlineData("os.exit()", 0)]
    [InlineData("os.exit(true)", 0)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("os.exit(2.0, true)", 2)]
    [InlineData("os.exit('7')", 7)]
    [InlineData("os.exit(1) os.exit(4)", 4)]
    public void Os_exit_keeps_its_code_for_the_exit(string chunk, int expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        mgr.luaMgr!.Env.DoString(chunk, "exit");
        Assert.Equal((true, expected), (f.World.QuitRequested, ExitStatus.Of(f.World)));
    }

    [Theory]
    [InlineData("os.exit('x')", "exit:1: bad argument #1 to 'exit' (number expected, got string)")]
    [InlineData("os.exit(1.5)", "exit:1: bad argument #1 to 'exit' (number has no integer representation)")]
    public void Os_exit_with_a_code_that_is_no_integer_is_an_error_and_no_quit(string chunk, string expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        // The leading equals sign makes Lua use the chunk name as it stands, hence "exit:1:" in
        // the message.
        var error = Assert.Throws<Kx.Host.Bridge.ScriptException>(() => mgr.luaMgr!.Env.DoString(chunk, "=exit"));
        // Without a valid code the status stays null, which differs from an exit with 0.
        Assert.Equal((expected, false, (int?)null), (error.Message, f.World.QuitRequested, ExitStatus.Of(f.World)));
    }
}
