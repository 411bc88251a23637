using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kx.Engine.Scene;
using Kx.Host.Bridge;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// Battles through the battle runner (the tools' run-battle panel, its LuaController environment and the sample
/// AnalyticTool script over the generated bindings, frames stepped headless with no waits, result files written)
/// against the script's
/// simulation core (BattleCore.lua, with BattleData.lua preparing the same teams) run by a plain Lua 5.4 interpreter
/// as a child process on the same inputs, timing only its battles; and, to split the gap, the same driver in the host's
/// own Lua build without the runner. 8 attacker × 8 defender teams of five sample heroes, 5 repeats: 320 battles per
/// operation; times are per battle. Setup checks that the runner and the interpreter write the same records.
/// </summary>
[MemoryDiagnoser]
public class RunBattleBench
{
    public const int Teams = 8, Repeat = 5, Battles = Teams * Teams * Repeat;
    private const long Random = 12345;

    /// <summary>Prepares the teams and defines RunAll, which simulates every battle in the runner's order and returns the record
    /// lines.</summary>
    private const string DriverCore = """
        local ostra, root, input = arg[1], arg[2], arg[3]
        package.path = ostra .. "?.lua;" .. package.path
        local BattleCore = require "lua.client.analyticTool.BattleCore"
        local BattleData = require "lua.client.analyticTool.BattleData"
        local function ReadText(path)
          local f = io.open(path, "rb")
          if f == nil then return nil end
          local text = f:read("a")
          f:close()
          return text
        end
        local spec = dofile(input)
        local data = BattleData.New(ReadText, ostra, root)
        local attackers, defenders = {}, {}
        for i, block in ipairs(spec.attackers) do attackers[i] = data:Team(block) end
        for i, block in ipairs(spec.defenders) do defenders[i] = data:Team(block) end
        local total = #attackers * #defenders * spec.repeatCount
        local function RunAll()
          local lines, perAttacker = {}, #defenders * spec.repeatCount
          for index = 0, total - 1 do
            local a = attackers[index // perAttacker + 1]
            local d = defenders[(index % perAttacker) // spec.repeatCount + 1]
            lines[#lines + 1] = BattleCore.RunOne(a, d, spec.random, index, tostring(index), false)
          end
          return lines
        end
        """;

    /// <summary>Per "run" runs RunAll and answers "battles seconds"; "dump PATH" writes the record lines.</summary>
    private const string DriverLoop = """
        for command in io.lines() do
          if command == "run" then
            local start = os.clock()
            RunAll()
            io.write(string.format("%d %.6f\n", total, os.clock() - start))
          else
            local f = assert(io.open(command:match("^dump (.*)$"), "wb"))
            for _, l in ipairs(RunAll()) do f:write(l, "\n") end
            f:close()
            io.write("dumped\n")
          end
          io.flush()
        end
        """;

    private ToolsBenchWorld ws = null!;
    private RunBattleController runner = null!;
    private PlainLua lua = null!;
    private ScriptState bare = null!;
    private ScriptFunction bareRun = null!;

    [GlobalSetup]
    public void Setup()
    {
        ws = new ToolsBenchWorld(sample: true);
        var (attackers, defenders) = Blocks();
        ws.WriteTool(RunBattleController.ConfigFile, $"random,repeat,merger\r\n{Random},{Repeat},100\r\n");
        ws.WriteTool(RunBattleController.BattleFolder + $"_1_{Teams}_attacker.json", JsonSerializer.Serialize(attackers));
        ws.WriteTool(RunBattleController.BattleFolder + $"_1_{Teams}_defender.json", JsonSerializer.Serialize(defenders));
        runner = SceneTemplate.Load("scenes/tools/run_battle.json").Instantiate().Get<RunBattleController>()!;
        ws.World.Step();
        if (runner.totalBattle != Battles)
        {
            throw new InvalidOperationException($"the runner found {runner.totalBattle} battles, not {Battles}");
        }

        string Long(string s) => "[==[" + s + "]==]";
        var input = ws.WriteTool("bench_input.lua", "return { random = " + Random + ", repeatCount = " + Repeat
            + ", attackers = { " + string.Join(", ", attackers.Select(Long)) + " }, defenders = { " + string.Join(", ",
                defenders.Select(Long)) + " } }\n");
        var driver = ws.WriteTool("bench_driver.lua", DriverCore + "\n" + DriverLoop);
        string[] args = [Utility.OSTRA_URL.Replace('\\', '/'), Utility.ROOT_ANALYTIC, input];
        lua = new PlainLua(driver, args);
        // The same files the runner reads: the workspace's script data and tool root are the bare state's folders.
        bare = new ScriptState(ScriptLimits.Unbounded, folders: new ScriptFolders([ws.Folder], []));
        bare.DoString("arg = { '" + string.Join("', '", args.Select(ToolScript.LuaStringContent)) + "' }", "args");
        bareRun = (ScriptFunction)bare.DoString(DriverCore + "\nreturn function() return #RunAll() end", "driver")[0]!;

        ThroughRunner();
        var dump = Path.Combine(ws.Folder, "plain.json");
        lua.Ask("dump " + dump);
        var results = Directory.GetFiles(Utility.ROOT_ANALYTIC + "battle_result_analytic/", "*.json").Order(StringComparer.Ordinal);
        if (string.Concat(results.Select(File.ReadAllText)) != File.ReadAllText(dump))
        {
            throw new InvalidOperationException("the runner and the plain interpreter wrote different records for the same battles");
        }
    }

    /// <summary>Five sample heroes per team, drawn with a fixed seed, with the sample's item sets on some of them.</summary>
    internal static (string[] Attackers, string[] Defenders) Blocks()
    {
        var ostra = Utility.OSTRA_URL;
        var heroes = Directory.GetFiles(ostra + "csv/hero/data", "hero_*.csv").Select(f => Path.GetFileNameWithoutExtension(f)[5..])
            .Where(id => File.Exists(ostra + $"csv/hero/skill/skill_{id}01.csv") && File.Exists(ostra + $"csv/hero/skill/skill_{id}02.csv"))
            .Order(StringComparer.Ordinal).ToArray();
        string[] items = ["1101,1201,1301,1401,1501,1601", "2101,2201,2301,2401,2501,2601", "-1,-1,-1,-1,-1,-1"];
        var rnd = new Random(11);
        string Block()
        {
            var sb = new StringBuilder("\n9999,1,1,0");
            for (int p = 1; p <= 5; p++)
            {
                sb.Append(CultureInfo.InvariantCulture,
                    $"\n,,1,{heroes[rnd.Next(heroes.Length)]},{(p <= 2 ? "True" : "False")},{p},{5 + rnd.Next(2)}," +
                    $"{100 + rnd.Next(21)},{items[rnd.Next(items.Length)]},,,,,FALSE,0");
            }

            return sb.ToString();
        }
        var attackers = Enumerable.Range(0, Teams).Select(_ => Block()).ToArray();
        return (attackers, Enumerable.Range(0, Teams).Select(_ => Block()).ToArray());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        bare.Dispose();
        ws.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Battles)]
    public int PlainLua54()
    {
        var answer = lua.Ask("run");
        return int.Parse(answer.AsSpan(0, answer.IndexOf(' ')), CultureInfo.InvariantCulture);
    }

    /// <summary>The same driver in the host's own Lua build (KeraLua's bundled library, no sandbox, no runner): what the interpreter
    /// alone costs.</summary>
    [Benchmark(OperationsPerInvoke = Battles)]
    public int HostLuaBare()
    {
        return (int)(double)bareRun.Call()[0]!;
    }

    [Benchmark(OperationsPerInvoke = Battles)]
    public int ThroughRunner()
    {
        runner.btnRunBattle!.onClick.Invoke();
        int frames = 0;
        for (; runner.isRunning; frames++)
        {
            ws.World.Step();
        }

        return frames;
    }
}
