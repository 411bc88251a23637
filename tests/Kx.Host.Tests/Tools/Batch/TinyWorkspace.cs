using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Host.Tools;
using Kx.Host.Tools.Batch;

namespace Kx.Host.Tests.Tools.Batch;

/// <summary>
/// The sample workspace cut down to a few dozen battles: three selected heroes per side (the attacker's third in
/// group 2, for the sample's group slot), the sample's formation 1 on both sides (random, copy and group slots),
/// the attacker's summoners on, battle settings random 99, repeat 1, merger 10.
/// </summary>
internal sealed class TinyWorkspace : IDisposable
{
    public const int Seed = 3;
    private readonly IDisposable roots = ToolRoots.Take();
    private readonly string savedFolder = Environment.CurrentDirectory;

    public TinyWorkspace()
    {
        Ws.CopySample();
        Ws.Write("AnalyticTool/config/selected_attacker_config.csv", "group_id,hero_id,star_low,star_high,level_low,level_high,items\r\n" +
            "1,30502,5,6,100,120,random\r\n1,10302,5,6,100,120,13\r\n2,30101,5,6,100,120,2\r\n");
        Ws.Write("AnalyticTool/config/selected_defender_config.csv", "group_id,hero_id,star_low,star_high,level_low,level_high,items\r\n" +
            "1,60201,5,6,100,120,random\r\n1,40501,5,6,100,120,13\r\n1,20401,0,0,0,0,2\r\n");
        Ws.Write("AnalyticTool/config/battle_config.csv", "random,repeat,merger\r\n99,1,10\r\n");
    }

    public TempWorkspace Ws { get; } = new();
    public StringWriter Output { get; } = new();
    public StringWriter Error { get; } = new();

    public WorldOptions Options => new() { PersistentDataPath = Ws.Folder + "/persistent" };

    /// <summary>A headless command with the given request; returns its exit code.</summary>
    public int Run(string command, ToolsBatchRequest request) =>
        ToolsBatch.Run(command, new HeadlessBackend(), Options, Ws.Client, Seed, request, Output, Error);

    public static GenerateSettings Settings() => new() { AttackerSummoner = true };

    /// <summary>The record files, name → bytes, in name order.</summary>
    public SortedDictionary<string, byte[]> Records(string folder = "battle_result_analytic/") =>
        new(Directory.GetFiles(Ws.Root + folder, "*.json").ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes),
            StringComparer.Ordinal);

    /// <summary>The battle descriptions of "config/battle/", each as side + block count in its name and its bytes, in that order.</summary>
    public List<string> Battles() => Directory.GetFiles(Ws.Root + "config/battle/", "*.json")
        .Select(p => (Key: string.Join("_", Path.GetFileName(p).Split('_')[2..]), Text: File.ReadAllText(p)))
        .OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => b.Key + "\n" + b.Text).ToList();

    /// <summary>Moves the records into "config/analytic/" as a designer does before the analytics step.</summary>
    public void MoveRecords()
    {
        foreach (var file in Directory.GetFiles(Ws.Root + "battle_result_analytic/", "*.json"))
        {
            File.Move(file, Ws.Root + "config/analytic/" + Path.GetFileName(file));
        }
    }

    public void Dispose()
    {
        Environment.CurrentDirectory = savedFolder;
        Ws.Dispose();
        roots.Dispose();
    }
}
