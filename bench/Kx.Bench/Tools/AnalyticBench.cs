/*
 * Compares the analytics panel with plain ways of parsing the same records. Setup generates the
 * records once, keeps them in memory in lines and writes them to the workspace's input folder,
 * then builds the panel with its toggles on. The two parallel benchmarks read the files,
 * Deserialize reads lines, and Aggregate drives the panel's own routine to its end. The parsing
 * benchmarks only add up team sizes, so each returns 1,000,000 (200,000 records of five heroes),
 * while Aggregate returns the number of heroes in its result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Analytics;
using Kx.Host.Util;

namespace Kx.Bench.Tools;

/// <summary>
/// The analytics run (all nine toggles on) over 200,000 generated result records in 1,000 files of 200 lines (the
/// sample's 100 battles per file), its routine stepped in a loop so its frame waits cost nothing, against a plain
/// Parallel.ForEach over the same files on the same cores: the fair one over UTF-8 bytes with the source-generated
/// reader (the baseline), the earlier one with File.ReadAllLines and reflection JSON, and the same deserialisation of
/// the lines held in memory on one thread. Times are per record.
/// </summary>
[MemoryDiagnoser]
public class AnalyticBench
{
    /// <summary>
    /// Also the OperationsPerInvoke of each benchmark, so it must equal the number of records a
    /// single call handles.
    /// </summary>
    public const int Records = 200_000;
    private const int PerFile = 200;
    /// <summary>
    /// Shared by all calls because the serializer caches its reflection metadata in the options
    /// object; a new one per call would measure that set-up too.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    private ToolsBenchWorld ws = null!;
    private Analytic panel = null!;
    private string[] lines = [];

    [GlobalSetup]
    public void Setup()
    {
        ws = new ToolsBenchWorld(sample: false);
        ws.WriteTool(Analytic.ItemFile,
            "name,a,b,c,d,e,f\r\nattack,1101,1201,1301,1401,1501,1601\r\ndefense,2101,2201,2301,2401,2501,2601\r\n");
        // The fixed seed gives the same records in every run, so timings stay comparable.
        lines = GenerateRecords(Records, new Random(5));
        for (int f = 0; f < Records / PerFile; f++)
        {
            var text = new StringBuilder();
            for (int l = f * PerFile; l < (f + 1) * PerFile; l++)
            {
                text.Append(lines[l]).Append('\n');
            }

            // The number in the name is the "path" value of the file's first record: file 3 starts
            // at record 600, and 600 / 2 gives 0000300.
            ws.WriteTool(Analytic.InputFolder + string.Format(CultureInfo.InvariantCulture, "result_12345_{0:D7}.json",
                f * PerFile / 2), text.ToString());
        }
        var o = new SceneObject("Analytic");
        // Kept inactive until the text and all toggles are assigned, so the panel never becomes
        // active with those fields still null.
        o.SetActive(false);
        panel = o.Add<Analytic>();
        panel.txtGenPercent = new SceneObject("Progress").Add<Text>();
        // Each entry assigns one toggle field; the loop hands every one its own toggle, already
        // switched on. A toggle added to the panel needs an entry here to be part of the run.
        foreach (var set in new Action<Toggle>[]
                 {
                     t => panel.tgDamage = t, t => panel.tgDamageTaken = t, t => panel.tgHeal = t, t => panel.tgHealTaken = t,
                         t => panel.tgCC = t,
                     t => panel.tgSilent = t, t => panel.tgStatsBuff = t, t => panel.tgStatsDebuff = t, t => panel.tgWinRate = t,
                 })
        {
            var t = new SceneObject("Toggle").Add<Toggle>();
            t.isOn = true;
            set(t);
        }
        o.SetActive(true);
    }

    [GlobalCleanup]
    public void Cleanup() => ws.Dispose();

    /// <summary>Battle records shaped like the sample script's: five heroes a side, a few entries per history.</summary>
    internal static string[] GenerateRecords(int count, Random rnd)
    {
        int[] heroes = [10101, 10102, 10201, 10202, 10203, 10301, 10302, 10401, 10402, 10501, 20101, 20201, 20301, 30101, 30201, 30502];
        string[] items = ["1.1101.2.1201.3.1301.4.1401.5.1501.6.1601", "1.2101.2.2201.3.2301.4.2401.5.2501.6.2601",
            "1.-1.2.-1.3.-1.4.-1.5.-1.6.-1"];
        int[] effects = [1, 2, 3, 4, 40, 101, 301];
        int[] stats = [1, 2, 4];
        // A pool of 64 teams, so the same line-ups recur across the records. teams[t] and codes[t]
        // hold the same heroes, once with commas and once with dots plus a suffix of 1 to 3: t = 4
        // ends in "-2".
        var teams = new string[64];
        var codes = new string[teams.Length];
        for (int t = 0; t < teams.Length; t++)
        {
            // Drawn with replacement, so a hero can appear twice in one team.
            var ids = Enumerable.Range(0, 5).Select(_ => heroes[rnd.Next(heroes.Length)]).ToArray();
            teams[t] = string.Join(",", ids);
            codes[t] = string.Join(".", ids) + "-" + (1 + t % 3);
        }
        var sb = new StringBuilder();
        // Appends one array property, such as ,"hpHealHistory":[{"id":3,"value":12.5}]. The
        // leading comma means that the object must already have a property before it.
        void History(string name, int max, Func<int> id, Func<double> value)
        {
            sb.Append(",\"").Append(name).Append("\":[");
            // The upper bound of Next is exclusive, so n runs from 0 to max; 0 leaves an empty
            // array.
            int n = rnd.Next(max + 1);
            for (int i = 0; i < n; i++)
            {
                // The id is drawn before the value. All draws share rnd, so adding, removing or
                // reordering one changes the data that follows. The invariant culture keeps the
                // decimal point a dot, as JSON requires.
                sb.Append(i == 0 ? "" : ",").Append("{\"id\":").Append(id()).Append(",\"value\":").Append(value().ToString("0.##",
                    CultureInfo.InvariantCulture)).Append('}');
            }

            sb.Append(']');
        }
        var result = new string[count];
        for (int r = 0; r < count; r++)
        {
            // The two draws are independent, so a team can meet itself.
            int self = rnd.Next(teams.Length), enemy = rnd.Next(teams.Length);
            sb.Clear();
            // Two neighbouring records share a "path": records 6 and 7 both get 3. The hero code
            // is the team's code without its "-" suffix.
            sb.Append("{\"isWin\":").Append(rnd.Next(2) == 0 ? "true" : "false").Append(",\"formationCode\":\"1\",\"heroIdCode\":\"")
              .Append(codes[self].Split('-')[0]).Append("\",\"formationId\":\"1\",\"gameMode\":0,\"numberRounds\":").Append(1
                  + rnd.Next(15))
              .Append(",\"path\":\"").Append(r / 2).Append("\",\"seed\":").Append(rnd.NextInt64(1L << 40))
              .Append(",\"totalDamage\":").Append(rnd.Next(90000)).Append(",\"totalDamageTaken\":").Append(rnd.Next(90000))
              .Append(",\"totalHeal\":").Append(rnd.Next(20000)).Append(",\"totalHealTaken\":").Append(rnd.Next(20000)).Append("" +
                  ",\"team\":[");
            var ids = teams[self].Split(',');
            for (int h = 0; h < ids.Length; h++)
            {
                sb.Append(h == 0 ? "{" : ",{").Append("\"id\":").Append(ids[h]).Append(",\"damageDeal\":").Append(rnd.Next(20000))
                  .Append(",\"hpHeal\":").Append(rnd.Next(5000)).Append(",\"hpHealTaken\":").Append(rnd.Next(5000)).Append(",\"d" +
                      "amageTaken\":").Append(rnd.Next(20000))
                  .Append(",\"numberBeRevived\":").Append(rnd.Next(2)).Append(",\"numberDead\":").Append(rnd.Next(2)).Append("," +
                      "\"numberKill\":").Append(rnd.Next(3))
                  .Append(",\"numberRevive\":").Append(rnd.Next(2)).Append(",\"items\":" +
                      "\"").Append(items[rnd.Next(items.Length)]).Append('"');
                // Ids and values come from delegates so that each entry gets a fresh draw; passing
                // plain values would repeat one draw through the whole history.
                History("damageDealHistory", 4, () => 1 + rnd.Next(15), () => rnd.NextDouble() * 3000);
                History("damageTakenHistory", 3, () => 1 + rnd.Next(15), () => rnd.NextDouble() * 3000);
                History("hpHealHistory", 2, () => 1 + rnd.Next(15), () => rnd.NextDouble() * 800);
                History("hpHealTakenHistory", 2, () => 1 + rnd.Next(15), () => rnd.NextDouble() * 800);
                History("effectCreatedHistory", 2, () => effects[rnd.Next(effects.Length)], () => 1 + rnd.Next(2));
                History("statChangerBuffCreatedHistory", 2, () => stats[rnd.Next(stats.Length)], () => 15);
                History("statChangerDebuffCreatedHistory", 1, () => stats[rnd.Next(stats.Length)], () => 10);
                sb.Append('}');
            }
            sb.Append("],\"code\":\"").Append(codes[self]).Append("\",\"enemyCode\":\"").Append(codes[enemy]).Append("\"}");
            result[r] = sb.ToString();
        }
        return result;
    }

    /// <summary>The fair baseline: what plain code would write today, Parallel.ForEach over the files' UTF-8 bytes, split at
    /// line ends, each line parsed with the source-generated reader; nothing added up.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Records)]
    public int ParallelBytesGenerated()
    {
        // The sum is returned so that the parsing cannot be optimised away as unused.
        int heroes = 0;
        Parallel.ForEach(Directory.GetFiles(Utility.ROOT_ANALYTIC + Analytic.InputFolder, "*.json"), file =>
        {
            int n = 0;
            ReadOnlySpan<byte> text = File.ReadAllBytes(file);
            while (text.Length > 0)
            {
                // For "a\nb" the first pass takes "a" and leaves "b"; the second finds no line
                // end, takes the rest and empties text, which ends the loop. Empty lines are
                // skipped because they are not valid JSON.
                int end = text.IndexOf((byte)'\n');
                var line = end < 0 ? text : text[..end];
                if (line.Length > 0)
                {
                    n += JsonSerializer.Deserialize(line, AnalyticJson.Default.AnalyticData)!.team!.Count;
                }

                text = end < 0 ? default : text[(end + 1)..];
            }

            // Each file is summed in its own n and added once, so threads touch the shared total
            // once per file rather than once per record.
            Interlocked.Add(ref heroes, n);
        });
        return heroes;
    }

    /// <summary>The earlier baseline: File.ReadAllLines and reflection JSON over .NET strings.</summary>
    [Benchmark(OperationsPerInvoke = Records)]
    public int ParallelDeserialize()
    {
        int heroes = 0;
        Parallel.ForEach(Directory.GetFiles(Utility.ROOT_ANALYTIC + Analytic.InputFolder, "*.json"), file =>
        {
            int n = 0;
            foreach (var line in File.ReadAllLines(file))
            {
                // Has no check for empty lines: ReadAllLines yields none for the newline that ends
                // each file.
                n += JsonSerializer.Deserialize<Analytic.AnalyticData>(line, Options)!.team!.Count;
            }

            Interlocked.Add(ref heroes, n);
        });
        return heroes;
    }

    /// <summary>
    /// No file access and no threads, which leaves the cost of reflection parsing alone.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Records)]
    public int Deserialize()
    {
        int heroes = 0;
        foreach (var line in lines)
        {
            heroes += JsonSerializer.Deserialize<Analytic.AnalyticData>(line, Options)!.team!.Count;
        }

        return heroes;
    }

    [Benchmark(OperationsPerInvoke = Records)]
    public int Aggregate()
    {
        panel.ReadAllAnalytic();
        AnalyticResult? done = null;
        panel.Completed += OnDone;
        var run = panel.IGeneralAnalytic();
        // Runs the routine to its end on this thread, ignoring what it yields. Completed must have
        // been raised by then, as done is dereferenced below.
        while (run.MoveNext()) { }
        // The panel outlives the call, so a handler left attached would pile up with each
        // iteration.
        panel.Completed -= OnDone;
        // Removes this call's reports so that they do not build up in the workspace; the deletion
        // is part of the measured time.
        File.Delete(done!.HeroReportPath);
        File.Delete(done.TeamReportPath);
        return done.Heroes.Count;

        void OnDone(AnalyticResult r) => done = r;
    }
}
