using System.Buffers;
using Kx.Host.Bridge;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tools.Batch;

/// <summary>
/// One battle worker: a script state of its own from the host's tool script factory (the same sandbox, limits,
/// loader and bindings as the panel's), made, loaded and used by one thread only (its C heap stays that thread's).
/// <see cref="Load"/> gives it the battle script and an unattached battle runner object as its <c>battle</c>
/// global, holding the run's lists and settings; <see cref="Play"/> plays shards through the script's
/// <c>AnalyticTool.PlayShard</c>, a few battles per call so no call nears the instruction budget.
/// </summary>
public sealed class BattleWorker : IDisposable
{
    public const string ShardFunction = "AnalyticTool.PlayShard";
    /// <summary>The script's optional entry for a shard whose records are aggregated and not kept: the records as tables.</summary>
    public const string ShardDataFunction = "AnalyticTool.PlayShardData";
    /// <summary>Battles per call into the script (a battle is well under a tenth of the budget).</summary>
    public const int BattlesPerCall = 10;

    private readonly ScriptState env;
    private readonly ArrayBufferWriter<byte> records = new();
    private readonly ArrayBufferWriter<byte> details = new();
    private ScriptFunction? play;
    private ScriptFunction? playData;

    /// <summary>A fresh state for the current world.</summary>
    public BattleWorker() => env = ToolScript.NewEnvironment(out _);

    /// <summary>Loads the battle script for <paramref name="run"/>; a script without the shard function throws.</summary>
    public void Load(BattleRun run)
    {
        var battle = new RunBattleController
        {
            random = run.Random,
            numberRepeat = run.Repeat,
            numberMerger = run.Merger,
            isLogDetail = run.LogDetail,
            totalBattle = (int)Math.Min(int.MaxValue, run.Total),
        };
        battle.attackerList.AddRange(run.Attackers);
        battle.defenderList.AddRange(run.Defenders);
        env["battle"] = battle;
        env.DoString(LuaController.AnalyticToolChunk, "chunk");
        var found = env.DoString("return type(AnalyticTool) == 'table' and AnalyticTool.PlayShard or nil", "chunk");
        play = found is [ScriptFunction f] ? f
            : throw new InvalidOperationException("the battle script has no function " + ShardFunction + " (run it with --workers 0)");
        playData = env.DoString("return AnalyticTool.PlayShardData", "chunk") is [ScriptFunction d] ? d : null;
    }

    /// <summary>Whether the script gives a shard's records as tables too (<see cref="ShardDataFunction"/>).</summary>
    public bool PlaysData => playData is not null;

    /// <summary>
    /// Plays one shard through <see cref="ShardDataFunction"/> and adds its records to <paramref name="into"/> straight
    /// from the script's tables, as the analytics step adds the shard's file ("name.json", two lines a battle, places in
    /// line order; <see cref="LuaRecords"/> gives each record the values its line holds), with no record text made or
    /// parsed. The first record that cannot be added ends the shard, as a bad line ends a file: the battles after it are
    /// not played and the failure comes back as "file line N: what". A script error throws.
    /// </summary>
    public unsafe string? PlayData(BattleShard shard, AnalyticResult into)
    {
        var fn = playData ?? throw new InvalidOperationException("the battle script has no function " + ShardDataFunction);
        string? file = null;
        int line = 0;
        for (int done = 0; done < shard.Count; done += BattlesPerCall)
        {
            var l = fn.Begin(out int top);
            try
            {
                LuaApi.lua_pushinteger(l, shard.First + done);
                LuaApi.lua_pushinteger(l, Math.Min(BattlesPerCall, shard.Count - done));
                fn.Invoke(l, 2, 2);
                if (LuaApi.lua_type(l, top + 1) != LuaApi.TString || LuaApi.lua_type(l, top + 2) != LuaApi.TTable)
                {
                    throw new InvalidOperationException(ShardDataFunction + " did not return a name and a list of records");
                }

                file ??= ScriptState.ToText(l, top + 1) + ".json";
                for (long i = 1; LuaApi.lua_rawgeti(l, top + 2, i) != LuaApi.TNil; i++, line++)
                {
                    try
                    {
                        into.Add(LuaRecords.Read(l, -1), new RecordPlace(file, line, 0));
                    }
                    catch (Exception ex) when (ex is not ScriptException)
                    {
                        return $"{ShardWriter.RecordFolder}{file} line {line + 1}: {ex.Message}";
                    }

                    LuaApi.Pop(l, 1);
                }
            }
            finally
            {
                fn.End(l, top);
            }
        }

        return null;
    }

    /// <summary>
    /// Plays one shard; a script error throws. The result's bytes are this worker's own buffers, valid until its
    /// next <see cref="Play"/>: the script's strings are copied out of the state as bytes, so a shard allocates
    /// no text (a shard's strings were ~100 KB a battle of large objects, and the collector's full collections they
    /// caused held 15 workers to half of linear).
    /// </summary>
    public unsafe ShardResult Play(BattleShard shard)
    {
        var fn = play ?? throw new InvalidOperationException("the battle script is not loaded");
        string? name = null;
        records.ResetWrittenCount();
        details.ResetWrittenCount();
        for (int done = 0; done < shard.Count; done += BattlesPerCall)
        {
            var l = fn.Begin(out int top);
            try
            {
                LuaApi.lua_pushinteger(l, shard.First + done);
                LuaApi.lua_pushinteger(l, Math.Min(BattlesPerCall, shard.Count - done));
                fn.Invoke(l, 2, 3);
                if (LuaApi.lua_type(l, top + 1) != LuaApi.TString || LuaApi.lua_type(l, top + 2) != LuaApi.TString ||
                    LuaApi.lua_type(l, top + 3) != LuaApi.TString)
                {
                    throw new InvalidOperationException(ShardFunction + " did not return a name, records and details");
                }

                // The file is named after its first battle; the parts' texts, each ending in a line feed, join into it.
                name ??= ScriptState.ToText(l, top + 1);
                Append(records, l, top + 2);
                Append(details, l, top + 3);
            }
            finally
            {
                fn.End(l, top);
            }
        }

        return new ShardResult(shard.Id, shard.Count, name ?? "", records.WrittenMemory, details.WrittenMemory);
    }

    private static unsafe void Append(ArrayBufferWriter<byte> into, nint l, int index)
    {
        nuint length;
        var text = LuaApi.lua_tolstring(l, index, &length);
        new ReadOnlySpan<byte>(text, checked((int)length)).CopyTo(into.GetSpan((int)length));
        into.Advance((int)length);
    }

    public void Dispose() => env.Dispose();
}
