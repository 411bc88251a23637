
namespace Kx.Host.Tests.Bridge;

/// <summary>
/// A failing bound member becomes a Lua error as it returns, wherever it was called from: Lua code, pcall itself, a
/// coroutine, a metamethod, a property read or write. The error names the script line that called it, and a failure
/// that Lua could not raise (inside a finalizer) never surfaces later in some unrelated call.
/// </summary>
public class BridgeFailureTests
{
    [Theory]
    [InlineData("local ok, e = pcall(GameUtils.FormatToSlashPath, {}) result = tostring(ok) .. '|' .. e",
        "false|GameUtils.FormatToSlashPath: argument 1 expects string, got table")]
    [InlineData("local ok, e = pcall(function() return GameUtils.FormatToSlashPath({}) end) result = e",
        "[string \"walk\"]:1: GameUtils.FormatToSlashPath: argument 1")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() GameUtils.FormatToSlashPath({}) end)) "
        + "result = tostring(ok) .. '|' .. e", "false|[string \"walk\"]:1: GameUtils.FormatToSlashPath: argument 1")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(GameUtils.FormatToSlashPath), {}) result = tostring(ok) .. '|' .. e",
        "false|GameUtils.FormatToSlashPath: argument 1")]
    [InlineData("local ok, e = pcall(coroutine.wrap(function() GameUtils.FormatToSlashPath({}) end)) result = e",
        "[string \"walk\"]:1: GameUtils.FormatToSlashPath: argument 1")]
    [InlineData("local ok, e = pcall(function() return Vector3.zero + {} end) result = e", "[string \"walk\"]:1: Vector3.op_Addition")]
    [InlineData("local list = List_Int32()\nlocal ok, e = pcall(function() return list[3] end) result = e",
        "[string \"walk\"]:2: List_Int32[]: ")]
    [InlineData("local ok, e = pcall(function()\n kxHost.IsTest = {} end) result = e",
        "[string \"walk\"]:2: KxMgr.IsTest: argument 1 expects boolean")]
    [InlineData("local s = GameUtils.FormatToSlashPath pcall(s, {}) pcall(s, 1, 2, {})\n"
        + "result = s('/a\\\\b') .. '|' .. select('#', s('/c'))", "/a/b|1")]
    // A finalizer's failure cannot be raised (Lua runs no hooks there); it must not surface in the next call instead.
    [InlineData("setmetatable({}, { __gc = function() GameUtils.FormatToSlashPath({}) end }) collectgarbage() collectgarbage() "
        + "result = GameUtils.FormatToSlashPath('/x\\\\y')", "/x/y")]
    public void A_failing_member_is_a_lua_error_where_it_was_called(string chunk, string expected)
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        env.DoString(chunk, "walk");
        Assert.StartsWith(expected, (string)env["result"]!, StringComparison.Ordinal);
        Assert.Equal("/a/b", env.DoString("return GameUtils.FormatToSlashPath('/a\\\\b')")[0]);
    }
}
