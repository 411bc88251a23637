/*
 * Checks how the script host finds modules and runs chunks. PrivateFileName is tested directly as
 * a plain string conversion; the other tests run Lua through SafeDoString and read globals from
 * Env. Because SafeDoString does not pass errors on, tests that expect require to fail wrap it in
 * pcall and look at the stored result.
 */
using Kx.Engine;
using Kx.Host;

namespace Kx.Host.Tests;

public class LuaMgrTests
{
    /// <summary>
    /// Positions count from 0. In "a.b.c.d" the dot at 1 stays, the one at 3 becomes "/" and the
    /// one at 5 a backslash. In "abcdefg" the "d" at 3 is overwritten and lost.
    /// </summary>
    [Theory]
    // the main module: position 3 becomes "/", later dots backslashes
    [InlineData("lua.client.core.main.Main", "lua/client\\core\\main\\Main")]
    // position 3 is replaced whatever it is; the resource look-up would keep it
    [InlineData("luax.a.b", "lua/\\a\\b")]
    [InlineData("abcdefg", "abc/efg")]
    // dots at positions 0 to 2 stay dots
    [InlineData("...ab.c", ".../b\\c")]
    [InlineData("a.b.c.d", "a.b/c\\d")]
    // exactly four characters
    [InlineData("abcd", "abc/")]
    public void PrivateFileNameTransformsTheModuleName(string module, string expected) =>
        Assert.Equal(expected, LuaMgr.PrivateFileName(module));

    /// <summary>
    /// The conversion replaces the character at position 3, which a name of three characters or
    /// fewer does not have.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    public void NamesUnderFourCharactersHaveNoPrivateFileName(string module) =>
        Assert.Throws<ArgumentException>(() => LuaMgr.PrivateFileName(module));

    [Fact]
    public void RequireOfAShortNameIsALuaError()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("ok, err = pcall(require, 'abc')");
        Assert.Equal((false, true), ((bool)mgr.luaMgr.Env["ok"], ((string)mgr.luaMgr.Env["err"]).Contains("shorter than four characters")));
    }

    [Fact]
    public void APrivateFileWinsOverTheBuiltInResource()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/game/mod.lua", "return 'resource'");
        var mgr = f.AddRoot();
        // The manager gets UrlLua when it starts, so a frame has to pass before the path can be
        // used.
        f.Step();
        // "lua.game.mod" converts to "lua/game\mod", so where the backslash is no separator the
        // private copy is one file named "game\mod.lua" in the folder "lua". The two return values
        // tell which copy was loaded.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(mgr.UrlLua + "lua").FullName, "game\\mod.lua"), "return 'private'");
        mgr.luaMgr!.SafeDoString("got = require 'lua.game.mod'");
        Assert.Equal("private", mgr.luaMgr.Env["got"]);
    }

    [Fact]
    public void WithoutAPrivateFileTheBuiltInResourceIsUsed()
    {
        using var f = new HostFixture();
        f.WriteContent("lua/game/mod.lua", "return 'resource'");
        var mgr = f.AddRoot();
        f.Step();
        mgr.luaMgr!.SafeDoString("got = require 'lua.game.mod'");
        Assert.Equal("resource", mgr.luaMgr.Env["got"]);
    }

    [Fact]
    public void AModuleFoundNowhereIsAnErrorOfRequire()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("ok = pcall(require, 'lua.nowhere.mod')");
        Assert.Equal(false, mgr.luaMgr.Env["ok"]);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ChunkErrorsAreSwallowedAndLoggedOnlyInTestMode(bool isTest, int expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot(isTest);
        // The call returns normally in both modes; only the logging depends on the flag.
        mgr.luaMgr!.SafeDoString("error('chunk broke')");
        Assert.Equal(expected, f.Count(LogLevel.Exception, "[string \"chunk\"]:1: chunk broke"));
    }

    [Fact]
    public void ChunksSeeTheGlobalTable()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("shared = 1");
        mgr.luaMgr.SafeDoString("shared = shared + 1");
        // The second chunk sees the first one's global, giving 1 + 1. Lua numbers arrive as
        // doubles.
        Assert.Equal(2.0, mgr.luaMgr.Env["shared"]);
    }
}
