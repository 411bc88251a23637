/*
 * Checks how a command line becomes an AppArguments object, without starting the program itself.
 * Each test hands words to AppArguments.Parse, or to AppArguments.Read where the out values
 * matter, and compares the resulting settings, the refusal or the help text. Parse reports a
 * refusal by throwing ArgumentException, while Read returns null and hands out the message and the
 * command whose help applies. The first class pins single cases; the second runs a table of
 * command lines whose expected settings are written as text, and the help test draws its list of
 * options from that same table. The tests share no changing state, so their order does not matter.
 */
using System.Globalization;

namespace Kx.App.Tests;

/// <summary>
/// Arguments come as arrays or as one line cut at each blank; the second form only suits rows in
/// which no argument contains a blank.
/// </summary>
public sealed class AppArgumentsTests
{
    [Fact]
    public void No_arguments_play_in_a_window_of_1280_by_720()
    {
        // With no command word the command is "play", and Frames stays null rather than taking a
        // number, which tells "no count given" apart from a chosen count.
        var a = AppArguments.Parse([]);
        Assert.Equal(("play", false, null, 1280, 720), (a.Command, a.Headless, a.Frames, a.Width, a.Height));
    }

    [Fact]
    public void Headless_without_a_frame_count_runs_600_frames()
    {
        // The 600 is only a default: the second call gives --frames after --headless, and its 5
        // must win.
        Assert.Equal(600, AppArguments.Parse(["--headless"]).Frames);
        Assert.Equal(5, AppArguments.Parse(["--headless", "--frames", "5"]).Frames);
    }

    /// <summary>
    /// The second row uses a capital X, so the separator has to be accepted in either case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "800x600" }, 800, 600)]
    [InlineData(new[] { "--size", "640X360" }, 640, 360)]
    public void Size_takes_width_by_height(string[] args, int width, int height)
    {
        var a = AppArguments.Parse(args);
        Assert.Equal((width, height), (a.Width, a.Height));
    }

    [Fact]
    public void Settings_keep_everything_after_the_first_equals_sign()
    {
        // Only the first "=" separates key from value: "motd=a=b" gives the key "motd" and the
        // value "a=b". Splitting at every "=" would lose the tail of such values.
        var a = AppArguments.Parse(["--set", "gameServer=127.0.0.1:7001", "--set", "motd=a=b"]);
        Assert.Equal("127.0.0.1:7001", a.Settings["gameServer"]);
        Assert.Equal("a=b", a.Settings["motd"]);
    }

    [Fact]
    public void Tools_take_their_batch_command_second()
    {
        // The second word lands in Tool, not in Command, and the options after it are still read,
        // with the seed as a number.
        var a = AppArguments.Parse(["tools", "run-battle", "--workspace", "ws", "--seed", "7"]);
        Assert.Equal(("tools", "run-battle", "ws", 7), (a.Command, a.Tool, a.Workspace, a.Seed));
    }

    /// <summary>
    /// Only "run" carries a case name. For "list" both the name and the workspace must be null, not
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "uitest", "run", "title_play_back", "--workspace", "ws" }, "run", "title_play_back", "ws")]
    [InlineData(new[] { "uitest", "list" }, "list", null, null)]
    public void Uitest_takes_run_with_a_case_name_or_list(string[] args, string tool, string? name, string? workspace)
    {
        var a = AppArguments.Parse(args);
        Assert.Equal(("uitest", tool, name, workspace), (a.Command, a.Tool, a.TestName, a.Workspace));
    }

    /// <summary>
    /// In order: no second word, "run" without a name, "run" followed directly by an option, which
    /// must not be taken for the case name, and a second word that is neither "run" nor "list".
    /// </summary>
    [Theory]
    [InlineData("uitest")]
    [InlineData("uitest run")]
    [InlineData("uitest run --workspace ws")]
    [InlineData("uitest replay x")]
    public void Uitest_without_run_NAME_or_list_is_refused(string line)
    {
        Assert.Throws<ArgumentException>(() => AppArguments.Parse(line.Split(' ')));
    }

    // Every refusal names the argument at fault, so the user sees what to fix.
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--size", "800" }, "--size")]
    [InlineData(new[] { "--size", "0x600" }, "--size")]
    [InlineData(new[] { "--set", "=value" }, "--set")]
    [InlineData(new[] { "--set", "novalue" }, "--set")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--headless", "tools" }, "tools")]
    public void Bad_arguments_are_refused_naming_the_argument(string[] args, string named)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        var error = Assert.Throws<ArgumentException>(() => AppArguments.Parse(args));
        // In the last row the argument at fault is "tools", because the command stands after an
        // option; the message has to name it and not just --headless.
        Assert.Contains(named, error.Message);
    }
}

/// <summary>
/// The command line's contract beyond single cases: every option of every command reaches its setting, a repeated option
/// takes the last value, options belong to their commands, a typo is answered with the nearest name, and the help texts
/// list what the parser takes.
/// </summary>
public sealed class CommandLineContractTests
{
    /// <summary>One row per option: a command line and the setting it must reach, read back as text.</summary>
    public static TheoryData<string, string> EveryOption => new()
    {
        // The game and the tools window.
        { "--headless", "Headless=True Frames=600" },
        { "--frames 5", "Frames=5" },
        { "--data-dir /tmp/d", "DataDir=/tmp/d" },
        { "--content /tmp/c", "ContentDir=/tmp/c" },
        { "--scene scenes/publisher.json", "Scene=scenes/publisher.json" },
        { "--size 720x1280", "Size=720x1280" },
        { "--uncapped", "Uncapped=True" },
        { "--no-server", "NoServer=True" },
        { "--watch", "Watch=" },
        { "--watch /tmp/scripts", "Watch=/tmp/scripts" },
        { "--watch --headless", "Watch= Headless=True" },
        { "--set transport=udp", "Settings=transport=udp" },
        { "--trust-cert dev.pem", "TrustCert=dev.pem" },
        { "--screenshot shot.png", "Screenshot=shot.png" },
        { "--workspace ws", "Workspace=ws" },
        { "play --no-server", "Command=play NoServer=True" },
        { "tools --seed 7 --set uitest=tools_x --headless --frames 3", "Command=tools Seed=7 Settings=uitest=tools_x Frames=3" },
        // The tools' batch commands.
        { "tools analytic --workspace ws", "Command=tools Tool=analytic Workspace=ws" },
        { "tools run-battle --headless --seed -3", "Tool=run-battle Seed=-3" },
        { "tools run-battle --workers 0", "Workers=0" },
        { "tools run-battle --cluster 30000,30001 --cluster-timeout 9", "Cluster=30000,30001 ClusterTimeout=9" },
        { "tools run-battle --membership redis --redis 127.0.0.1:6390", "Membership=Redis@127.0.0.1:6390" },
        { "tools generate --attacker-formation 4-1 --defender-formation 2 --no-solo", "Formations=4-1/2/False" },
        { "tools generate --solo --random-summoner --attacker-summoner --defender-summoner", "Toggles=True/True/True/True" },
        { "tools generate --attacker-linking a --attacker-companion b --defender-linking c --defender-companion d",
            "Filters=a/b/c/d" },
        { "tools generate --no-clear --no-copy", "Folders=False/False" },
        { "tools select --faction Water --class Mage --effect e --tier 2", "Drops=Water/Mage/e/2" },
        { "tools select --target-position 20 --target-number 3 --pick 10101,10102", "Targets=20/3/10101,10102" },
        // The worker.
        { "worker --silo-port 11112 --gateway-port 30001 --primary 11111 --slots 2", "Worker=11112/30001/11111/2" },
        { "worker --membership redis --redis 127.0.0.1:6390 --address 127.0.0.2", "Membership=Redis@127.0.0.1:6390 Address=127.0.0.2" },
        // The UI test replays.
        { "uitest run title_play_back --size 800x600 --data-dir /tmp/d",
            "Tool=run TestName=title_play_back Size=800x600 DataDir=/tmp/d" },
        { "uitest list --workspace ws", "Tool=list Workspace=ws" },
    };

    /// <summary>
    /// Turns a setting into the text the tables use. An unset optional value mostly reads as "",
    /// but Watch reads "(none)" when null, because --watch without a directory gives "" and the two
    /// must stay distinct. Some names join several settings with "/", in a fixed order the rows
    /// must follow. An unknown name throws, so a misspelt row fails instead of passing.
    /// </summary>
    private static string Read(AppArguments a, string name) => name switch
    {
        "Command" => a.Command,
        "Tool" => a.Tool ?? "",
        "TestName" => a.TestName ?? "",
        "Headless" => a.Headless.ToString(),
        "Frames" => a.Frames?.ToString(CultureInfo.InvariantCulture) ?? "",
        "DataDir" => a.DataDir ?? "",
        "ContentDir" => a.ContentDir ?? "",
        "Scene" => a.Scene ?? "",
        "Size" => a.Width.ToString(CultureInfo.InvariantCulture) + "x" + a.Height.ToString(CultureInfo.InvariantCulture),
        "Uncapped" => a.Uncapped.ToString(),
        "NoServer" => a.NoServer.ToString(),
        "Watch" => a.Watch ?? "(none)",
        "Settings" => string.Join(",", a.Settings.Select(s => s.Key + "=" + s.Value)),
        "TrustCert" => a.TrustCert ?? "",
        "Screenshot" => a.Screenshot ?? "",
        "Workspace" => a.Workspace ?? "",
        "Seed" => a.Seed?.ToString(CultureInfo.InvariantCulture) ?? "",
        "Workers" => a.Workers?.ToString(CultureInfo.InvariantCulture) ?? "",
        "Cluster" => a.Cluster ?? "",
        "ClusterTimeout" => a.ClusterTimeout.ToString(CultureInfo.InvariantCulture),
        "Membership" => a.Worker.Membership.Kind + "@" + a.Worker.Membership.Redis,
        "Address" => a.Worker.Address.ToString(),
        "Worker" => string.Join("/", a.Worker.SiloPort, a.Worker.GatewayPort, a.Worker.PrimaryPort, a.Worker.Slots),
        "Formations" => string.Join("/", a.Generate.AttackerFormation, a.Generate.DefenderFormation, a.Generate.Solo),
        "Toggles" => string.Join("/", a.Generate.Solo, a.Generate.RandomSummoner, a.Generate.AttackerSummoner, a.Generate.DefenderSummoner),
        "Filters" => string.Join("/", a.Generate.AttackerLinking, a.Generate.AttackerCompanion, a.Generate.DefenderLinking,
            a.Generate.DefenderCompanion),
        "Folders" => string.Join("/", a.Generate.Clear, a.Generate.Copy),
        "Drops" => string.Join("/", a.Select.Faction, a.Select.Class, a.Select.Effect, a.Select.Tier),
        "Targets" => string.Join("/", a.Select.TargetPosition, a.Select.TargetNumber, a.Select.Pick),
        _ => throw new ArgumentException("no such setting: " + name),
    };

    /// <summary>
    /// A row checks only the settings it names, so one that gives --headless with --frames 3 may
    /// expect just the frame count.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryOption))]
    public void Every_option_of_every_command_reaches_its_setting(string line, string expected)
    {
        var a = AppArguments.Parse(line.Split(' '));
        // The names are cut from the expected text at the first "=", so "Settings=transport=udp"
        // gives "Settings". Pairs are split at blanks, so an expected value cannot contain one,
        // and a pair without "=" would throw here.
        var names = expected.Split(' ').Select(pair => pair[..pair.IndexOf('=')]);
        // Rebuilds the expected text from the parsed values in the same order. "Watch=
        // Headless=True" gives the names Watch and Headless, read as "" and "True", which join to
        // the same text again.
        Assert.Equal(expected, string.Join(' ', names.Select(name => name + "=" + Read(a, name))));
    }

    /// <summary>
    /// For --set the last value wins per key: k=1, k=2, j=3 leaves k=2 and keeps j=3. The expected
    /// text also fixes the order in which the settings are listed.
    /// </summary>
    [Theory]
    [InlineData("--frames 3 --frames 5", "Frames=5")]
    [InlineData("--data-dir a --data-dir b", "DataDir=b")]
    [InlineData("--set k=1 --set k=2 --set j=3", "Settings=k=2,j=3")]
    [InlineData("--size 10x10 --size 20x30", "Size=20x30")]
    public void A_repeated_option_takes_the_last_value(string line, string expected)
    {
        var a = AppArguments.Parse(line.Split(' '));
        var name = expected[..expected.IndexOf('=')];
        Assert.Equal(expected, name + "=" + Read(a, name));
    }

    // Each option belongs to the commands it acts on; elsewhere it is refused rather than ignored.
    [Theory]
    [InlineData("--cluster 30000", "--cluster")]
    [InlineData("tools --faction Water", "--faction")]
    [InlineData("tools generate --faction Water", "--faction")]
    [InlineData("tools select --no-copy", "--no-copy")]
    [InlineData("worker --data-dir d", "--data-dir")]
    [InlineData("uitest list --watch", "--watch")]
    [InlineData("tools analytic --workers 3", "--workers")]
    public void An_option_of_another_command_is_refused(string line, string named)
    {
        var error = Assert.Throws<ArgumentException>(() => AppArguments.Parse(line.Split(' ')));
        // The quotes make the match exact: '--cluster' is not found inside '--cluster-timeout'.
        Assert.Contains("'" + named + "'", error.Message);
    }

    /// <summary>
    /// The last row is no typo: "tools" is spelt correctly but stands after an option, so the
    /// answer explains the order instead of suggesting a name.
    /// </summary>
    [Theory]
    [InlineData("--frmes 3", "did you mean --frames?")]
    [InlineData("--no-sever", "did you mean --no-server?")]
    [InlineData("tools run-battle --workrs 2", "did you mean --workers?")]
    [InlineData("tool", "did you mean tools?")]
    [InlineData("uitest lst", "did you mean list?")]
    [InlineData("--headless tools", "the command comes first (kxhost tools ...)")]
    public void A_mistyped_argument_is_answered_with_the_nearest_name(string line, string expected)
    {
        // Read is used instead of Parse because it hands the message back without throwing; null
        // marks the refusal.
        Assert.Null(AppArguments.Read(line.Split(' '), out var error, out _));
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Options without a command word count as "play", a tools command is named with its second
    /// word, and an unknown command leaves only the program's name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "kxhost play")]
    [InlineData("tools run-battle --bogus", "kxhost tools run-battle")]
    [InlineData("uitest", "kxhost uitest")]
    [InlineData("bogus", "kxhost")]
    public void A_refusal_names_the_command_whose_help_would_help(string line, string command)
    {
        AppArguments.Read(line.Split(' '), out _, out var named);
        Assert.Equal(command, named);
    }

    [Fact]
    public void The_help_lists_every_command_and_every_option()
    {
        var help = AppArguments.Parse(["--help"]);
        // The options are collected from the table's command lines, so a new row there also
        // obliges the help to list its option. Values such as "-3" drop out because they lack the
        // double dash.
        var options = EveryOption.Select(row => (string)row[0]).SelectMany(line => line.Split(' '))
            .Where(word => word.StartsWith("--", StringComparison.Ordinal)).Distinct();
        // Unlike the options, this list is kept by hand: a new command has to be added here to be
        // checked.
        string[] commands = ["play", "tools", "tools select", "tools generate", "tools run-battle", "tools analytic", "worker",
            "uitest run <NAME>", "uitest list"];
        // Commands are searched with two blanks before and one after, so a mention within a
        // sentence does not count as an entry.
        var missing = options.Concat(commands.Select(c => "  " + c + " "))
            .Where(name => !help.HelpText.Contains(name, StringComparison.Ordinal));
        // The missing names are joined into the compared text, so a failure shows which ones the
        // help lacks.
        Assert.Equal((true, ""), (help.Help, string.Join(", ", missing)));
    }

    /// <summary>
    /// The last row shows that --help wins over an unknown option: the line is not refused, and
    /// without a command word the help leaves out the worker's --silo-port.
    /// </summary>
    [Theory]
    [InlineData("tools run-battle --help", "--workers", "--watch")]
    [InlineData("worker -h", "--silo-port", "--data-dir")]
    [InlineData("--watch --bogus --help", "--watch", "--silo-port")]
    public void A_command_s_help_lists_its_own_options(string line, string listed, string notListed)
    {
        var a = AppArguments.Parse(line.Split(' '));
        Assert.Equal((true, true, false), (a.Help, a.HelpText.Contains(listed, StringComparison.Ordinal),
            a.HelpText.Contains(notListed, StringComparison.Ordinal)));
    }
}
