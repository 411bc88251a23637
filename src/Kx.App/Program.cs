using Kx.App;
using Kx.Engine.Backends;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Core;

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

if (a.ContentDir is not null)
{
    BuiltIn.Root = a.ContentDir;
}

var options = new WorldOptions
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

if (StartupChecks.FirstProblem(a, options) is { } problem)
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
    int code = Launcher.Run(a, options, () => a.Headless ? new HeadlessBackend(a.Width, a.Height) : new RaylibBackend());
    // Threads still running when the run is over (a peer's socket, a worker) have the quit's grace to end.
    QuitDeadline.Begin("the shutdown after the run", code);
    return code;
}
catch (Exception ex) when (ex is SceneLoadException or FileNotFoundException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("kxhost: " + ex.Message);
    return 1;
}
