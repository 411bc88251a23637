using System.Collections.Concurrent;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Platform;
using Kx.Host.Util;

namespace Kx.Host.Services;

/// <summary>
/// Brings the platform services' answers to the main thread: work posted from any thread runs in the next frame's
/// update, in the order posted. One hidden object per world, kept across scenes; services it owns are disposed on quit.
/// </summary>
internal sealed class ServicePump : Behaviour
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly List<IDisposable> owned = [];

    /// <summary>The running world's pump, created on first use (main thread).</summary>
    public static ServicePump Ensure()
    {
        var world = World.Current;
        if (world.Get<ServicePump>() is { IsGone: false } pump)
        {
            return pump;
        }
        var made = new SceneObject("[services]").Add<ServicePump>();
        made.sceneObject.KeepAcrossScenes();
        world.Set(made);
        return made;
    }

    /// <summary>The analytics client of <see cref="AnalyticsEntry"/> in this world, once made.</summary>
    internal IAnalyticsQueue? Analytics { get; set; }

    /// <summary>Runs <paramref name="work"/> on the main thread in the next update; failures are logged.</summary>
    public void Post(Action work) => queue.Enqueue(work);

    /// <summary>Runs <paramref name="continuation"/> on the main thread once <paramref name="task"/> has ended.</summary>
    public void When<T>(T task, Action<T> continuation)
        where T : Task =>
        task.ContinueWith(_ => Post(() => continuation(task)), TaskScheduler.Default);

    /// <summary>Disposes <paramref name="service"/> when the application quits.</summary>
    public void Own(IDisposable service) => owned.Add(service);

    protected override void OnUpdate()
    {
        var n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, this);
            }
        }
    }

    protected override void OnQuit()
    {
        foreach (var service in owned)
        {
            service.Dispose();
        }
        owned.Clear();
    }

    /// <summary>
    /// The service's own folder, "services/AREA" in the persistent folder: the host's, out of the scripts' reach
    /// (earlier versions kept it in the private folder; it is moved out on first use, see <see cref="HostFiles"/>).
    /// </summary>
    public static string Folder(string area) => HostFiles.ServiceFolder(area);

    /// <summary>A launch setting of the running world ("" when unset).</summary>
    public static string Setting(string key) => World.Current.App.GetSetting(key);

    /// <summary>What a service of <paramref name="area"/> is made with: the running world's launch settings, its folder
    /// (<see cref="Folder"/>) and the log line writer given.</summary>
    public static ServiceContext Context(string area, Action<string> log)
    {
        var app = World.Current.App;
        return new ServiceContext(key => app.GetSetting(key), Folder(area), log);
    }
}
