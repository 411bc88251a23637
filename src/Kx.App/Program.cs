using Kx.App;
using Kx.Engine.Backends;
using Kx.Engine.Backends.RaylibWindow;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

// Signals are caught from the very start, so one that comes while the world is being built still quits cleanly.
using var signals = QuitOnSignals.Install();
AppArguments a;
try { a = AppArguments.Parse(args); }
catch (ArgumentException ex)
{
    Console.Error.WriteLine("kxhost: " + ex.Message);
    Console.Error.WriteLine(AppArguments.Usage);
    return 2;
}
if (a.Help)
{
    Console.WriteLine(AppArguments.Usage);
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
    PersistentDataPath = a.DataDir,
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
    return Launcher.Run(a, options, () => a.Headless ? new HeadlessBackend(a.Width, a.Height) : new RaylibBackend());
}
catch (Exception ex) when (ex is SceneLoadException or FileNotFoundException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("kxhost: " + ex.Message);
    return 1;
}
