/*
 * Pins down what Lua scripts can and cannot reach from inside the host. One theory runs
 * expressions that must be refused, another runs expressions that must work, and the remaining
 * tests cover errors and callbacks crossing between Lua and C#. Refused expressions go through
 * SafeDoString and leave their outcome in a global, while permitted ones use Env.DoString, which
 * returns values directly. A new type or function exposed to scripts should get a case here.
 */
using Kx.Engine.Platform;

namespace Kx.Host.Tests.Core;

public class SandboxTests
{
    /// <summary>
    /// A refusal may show up as an error or as nil, and both count. Each body must begin with
    /// "return ", because the test cuts off those seven characters.
    /// </summary>
    [Theory]
    // other CLR types and the import paths
    [InlineData("return System.IO.File.ReadAllText('/etc/hostname')")]
    [InlineData("return import('System.IO')")]
    [InlineData("return luanet.import_type('System.IO.File')")]
    [InlineData("return luanet.load_assembly('System.Diagnostics.Process')")]
    // process start and native libraries
    [InlineData("return System.Diagnostics.Process.Start('true')")]
    [InlineData("return os.execute('true')")]
    [InlineData("return io.popen('true')")]
    [InlineData("return package.loadlib('libc.so.6', 'puts')")]
    [InlineData("return require('socket.core')")]
    // reflection through objects, types and delegates
    [InlineData("return kxHost:GetType()")]
    [InlineData("return kxHost.luaMgr:GetType().Assembly")]
    [InlineData("return kxHost.onUpdate.Method")]
    [InlineData("return kxHost.onUpdate.Target")]
    [InlineData("return Vector3.zero:GetType()")]
    [InlineData("return GameUtils.GetType")]
    [InlineData("return GameUtils.UnderlyingSystemType")]
    // type tokens can be passed on but not inspected
    [InlineData("return typeof(GameUtils).Assembly")]
    [InlineData("return typeof(GameUtils):GetMethods()")]
    [InlineData("return typeof(GameUtils).Name")]
    [InlineData("return typeof(kxHost)")]
    // the debug library would undo the guards
    [InlineData("return debug.getregistry()")]
    [InlineData("return load(string.dump(function() return 1 end))")]
    [InlineData("return require('debug').getupvalue(print, 1)")]
    public void Scripts_cannot_reach_beyond_the_export_list(string body)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        // "return os.execute('true')" becomes "local v = os.execute('true')" followed by the nil
        // check, all inside pcall. If the assembled chunk did not compile, ok would stay unset
        // rather than false, and the test would fail instead of passing by accident.
        mgr.luaMgr!.SafeDoString("ok = pcall(function() local v = " + body[7..] + " if v == nil then error('nothing') end end)");
        Assert.Equal(false, mgr.luaMgr.Env["ok"]);
    }

    /// <summary>
    /// Results are compared as strings, which also shows the number kind: a float component prints
    /// as "2.0", an integer width as "1280". The curve runs from (0, 0) to (1, 10), so at 0.5 it
    /// gives 5.0.
    /// </summary>
    [Theory]
    [InlineData("return GameUtils.FormatToSlashPath('/a/b')", "/a/b")]
    [InlineData("return tostring(Vector3(1, 2, 3).y)", "2.0")]
    [InlineData("return tostring(Display.Width)", "1280")]
    [InlineData("return tostring(ScreenOrientation.Landscape == Display.Orientation)", "true")]
    [InlineData("return kxHost.luaMgr ~= nil and 'manager' or 'none'", "manager")]
    [InlineData("return type(AssetBundleMgr)", "table")]
    [InlineData("return debug.traceback('t'):sub(1, 1)", "t")]
    [InlineData("return tostring(load('return 6 * 7')())", "42")]
    [InlineData("Preferences.SetInt('lua.n', 4) return tostring(Preferences.GetInt('lua.n', 0))", "4")]
    [InlineData("return tostring(AnimationCurve.Linear(0, 0, 1, 10):Evaluate(0.5))", "5.0")]
    [InlineData("return tostring(GameUtils.Instantiate('templates/LogViewer.json'):Get(typeof(Transform)) ~= nil)", "true")]
    public void Exported_types_and_services_are_reachable(string chunk, string expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        Assert.Equal(expected, mgr.luaMgr!.Env.DoString(chunk, "chunk")[0]);
    }

    /// <summary>
    /// A failed write must reach the script as an error it can catch, with the folder named in the
    /// message.
    /// </summary>
    [Fact]
    public void A_preferences_flush_that_cannot_write_fails_the_scripts_call()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        var folder = Path.Combine(f.Dir, "prefs");
        Preferences.Open(folder);
        // The value is set before the folder is replaced, so the flush has something to write.
        Preferences.SetInt("lua.n", 4);
        // The folder turns into a file: nothing can be written there, as on a full or failed disk.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        File.WriteAllText(folder, "");
        // The caught value need not be a Lua string, so tostring turns it into text before it is
        // returned.
        var result = mgr.luaMgr!.Env.DoString("local ok, err = pcall(Preferences.Flush) return tostring(ok), tostring(err)", "chunk");
        Assert.Equal("false", result[0]);
        Assert.Contains(folder, (string)result[1]!);
        File.Delete(folder);
    }

    /// <summary>
    /// The Lua function is assigned to a delegate member and then invoked from C#, so the argument
    /// travels from C# into the script and is stored in a global.
    /// </summary>
    [Fact]
    public void A_lua_function_passed_as_callback_becomes_a_host_callback()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        mgr.luaMgr!.SafeDoString("n = 0 kxHost.onGetAdvertisingId = function(id) adId = id end");
        mgr.onGetAdvertisingId!("ad-1");
        Assert.Equal("ad-1", mgr.luaMgr.Env["adId"]);
    }
}
