using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Kx.Cluster;
using Kx.Host.Core;
using Kx.Host.Tools;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Batch;
using Kx.Host.UiTest;

namespace Kx.App;

/// <summary>
/// The command line, <c>kxhost [play|tools [select|generate|run-battle|analytic]|worker|uitest run NAME|uitest list] [options]</c>,
/// parsed with System.CommandLine. Each command lists the options it takes in one place (Definition.Build below); an option
/// is defined once, with its parse rule and the property it sets. Without a command the game runs (play). A wrong
/// argument is refused with one message, never silently ignored; a single-valued option
/// given twice takes the last value.
/// </summary>
internal sealed class AppArguments
{
    public string Command { get; private set; } = "play";
    /// <summary>The command after <c>tools</c> (headless batch) or <c>uitest</c>, or null for the tools window and the game.</summary>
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
    /// <summary>True when the command line asks for the help or version text (<see cref="HelpText"/>) instead of a run.</summary>
    public bool Help { get; private set; }
    /// <summary>The help or version text to print (standard output, exit code 0).</summary>
    public string HelpText { get; private set; } = "";
    public string? Screenshot { get; private set; }
    public string? TrustCert { get; private set; }
    /// <summary>--debug [PORT]: the debug adapter's port on 127.0.0.1 (null: no debugger; 0: one the system picks).</summary>
    public int? DebugPort { get; private set; }
    /// <summary>--debug-wait: the first script call waits for an editor to attach.</summary>
    public bool DebugWait { get; set; }
    /// <summary>--profile FILE: the scripts are sampled and written to FILE.folded and FILE.speedscope.json.</summary>
    public string? Profile { get; private set; }
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public GenerateSettings Generate { get; } = new();
    public SelectSettings Select { get; } = new();
    /// <summary>Battle workers of run-battle; null: the machine's cores.</summary>
    public int? Workers { get; private set; }
    /// <summary>Gateways of the worker cluster for run-battle, or null.</summary>
    public string? Cluster { get; private set; }
    public int ClusterTimeout { get; private set; } = 30;
    /// <summary>Seconds a refused connection to the cluster is retried (silos still starting); 0: fail at once.</summary>
    public int ClusterWait { get; private set; }
    /// <summary>run-battle: aggregate the records where they are played and write the reports.</summary>
    public bool Aggregate { get; private set; }
    /// <summary>run-battle --aggregate and analytic: the report groups.</summary>
    public AnalyticFlags Groups { get; private set; } = AnalyticFlags.All;
    /// <summary>run-battle: which record files to keep.</summary>
    public RecordKeep Records { get; private set; } = RecordKeep.All;
    /// <summary>Seconds between two timed progress lines when the output is not a terminal; 0: none.</summary>
    public int ProgressEvery { get; private set; } = 10;
    /// <summary>run-battle: delete another run's record files first.</summary>
    public bool Replace { get; private set; }
    /// <summary>run-battle: play only the shards whose files are missing or incomplete.</summary>
    public bool Resume { get; private set; }
    public WorkerSettings Worker { get; } = new();

    /// <summary>Parses the arguments; throws ArgumentException with one message naming the bad argument.</summary>
    /// <summary>The command that runs the game under an editor's debugger, speaking the protocol on stdin/stdout.</summary>
    public const string DebugAdapterCommand = "debug-adapter";

    /// <summary>The debug adapter's port when --debug names none.</summary>
    public const int DefaultDebugPort = 4711;

    public static AppArguments Parse(string[] args) => Read(args, out var error, out _) ?? throw new ArgumentException(error);

    /// <summary>
    /// Parses the arguments; null when they cannot run, with one message naming the bad argument and the command it was
    /// for ("kxhost tools run-battle", whose --help would help).
    /// </summary>
    public static AppArguments? Read(string[] args, out string error, out string command)
    {
        var line = new Definition();
        var root = line.Build();
        // No command, or options first: the game.
        string[] tokens = args.Length == 0 || (args[0].StartsWith('-') && !Definition.IsRootOption(root, args[0]))
            ? ["play", .. args] : args;
        var result = root.Parse(tokens, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var a = new AppArguments();
        command = Definition.CommandPath(result.CommandResult);
        error = "";
        if (result.Action is not (null or Definition.RunAction or ParseErrorAction))
        {
            // --help, --version: their own text, even where the rest of the line is wrong.
            var text = new StringWriter(CultureInfo.InvariantCulture);
            result.Invoke(new InvocationConfiguration { Output = text, Error = text });
            a.Help = true;
            a.HelpText = text.ToString();
            return a;
        }
        if (Definition.FirstError(result) is { } first)
        {
            error = first;
            return null;
        }

        var path = Definition.CommandNames(result.CommandResult);
        a.Command = path[0];
        a.Tool = path.Count > 1 ? path[1] : null;
        for (var c = result.CommandResult; c is not null; c = c.Parent as CommandResult)
        {
            foreach (var o in c.Children.OfType<OptionResult>().Where(o => !o.Implicit))
            {
                line.Apply(o, a);
            }
        }
        if (a.Command == UiTestBatch.Command && a.Tool == UiTestBatch.RunCommand)
        {
            a.TestName = result.GetValue(line.TestName);
        }

        try { a.Worker.Membership.Check(); }
        catch (ArgumentException ex)
        {
            error = ex.Message;
            return null;
        }
        if (a.Headless && a.Frames is null)
        {
            a.Frames = 600;
        }

        return a;
    }

    /// <summary>
    /// The commands and their options. To add an option: define it below with its parse rule and the property it sets
    /// (<see cref="Flag"/>, <see cref="Value{T}"/>), then add it to the list of each command that takes it in <see cref="Build"/>.
    /// </summary>
    private sealed class Definition
    {
        private readonly Dictionary<Option, Action<OptionResult, AppArguments>> setters = [];

        public Argument<string> TestName { get; } = new("NAME") { Description = "the case's name (letters, digits, '_', '-', '.')" };

        public RootCommand Build()
        {
            var root = new RootCommand("KxHost: the game's desktop host, its balancing tools, battle workers and UI test replays.");
            root.Directives.Clear();
            root.Add(Command("play", "run the game (the default): the demo scripts with the demo server on loopback",
                [.. Window(), Watch(), .. Debugging(), .. World()]));
            root.Add(Command(DebugAdapterCommand, "the game under an editor's debugger: the Debug Adapter Protocol on standard "
                + "input and output; the editor's launch request starts the game (docs/scripting.md)",
                [.. Window(), Watch(), ProfileOption(), .. World()]));

            var tools = Command("tools", "open the balancing tools", [.. Window(), Seed(), .. World()]);
            tools.Add(Command(ToolsBatch.SelectCommand,
                "the hero selection panel without a window: list the filtered heroes, save a selection",
                [.. Batch(), .. SelectChoices()]));
            tools.Add(Command(ToolsBatch.GenerateCommand,
                "the formation panel's Build, Generate and Copy without a window (docs/tools/scale.md)",
                [.. Batch(), .. GenerateChoices()]));
            tools.Add(Command(ToolsBatch.RunBattleCommand,
                "run the battles of the workspace's config/battle/ without a window, then exit",
                [.. Batch(), Workers(), .. RunChoices(), Groups(), .. ClusterClient(), .. Membership()]));
            tools.Add(Command(ToolsBatch.AnalyticCommand,
                "aggregate the workspace's config/analytic/ without a window, print the report paths", [.. Batch(), Groups()]));
            root.Add(tools);

            root.Add(Command("worker", "a battle worker silo (Orleans) for tools run-battle --cluster (docs/tools/scale.md)",
                [.. WorkerPorts(), .. Membership(), Address()]));

            var uitest = new Command(UiTestBatch.Command, "replay or list the UI test cases without a window (docs/uitest.md)");
            var run = Command(UiTestBatch.RunCommand, "replay the case NAME without a window, with the embedded demo server and "
                + "services as the window has them; exit 0 only with no difference", [.. World(), NoServer(), HiddenHeadless()]);
            run.Add(TestName);
            uitest.Add(run);
            uitest.Add(Command(UiTestBatch.ListCommand, "list the workspace's UI test cases", [.. World(), HiddenHeadless()]));
            root.Add(uitest);

            UsageText.Use(root);
            return root;
        }

        /// <summary>The options of every command that builds a world: the data and content folders, the screen, the settings.</summary>
        private Option[] World() =>
        [
            Value("--data-dir", "DIR", "persistent data folder (default: $" + HostApp.DataDirVariable + ", else ~/.local/share/"
                + HostApp.AppName + ")", Text, (a, v) => a.DataDir = v),
            Value("--content", "DIR", "built-in content folder (default: the content folder of the installation)", Text,
                (a, v) => a.ContentDir = v),
            Value("--workspace", "DIR", "the tools' working folder, also of the UI test cases (default: a copy of the sample "
                + "workspace under the data folder)", Text, (a, v) => a.Workspace = v),
            Value("--size", "WxH", "window size in pixels, and the screen of a headless run (default 1280x720)", Size, (a, v) =>
            {
                a.Width = v.Width;
                a.Height = v.Height;
            }),
            Settings(),
            Value("--trust-cert", "FILE", "also trust this certificate (PEM or DER) for HTTPS, e.g. a development server's", Text,
                (a, v) => a.TrustCert = v),
        ];

        /// <summary>The options of a command that can open a window (the game, the tools).</summary>
        private Option[] Window() =>
        [
            Flag("--headless", "run without a window (stops after --frames, default 600)", a => a.Headless = true),
            Value("--frames", "N", "stop after N frames", PositiveInt("--frames"), (a, v) => a.Frames = v),
            Value("--scene", "PATH", "first scene, a content path (default: the command's own scene)", Text, (a, v) => a.Scene = v),
            Flag("--uncapped", "no frame cap and no vertical sync", a => a.Uncapped = true),
            NoServer(),
            Value("--screenshot", "FILE", "save the last frame as a PNG when the run ends (window only)", Text, (a, v) => a.Screenshot = v),
        ];

        private Option NoServer() =>
            Flag("--no-server", "do not start the embedded demo game server and demo services", a => a.NoServer = true);

        /// <summary>The options of a headless tools command.</summary>
        private Option[] Batch() => [.. World(), Seed(), HiddenHeadless(), ProgressEvery()];

        private Option ProgressEvery() => Value("--progress-every", "S", "when the output is not a terminal: a line with the "
            + "count, rate, time left and the time every S seconds (default 10; 0: only a bar line per tenth)",
            WholeNumber("--progress-every", NumberStyles.None), (a, v) => a.ProgressEvery = v);

        /// <summary>Batch commands never open a window: --headless is taken and changes nothing.</summary>
        private Option HiddenHeadless()
        {
            var o = Flag("--headless", "no effect: this command never opens a window", _ => { });
            o.Hidden = true;
            return o;
        }

        /// <summary>The game's script debugger and profiler.</summary>
        private Option[] Debugging()
        {
            var debug = new Option<string>("--debug")
            {
                Description = "a debug adapter for an editor on 127.0.0.1:PORT (default "
                    + DefaultDebugPort.ToString(CultureInfo.InvariantCulture)
                    + "; 0: a free one); the first line printed gives the port and the token an editor attaches with",
                HelpName = "PORT",
                Arity = ArgumentArity.ZeroOrOne,
                AllowMultipleArgumentsPerToken = false,
            };
            debug.Validators.Add(r =>
            {
                foreach (var t in r.Tokens.Where(t => !IsPort(t.Value)))
                {
                    r.AddError($"--debug expects a port from 0 to 65535, got '{t.Value}'");
                }
            });
            setters[debug] = (r, a) => a.DebugPort = r.Tokens.Count > 0 ? int.Parse(r.Tokens[^1].Value, CultureInfo.InvariantCulture)
                : DefaultDebugPort;
            return
            [
                debug,
                Flag("--debug-wait", "with --debug: the first script call waits until an editor has attached", a => a.DebugWait = true),
                ProfileOption(),
            ];
        }

        private Option ProfileOption() => Value("--profile", "FILE", "sample the scripts' call stacks; when the game ends, write "
            + "FILE.folded (flame graphs) and FILE.speedscope.json (speedscope)", Text, (a, v) => a.Profile = v);

        private static bool IsPort(string value) =>
            int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 65535;

        private Option Watch()
        {
            var o = new Option<string>("--watch")
            {
                Description = "relaunch the game in its window when a Lua file is saved: the built-in scripts, or DIR laid out "
                    + "under module names (lua/client/core/main/Main.lua); an error page shows script errors",
                HelpName = "DIR",
                Arity = ArgumentArity.ZeroOrOne,
                AllowMultipleArgumentsPerToken = false,
            };
            setters[o] = (r, a) => a.Watch = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            return o;
        }

        private Option Settings()
        {
            var o = new Option<string[]>("--set")
            {
                Description = "a launch setting the scripts read (AppState:GetSetting), e.g. newsUrl=http://... or transport=udp "
                    + "(the title screen's transport to the demo server: tcp, udp or ws); repeat for more",
                HelpName = "KEY=VALUE",
                Arity = ArgumentArity.OneOrMore,
                AllowMultipleArgumentsPerToken = false,
            };
            o.Validators.Add(r =>
            {
                foreach (var t in r.Tokens.Where(t => t.Value.IndexOf('=') <= 0))
                {
                    r.AddError($"--set expects KEY=VALUE, got '{t.Value}'");
                }
            });
            setters[o] = (r, a) =>
            {
                foreach (var t in r.Tokens)
                {
                    int eq = t.Value.IndexOf('=');
                    a.Settings[t.Value[..eq]] = t.Value[(eq + 1)..];
                }
            };
            return o;
        }

        private Option Seed() => Value("--seed", "N", "fixed seed for the random generators (run-battle: the battles' seed)",
            WholeNumber("--seed", NumberStyles.Integer), (a, v) => a.Seed = v);

        private Option Workers() => Value("--workers", "N", "battles in N Lua states on N threads (default: the cores; 0: the "
            + "panel's own script, frame by frame)", WholeNumber("--workers", NumberStyles.None), (a, v) => a.Workers = v);

        private Option Groups() => Value("--groups", "LIST", "the report groups, as the analytics panel's toggles: all (default), "
            + "names to take (" + string.Join(",", AnalyticFlags.Names) + ") or names to leave out (-win-rate), comma-separated",
            AnalyticFlags.Parse, (a, v) => a.Groups = v);

        private Option[] RunChoices() =>
        [
            Flag("--aggregate", "aggregate each battle's records on the worker that played it and write the hero and team "
                + "reports that tools analytic would write from the record files", a => a.Aggregate = true),
            Value("--records", "all|none|N", "the record files to keep: all (default), none, or a sample of N files spread over "
                + "the run (none and N need --aggregate)", RecordKeep.Parse, (a, v) => a.Records = v),
            Flag("--replace", "delete the record files and turn logs of another run in battle_result_analytic/ first (a run "
                + "refuses a folder holding them)", a => a.Replace = true),
            Flag("--resume", "play only the shards whose record files this run's list (battle_result_analytic/run.txt) does not "
                + "name whole; the same files and reports as a run from the start", a => a.Resume = true),
        ];

        private Option[] ClusterClient() =>
        [
            Value("--cluster", "GATEWAYS", "play on the worker cluster, gateways as port or address:port, comma-separated", Text,
                (a, v) => a.Cluster = v),
            Value("--cluster-timeout", "S", "with --cluster: seconds a shard may take before it is sent again (default 30)",
                PositiveInt("--cluster-timeout"), (a, v) => a.ClusterTimeout = v),
            Value("--cluster-wait", "S", "with --cluster: seconds to keep retrying silos that refuse the connection, for silos "
                + "still starting (default 0: fail at once)", WholeNumber("--cluster-wait", NumberStyles.None),
                (a, v) => a.ClusterWait = v),
        ];

        private Option[] Membership() =>
        [
            Value("--membership", "localhost|redis", "how silos and clients find each other (default localhost; redis: the "
                + "membership table on the --redis server, no --primary or --cluster needed)", ClusterMembership.ParseKind,
                (a, v) => a.Worker.Membership.Kind = v),
            Value("--redis", "HOST:PORT", "the Redis server of --membership redis", Text, (a, v) => a.Worker.Membership.Redis = v),
        ];

        private Option[] WorkerPorts() =>
        [
            Value("--silo-port", "N", "the silo's loopback port (default 11111)", PositiveInt("--silo-port"),
                (a, v) => a.Worker.SiloPort = v),
            Value("--gateway-port", "N", "the gateway's loopback port, which clients name (default 30000)", PositiveInt("--gateway-port"),
                (a, v) => a.Worker.GatewayPort = v),
            Value("--primary", "PORT", "the primary silo's port (default: none, this silo is the primary)", PositiveInt("--primary"),
                (a, v) => a.Worker.PrimaryPort = v),
            Value("--slots", "N", "shards played at once (default: the cores)", PositiveInt("--slots"), (a, v) => a.Worker.Slots = v),
        ];

        private Option Address() => Value("--address", "IP", "with redis membership: the address it listens on and gives the "
            + "others (default 127.0.0.1)", v => IPAddress.TryParse(v, out var ip) ? ip
                : throw new ArgumentException($"--address expects an IP address, got '{v}'"), (a, v) => a.Worker.Address = v);

        private Option[] GenerateChoices() =>
        [
            Value("--attacker-formation", "SHAPE", "the attackers' shape: 1 to 6 or its name (4-1, 1-4, 3-2, 2-3, 1-0, 0-1; "
                + "default 1)", Text, (a, v) => a.Generate.AttackerFormation = v),
            Value("--defender-formation", "SHAPE", "the defenders' shape, as --attacker-formation", Text,
                (a, v) => a.Generate.DefenderFormation = v),
            Flag("--solo", "solo battles (default: the panel's rule)", a => a.Generate.Solo = true),
            Flag("--no-solo", "no solo battles (default: the panel's rule)", a => a.Generate.Solo = false),
            Flag("--random-summoner", "the random summoner toggle", a => a.Generate.RandomSummoner = true),
            Flag("--attacker-summoner", "the attackers' summoner toggle", a => a.Generate.AttackerSummoner = true),
            Flag("--defender-summoner", "the defenders' summoner toggle", a => a.Generate.DefenderSummoner = true),
            Value("--attacker-linking", "NAME", "the attackers' linking filter: a drop-down option's name or number (default ALL)",
                Text, (a, v) => a.Generate.AttackerLinking = v),
            Value("--attacker-companion", "NAME", "the attackers' companion filter, as --attacker-linking", Text,
                (a, v) => a.Generate.AttackerCompanion = v),
            Value("--defender-linking", "NAME", "the defenders' linking filter, as --attacker-linking", Text,
                (a, v) => a.Generate.DefenderLinking = v),
            Value("--defender-companion", "NAME", "the defenders' companion filter, as --attacker-linking", Text,
                (a, v) => a.Generate.DefenderCompanion = v),
            Flag("--no-clear", "keep battle_generated/ instead of emptying it first", a => a.Generate.Clear = false),
            Flag("--no-copy", "do not copy the battles into config/battle/", a => a.Generate.Copy = false),
        ];

        private Option[] SelectChoices() =>
        [
            Value("--faction", "NAME", "the faction drop-down: an option's name (any case) or number (default All)", Text,
                (a, v) => a.Select.Faction = v),
            Value("--class", "NAME", "the class drop-down, as --faction", Text, (a, v) => a.Select.Class = v),
            Value("--effect", "NAME", "the effect drop-down, as --faction", Text, (a, v) => a.Select.Effect = v),
            Value("--tier", "NAME", "the tier drop-down, as --faction", Text, (a, v) => a.Select.Tier = v),
            Value("--target-position", "NAME", "the target position drop-down: the option, its key (20) or its name (FRONT_LINE)",
                Text, (a, v) => a.Select.TargetPosition = v),
            Value("--target-number", "NAME", "the target number drop-down, as --faction", Text, (a, v) => a.Select.TargetNumber = v),
            Value("--pick", "IDS", "the heroes to save, comma-separated ids in that order (default: all the filters leave)", Text,
                (a, v) => a.Select.Pick = v),
        ];

        /// <summary>A command that runs (help and version texts aside, nothing is invoked: Parse returns the arguments).</summary>
        private static Command Command(string name, string description, Option[] options)
        {
            var command = new Command(name, description);
            foreach (var o in options)
            {
                command.Add(o);
            }

            command.Action = new RunAction();
            return command;
        }

        /// <summary>An option without a value.</summary>
        private Option Flag(string name, string description, Action<AppArguments> set)
        {
            var o = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
            setters[o] = (_, a) => set(a);
            return o;
        }

        /// <summary>
        /// An option with one value, read by <paramref name="parse"/> (an ArgumentException is its refusal); given more
        /// than once, the last one counts.
        /// </summary>
        private Option Value<T>(string name, string helpName, string description, Func<string, T> parse, Action<AppArguments, T> set)
        {
            var o = new Option<T>(name)
            {
                Description = description,
                HelpName = helpName,
                Arity = ArgumentArity.OneOrMore,
                AllowMultipleArgumentsPerToken = false,
                CustomParser = r =>
                {
                    try { return parse(r.Tokens[^1].Value); }
                    catch (ArgumentException ex)
                    {
                        r.AddError(ex.Message);
                        return default;
                    }
                },
            };
            setters[o] = (r, a) => set(a, r.GetValueOrDefault<T>()!);
            return o;
        }

        public void Apply(OptionResult result, AppArguments a)
        {
            if (setters.TryGetValue(result.Option, out var set))
            {
                set(result, a);
            }
        }

        private static string Text(string value) => value;

        private static Func<string, int> PositiveInt(string option) => value =>
            int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new ArgumentException($"{option} expects a positive whole number, got '{value}'");

        private static Func<string, int> WholeNumber(string option, NumberStyles styles) => value =>
            int.TryParse(value, styles, CultureInfo.InvariantCulture, out var n)
                ? n : throw new ArgumentException($"{option} expects a whole number, got '{value}'");

        private static (int Width, int Height) Size(string value)
        {
            var parts = value.Split('x', 'X');
            if (parts.Length != 2)
            {
                throw new ArgumentException($"--size expects WxH, got '{value}'");
            }

            var side = PositiveInt("--size");
            return (side(parts[0]), side(parts[1]));
        }

        /// <summary>Whether <paramref name="token"/> is an option of the root itself (--help, --version) rather than of the game.</summary>
        public static bool IsRootOption(RootCommand root, string token) =>
            root.Options.Any(o => o.Name == token || o.Aliases.Contains(token));

        /// <summary>The one message for a line that does not parse: the first argument not understood (with the nearest name),
        /// a command that needs one after it, or the first other error.</summary>
        public static string? FirstError(ParseResult result)
        {
            if (result.Errors.Count == 0)
            {
                return null;
            }

            var command = result.CommandResult.Command;
            if (result.UnmatchedTokens.Count > 0)
            {
                var token = result.UnmatchedTokens[0];
                if (result.RootCommandResult.Command.Subcommands.Any(c => c.Name == token) && command is not RootCommand)
                {
                    return $"unknown argument '{token}': the command comes first (kxhost {token} ...)";
                }

                var near = UsageText.Nearest(token, command);
                return $"unknown argument '{token}'" + (near is null ? "" : $" (did you mean {near}?)");
            }
            if (command.Action is null && command.Subcommands.Count > 0)
            {
                return "a command is needed: " + string.Join(", ", command.Subcommands.Select(UsageText.Label));
            }

            return result.Errors[0].Message.TrimEnd('.');
        }

        /// <summary>The command's names after kxhost, e.g. [tools, run-battle].</summary>
        public static List<string> CommandNames(CommandResult result)
        {
            var names = new List<string>();
            for (var c = result; c.Parent is CommandResult parent; c = parent)
            {
                names.Insert(0, c.Command.Name);
            }

            return names;
        }

        /// <summary>"kxhost tools run-battle" for the command of <paramref name="result"/>.</summary>
        public static string CommandPath(CommandResult result) => string.Join(' ', ["kxhost", .. CommandNames(result)]);

        /// <summary>The action of every runnable command: it marks the command as complete and is never invoked.</summary>
        public sealed class RunAction : SynchronousCommandLineAction
        {
            public override int Invoke(ParseResult parseResult) => 0;
        }
    }
}
