using System.Collections;
using Kx.Engine.Platform;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Util;

namespace Kx.Host.Tools.Analytics;

/// <summary>
/// The result analytics panel: reads the result records (one JSON object per line) of every "*.json" file in
/// "config/analytic/" under the tool root, gathers them per hero key and per team code, and writes the hero and
/// team reports into "analytic_result/". Nine toggles choose the groups of statistics; each is read whenever it is
/// consulted. When shown it rereads "config/item.csv" and the input list. A run belongs to the panel: hiding the
/// panel ends it without reports. Main thread; the routine gives the frame back after every tenth file and the last.
/// </summary>
public sealed partial class Analytic : Behaviour
{
    public const string ItemFile = "config/item.csv";
    public const string InputFolder = "config/analytic/";
    public const string ResultFolder = "analytic_result/";

    /// <summary>The progress text, "{files done}/{files}".</summary>
    public Text? txtGenPercent;
    public Toggle? tgDamage, tgDamageTaken, tgHeal, tgHealTaken, tgCC, tgSilent, tgStatsBuff, tgStatsDebuff, tgWinRate;
    /// <summary>The run button (starts <see cref="GeneralAnalytic"/>); optional.</summary>
    public Button? btnRun;
    /// <summary>Shows the last run's win rates; optional.</summary>
    public AnalyticChart? chart;
    /// <summary>Shows the last run's report paths; optional.</summary>
    public Text? txtReportPaths;

    /// <summary>The input files, "/" separated, in name order.</summary>
    public readonly List<string> pathList = new();
    /// <summary>The item-set strings of the item list, in accepted-row order.</summary>
    public readonly List<string> itemList = new();

    /// <summary>Read and aggregate the files on worker threads ahead of the routine, in groups merged in file order (on by
    /// default); off adds each file in the routine, line by line.</summary>
    internal bool ParseInParallel = true;

    /// <summary>Runs after each finished run with its hero and team accumulators (the chart, the batch command).</summary>
    public event Action<AnalyticResult>? Completed;

    internal bool IsDamage => tgDamage is { isOn: true };
    internal bool IsDamageTaken => tgDamageTaken is { isOn: true };
    internal bool IsHeal => tgHeal is { isOn: true };
    internal bool IsHealTaken => tgHealTaken is { isOn: true };
    internal bool IsCC => tgCC is { isOn: true };
    internal bool IsSilent => tgSilent is { isOn: true };
    internal bool IsStatsBuff => tgStatsBuff is { isOn: true };
    internal bool IsStatsDebuff => tgStatsDebuff is { isOn: true };
    internal bool IsWinRate => tgWinRate is { isOn: true };

    protected override void OnCreate() => btnRun?.onClick.AddListener(GeneralAnalytic);

    protected override void OnEnable()
    {
        ReadItemCsv();
        ReadAllAnalytic();
    }

    /// <summary>The run button: starts an independent run over the current input list.</summary>
    public void GeneralAnalytic() => StartRoutine(IGeneralAnalytic());

    /// <summary>Parses one result line; a line that is not a JSON object (an empty one included) throws.</summary>
    public static AnalyticData GetFileData(string content) => AnalyticReader.Parse(content);

    /// <summary>Rebuilds <see cref="itemList"/> from "config/item.csv"; a missing file keeps the list as it was.</summary>
    public void ReadItemCsv()
    {
        if (ReadItemSets(Utility.ROOT_ANALYTIC + ItemFile) is { } sets)
        {
            itemList.Clear();
            itemList.AddRange(sets);
        }
    }

    /// <summary>
    /// The item-set strings of an item list file, in accepted-row order (a row without exactly 7 fields is logged and
    /// skipped); null when the file is missing or unreadable. The battle runner's aggregation reads the list the same way.
    /// </summary>
    public static List<string>? ReadItemSets(string path)
    {
        var text = GameUtils.SafeReadAllText(path);
        if (text is null)
        {
            return null;
        }

        var lines = Utility.ReadLines(text);
        var sets = new List<string>();
        for (int i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            if (f.Length != 7)
            {
                Log.Error("Summoner config is wrong format: " + lines[i]);
                continue;
            }
            var set = string.Format("{0}.{1}", 1, f[1]);
            for (int k = 2; k <= 6; k++)
            {
                set = string.Format("{0}.{1}.{2}", set, k, f[k]);
            }

            sets.Add(set);
        }

        return sets;
    }

    /// <summary>Rebuilds <see cref="pathList"/> from the "*.json" files directly in "config/analytic/", in name order, and shows
    /// 0/n.</summary>
    public void ReadAllAnalytic()
    {
        pathList.Clear();
        var folder = Utility.ROOT_ANALYTIC + InputFolder;
        if (Directory.Exists(folder))
        {
            // By name, so a run's reports do not depend on the file system's listing order (hash order on Linux).
            var files = Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                pathList.Add(Path.GetFullPath(file).Replace('\\', '/'));
            }
        }

        SetProgress(0);
    }

    private void SetProgress(int done)
    {
        if (txtGenPercent is not null)
        {
            txtGenPercent.text = string.Format("{0}/{1}", done, pathList.Count);
        }
    }

    private static void LogFileError(string path, Exception? error)
    {
        if (error is not null)
        {
            Log.Error("File Path Error: " + path + "\n" + error.Message);
        }
    }

    /// <summary>
    /// The aggregation routine: every file in order, progress every tenth file and after the last, then both reports.
    /// In parallel mode the groups' records are added with the toggles as they are when the run starts.
    /// </summary>
    public IEnumerator IGeneralAnalytic()
    {
        var toggles = AnalyticFlags.Of(this);
        var run = new AnalyticResult(this);
        var paths = pathList.ToArray();
        int counter = 0;
        var reader = ParseInParallel ? new AnalyticReader(paths, () => run.Partial(toggles)) : null;
        while (counter < paths.Length)
        {
            if (reader is not null)
            {
                var group = reader.Next();
                run.Merge(group.Part);
                foreach (var error in group.Errors)
                {
                    LogFileError(paths[counter++], error);
                }
            }
            else
            {
                var path = paths[counter++];
                try
                {
                    AnalyticReader.AddFile(path, run);
                }
                catch (Exception ex)
                {
                    LogFileError(path, ex);
                }
            }
            if (counter % 10 == 0 || counter == paths.Length)
            {
                yield return WaitEndOfFrame.Instance;
                if (txtGenPercent is not null)
                {
                    txtGenPercent.text = string.Format("{0}/{1}", counter, paths.Length);
                }
            }
        }
        run.WriteReports(Utility.ROOT_ANALYTIC);
        Log.Info("Analytic is complete!!!");
        if (txtReportPaths is not null)
        {
            txtReportPaths.text = run.HeroReportPath + "\n" + run.TeamReportPath;
        }

        chart?.Show(run);
        Completed?.Invoke(run);
    }
}
