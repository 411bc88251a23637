using Kx.Host.Tools;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>
/// A shard's records read from the script's tables (PlayShardData) add up to the bytes their JSON lines (PlayShard)
/// give: fractions through Lua's own number text, whole numbers exactly, and every value a line could not hold refused
/// at the same record, so a run that keeps no files reports what one that keeps them reports.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class LuaRecordsTests : IDisposable
{
    private readonly TinyWorkspace tiny = new();

    public LuaRecordsTests() =>
        Assert.Equal(0, tiny.Run(ToolsBatch.GenerateCommand, new ToolsBatchRequest { Generate = TinyWorkspace.Settings() }));

    /// <summary>
    /// A battle script whose shards are four fixed records (two battles), the third with <paramref name="third"/> as
    /// its team's first hero's fields: PlayShard writes them as lines the way the sample's BattleCore does (numbers
    /// through Lua's concatenation, texts quoted), PlayShardData gives the tables.
    /// </summary>
    private static string Script(string third) => """
        AnalyticTool = {}
        local function hero(id, f)
          local h = { id = id, damageDeal = 1234.5678, hpHeal = 0.1, hpHealTaken = 1 / 3, damageTaken = 16777217,
            numberKill = 2, numberDead = 1, items = "1.a.2.b.3.c.4.d.5.e.6.f",
            damageDealHistory = { { id = 1, value = 1e-7 }, { id = 2, value = 123456.789 } },
            effectCreatedHistory = { { id = 1, value = 2.9 }, { id = 40, value = 3 } },
            statChangerBuffCreatedHistory = { { id = 1, value = 0.25 }, { id = 50, value = 33.333333333 } } }
          for k, v in pairs(f or {}) do h[k] = v end
          return h
        end
        local function record(win, code, enemy, f)
          return { isWin = win, numberRounds = 7, totalDamage = 98765.4321, totalHeal = 2.5e-3, code = code, enemyCode = enemy,
            team = { hero(10203, f), hero(10405) } }
        end
        local function records(first)
          return { record(true, "A-1", "B-1"), record(false, "B-1", "A-1"), record(true, "A-1", "C-1", THIRD), record(false, "C-1", "A-1") }
        end
        local function value(v)
          if type(v) == "string" then return '"' .. v .. '"' end
          if type(v) ~= "table" then return tostring(v) end
          local parts = {}
          if #v > 0 then
            for i = 1, #v do parts[i] = value(v[i]) end
            return "[" .. table.concat(parts, ",") .. "]"
          end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys)
          for i, k in ipairs(keys) do parts[i] = '"' .. k .. '":' .. value(v[k]) end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        function AnalyticTool.PlayShard(first, count)
          local lines = {}
          for i, r in ipairs(records(first)) do lines[i] = value(r) end
          return string.format("result_1_%07d", first), table.concat(lines, "\n") .. "\n", ""
        end
        function AnalyticTool.PlayShardData(first, count)
          return string.format("result_1_%07d", first), records(first)
        end
        """.Replace("THIRD", third, StringComparison.Ordinal);

    [Theory]
    [InlineData("{}", null)]                                           // fractions, whole numbers past 2^24
    [InlineData("{ damageDeal = 2^40 + 0.5, hpHeal = -0.0 }", null)]  // large and signed fractions
    [InlineData("{ numberKill = 2.0 }", "numberKill")]                 // a fraction where a whole number goes
    [InlineData("{ numberKill = 2^40 }", "numberKill")]                // beyond 32 bits
    [InlineData("{ damageDeal = 1 / 0 }", "damageDeal")]               // not finite
    [InlineData("{ items = 5 }", "items")]                             // a number where a text goes
    public void The_tables_give_the_lines_reports_and_refuse_what_the_lines_refuse(string third, string? refused)
    {
        tiny.Ws.Write("Ostra/lua/client/analyticTool/AnalyticTool.lua", Script(third));
        var compared = false;
        var request = new ToolsBatchRequest
        {
            Player = (run, output, progress, cancel) =>
            {
                using var worker = new BattleWorker();
                worker.Load(run);
                var shard = new BattleShard(0, 0, 2);
                var fromLines = new AnalyticResult(["1.a.2.b.3.c.4.d.5.e.6.f"], AnalyticFlags.All);
                var lineError = RunOutput.AddRecords(fromLines, worker.Play(shard));
                var fromTables = new AnalyticResult(["1.a.2.b.3.c.4.d.5.e.6.f"], AnalyticFlags.All);
                var tableError = worker.PlayData(shard, fromTables);

                Assert.True(worker.PlaysData);
                Assert.Equal((fromLines.HeroReport(), fromLines.TeamReport()), (fromTables.HeroReport(), fromTables.TeamReport()));
                Assert.Equal(refused is null, lineError is null);
                Assert.Equal(refused is null, tableError is null);
                if (refused is not null)
                {
                    // The same record, the third line, refused both ways; the tables name the field.
                    Assert.Contains("line 3: ", lineError, StringComparison.Ordinal);
                    Assert.StartsWith(ShardWriter.RecordFolder + "result_1_0000000.json line 3: " + refused, tableError,
                        StringComparison.Ordinal);
                }

                compared = true;
                return null;
            },
            PlayerName = "by a test",
        };

        tiny.Run(ToolsBatch.RunBattleCommand, request);
        Assert.True(compared, tiny.Error.ToString());
    }

    public void Dispose() => tiny.Dispose();
}
