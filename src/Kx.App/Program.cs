using Kx.App;
using Kx.Engine.Backends;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;
using Kx.Host.Debugging;

// Signals are caught from the very start, so one that comes while the world is being built still quits cleanly.
using var signals = QuitOnSignals.Install();
if (AppArguments.Read(args, out var error, out var command) is not { } a)
{
    // The message and where the usage is, not the usage itself: the message stays on screen.
    Console.Error.WriteLine(command + ": " + error);
    Console.Error.WriteLine($"Run '{command} --help' for its usage.");
    return 2;
}
QuitDeadline.Configure(a.Settings);
if (a.Help)
{
    Console.Write(a.HelpText);
    return 0;
}

if (a.Command == AppArguments.DebugAdapterCommand)
{
    // The editor started this process: the protocol owns standard output, so nothing else may write there.
    var protocolOut = Console.OpenStandardOutput();
    Console.SetOut(Console.Error);
    var options = args.SkipWhile(x => x != AppArguments.DebugAdapterCommand).Skip(1).ToArray();
    AppArguments? launched = null;
    if (ScriptDebugHost.ServeEditor(Console.OpenStandardInput(), protocolOut, extra =>
        {
            launched = AppArguments.Read(["play", .. options, .. extra], out var launchError, out _);
            return launched is null ? "the launch arguments: " + launchError : null;
        }) is null || launched is null)
    {
        Console.Error.WriteLine("kxhost debug-adapter: no launch request came from the editor");
        return 1;
    }

    a = launched;
    a.DebugWait = true; // the breakpoints first, then the game's first script call
    QuitDeadline.Configure(a.Settings);
}
else if (a.DebugPort is { } port)
{
    try
    {
        var server = ScriptDebugHost.Listen(port);
        Console.WriteLine(server.Banner);
        Console.Out.Flush();
    }
    catch (System.Net.Sockets.SocketException ex)
    {
        Console.Error.WriteLine($"kxhost: --debug: cannot listen on 127.0.0.1:{port}: {ex.Message}");
        return 1;
    }
}

if (a.Profile is not null)
{
    ScriptDebugHost.Profile(a.Profile);
}

if (a.ContentDir is not null)
{
    BuiltIn.Root = a.ContentDir;
}

var worldOptions = new WorldOptions
{
    Title = a.Command == "tools" ? "KxHost tools" : "KxHost",
    Width = a.Width,
    Height = a.Height,
    // One data folder for every command, resolved once here (--data-dir, else $KXHOST_DATA_DIR, else ~/.local/share/kxhost).
    PersistentDataPath = HostApp.DataFolder(a.DataDir),
    VSync = !a.Uncapped,
    TargetFps = a.Uncapped ? 0 : 60,
    Settings = a.Settings,
};

if (StartupChecks.FirstProblem(a, worldOptions) is { } problem)
{
    Console.Error.WriteLine(problem);
    return 1;
}
if (a.TrustCert is not null)
{
    HttpTls.ExtraTrustedCertificate = Path.GetFullPath(a.TrustCert);
}

try
{
    int code = Launcher.Run(a, worldOptions, () => a.Headless ? new HeadlessBackend(a.Width, a.Height) : new RaylibBackend());
    if (ScriptDebugHost.End(code) is { } profile)
    {
        Console.Error.WriteLine("kxhost: " + profile);
    }

    // Threads still running when the run is over (a peer's socket, a worker) have the quit's grace to end.
    QuitDeadline.Begin("the shutdown after the run", code);
    return code;
}
catch (Exception ex) when (ex is SceneLoadException or FileNotFoundException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("kxhost: " + ex.Message);
    return 1;
}
