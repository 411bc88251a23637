using System.Globalization;
using Kx.Host.Tools;
using Kx.Host.Tools.Batch;
using Kx.Host.UiTest;

namespace Kx.App;

/// <summary>
/// The command line: <c>kxhost [play|tools [select|generate|run-battle|analytic]|worker|uitest run NAME|uitest list] [options]</c>.
/// Unknown options are an error with the usage text,
/// never silently ignored.
/// </summary>
internal sealed class AppArguments
{
    public const string Usage = """
        usage: kxhost [play|tools [select|generate|run-battle|analytic]|worker|uitest run NAME|uitest list] [options]
          play                 run the game (default): the demo scripts with the demo server on loopback
          tools                open the balancing tools
          tools select         the hero selection panel without a window: list the filtered heroes, save a selection
          tools generate       the formation panel's Build, Generate and Copy without a window (docs/tools/scale.md)
          tools run-battle     run the battles of the workspace's config/battle/ without a window, then exit
          worker               a battle worker silo (Orleans) for tools run-battle --cluster (docs/tools/scale.md)
          tools analytic       aggregate the workspace's config/analytic/ without a window, print the report paths
          uitest run NAME      replay the UI test case NAME without a window; exit 0 only with no difference
          uitest list          list the workspace's UI test cases
        options:
          --headless           run without a window (stops after --frames, default 600)
          --frames N           stop after N frames
          --data-dir DIR       persistent data folder (default: $KXHOST_DATA_DIR, else the XDG data folder)
          --content DIR        built-in content folder (default: the content folder of the installation)
          --scene PATH         first scene, a content path (default: the command's own scene)
          --size WxH           window size in pixels (default 1280x720)
          --uncapped           no frame cap and no vertical sync
          --no-server          do not start the embedded demo game server and demo services
          --watch [DIR]        relaunch the game in its window when a Lua file is saved: the built-in scripts,
                               or DIR laid out under module names (lua/client/core/main/Main.lua); error page on
          --set KEY=VALUE      a launch setting the scripts read (AppState:GetSetting), e.g. newsUrl=http://...
                               or transport=udp (the title screen's transport to the demo server: tcp, udp or ws)
          --trust-cert FILE    also trust this certificate (PEM or DER) for HTTPS, e.g. a development server's
          --screenshot FILE    save the last frame as a PNG when the run ends (window only)
          --workspace DIR      tools, uitest: the working folder (default: a copy of the sample workspace)
          --seed N             tools: fixed seed for the random generators (run-battle: the battles' seed)
          --cluster GATEWAYS   tools run-battle: play on the worker cluster, gateways as port or address:port, comma-separated
          --cluster-timeout S  tools run-battle --cluster: seconds a shard may take before it is sent again (default 30)
          --silo-port N, --gateway-port N, --primary PORT, --slots N
                               worker: its loopback ports, the primary silo's port (none: this one), shards at once
          --membership localhost|redis, --redis HOST:PORT
                               worker and tools run-battle: how silos and clients find each other (default localhost;
                               redis: the membership table on that Redis server, no --primary or --cluster needed)
          --address IP         worker with redis membership: the address it listens on and gives the others (default 127.0.0.1)
          --workers N          tools run-battle: battles in N Lua states on N threads (default: the cores; 0: the
                               panel's own script, frame by frame)
          --attacker-formation, --defender-formation SHAPE, --solo, --no-solo, --random-summoner,
          --attacker-summoner, --defender-summoner, --attacker-linking, --attacker-companion,
          --defender-linking, --defender-companion NAME, --no-clear, --no-copy
                               tools generate: the formation panel's choices (docs/tools/scale.md)
          --faction, --class, --effect, --tier, --target-position, --target-number NAME, --pick IDS
                               tools select: the panel's six drop-downs (an option's name or number) and the
                               heroes to save (default: all the filters leave)
          --help               this text
        """;

    public string Command { get; private set; } = "play";
    /// <summary>The headless tools command after <c>tools</c>, or null for the tools window.</summary>
    public string? Tool { get; private set; }
    /// <summary>The case of <c>uitest run</c>.</summary>
    public string? TestName { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public string? Scene { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Uncapped { get; private set; }
    /// <summary>Set with --watch: "" watches the built-in scripts, otherwise the folder given.</summary>
    public string? Watch { get; private set; }
    public bool NoServer { get; private set; }
    public string? Workspace { get; private set; }
    public int? Seed { get; private set; }
    public bool Help { get; private set; }
    public string? Screenshot { get; private set; }
    public string? TrustCert { get; private set; }
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public GenerateSettings Generate { get; } = new();
    public SelectSettings Select { get; } = new();
    /// <summary>Battle workers of run-battle; null: the machine's cores.</summary>
    public int? Workers { get; private set; }
    /// <summary>Gateways of the worker cluster for run-battle, or null.</summary>
    public string? Cluster { get; private set; }
    public int ClusterTimeout { get; private set; } = 30;
    public Kx.Cluster.WorkerSettings Worker { get; } = new();

    /// <summary>Parses the arguments; throws ArgumentException with a message naming the bad argument.</summary>
    public static AppArguments Parse(string[] args)
    {
        var a = new AppArguments();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            switch (arg)
            {
                case "play" or "tools" or "worker" or UiTestBatch.Command when i == 0: a.Command = arg; break;
                case UiTestBatch.RunCommand or UiTestBatch.ListCommand when i == 1 && a.Command == UiTestBatch.Command: a.Tool = arg; break;
                case var _ when i == 2 && a.Tool == UiTestBatch.RunCommand && !arg.StartsWith('-'): a.TestName = arg; break;
                case "--cluster": a.Cluster = Next(); break;
                case "--cluster-timeout": a.ClusterTimeout = PositiveInt(arg, Next()); break;
                case "--silo-port": a.Worker.SiloPort = PositiveInt(arg, Next()); break;
                case "--gateway-port": a.Worker.GatewayPort = PositiveInt(arg, Next()); break;
                case "--primary": a.Worker.PrimaryPort = PositiveInt(arg, Next()); break;
                case "--slots": a.Worker.Slots = PositiveInt(arg, Next()); break;
                case "--membership": a.Worker.Membership.Kind = Kx.Cluster.ClusterMembership.ParseKind(Next()); break;
                case "--redis": a.Worker.Membership.Redis = Next(); break;
                case "--address":
                    var ip = Next();
                    a.Worker.Address = System.Net.IPAddress.TryParse(ip, out var address) ? address
                        : throw new ArgumentException($"--address expects an IP address, got '{ip}'");
                    break;
                case ToolsBatch.RunBattleCommand or ToolsBatch.AnalyticCommand or ToolsBatch.GenerateCommand or ToolsBatch.SelectCommand
                    when i == 1 && a.Command == "tools":
                    a.Tool = arg;
                    break;
                case "--workers":
                    var w = Next();
                    a.Workers = int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
                        : throw new ArgumentException($"--workers expects a whole number, got '{w}'");
                    break;
                case var _ when a.Command == "tools" && a.Generate.TryParse(arg, Next): break;
                case var _ when a.Command == "tools" && a.Select.TryParse(arg, Next): break;
                case "--headless": a.Headless = true; break;
                case "--frames": a.Frames = PositiveInt(arg, Next()); break;
                case "--data-dir": a.DataDir = Next(); break;
                case "--content": a.ContentDir = Next(); break;
                case "--scene": a.Scene = Next(); break;
                case "--size":
                    var v = Next();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2)
                    {
                        throw new ArgumentException($"--size expects WxH, got '{v}'");
                    }

                    a.Width = PositiveInt(arg, parts[0]);
                    a.Height = PositiveInt(arg, parts[1]);
                    break;
                case "--uncapped": a.Uncapped = true; break;
                case "--no-server": a.NoServer = true; break;
                case "--watch":
                    a.Watch = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
                    break;
                case "--workspace": a.Workspace = Next(); break;
                case "--seed":
                    a.Seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s
                        : throw new ArgumentException("--seed expects a whole number");
                    break;
                case "--screenshot": a.Screenshot = Next(); break;
                case "--trust-cert": a.TrustCert = Next(); break;
                case "--set":
                    var kv = Next();
                    int eq = kv.IndexOf('=');
                    if (eq <= 0)
                    {
                        throw new ArgumentException($"--set expects KEY=VALUE, got '{kv}'");
                    }

                    a.Settings[kv[..eq]] = kv[(eq + 1)..];
                    break;
                case "--help" or "-h": a.Help = true; break;
                default: throw new ArgumentException($"unknown argument '{arg}'");
            }
        }
        if (a.Command == UiTestBatch.Command && (a.Tool is null || (a.Tool == UiTestBatch.RunCommand && a.TestName is null)))
        {
            throw new ArgumentException("uitest expects 'run NAME' or 'list'");
        }

        a.Worker.Membership.Check();
        if (a.Headless && a.Frames is null)
        {
            a.Frames = 600;
        }

        return a;
    }

    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ArgumentException($"{option} expects a positive whole number, got '{value}'");
}
