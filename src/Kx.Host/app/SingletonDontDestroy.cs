using Kx.Engine;

namespace Kx.Host;

/// <summary>
/// Base of single-instance components that create themselves on first use. <see cref="Instance"/> finds the one
/// component of type T among the live objects, or builds an object "[singleton]" + T's full name that survives
/// scene loads. Once any T has been destroyed, <see cref="Instance"/> logs a warning and returns null for the rest
/// of the run. The statics belong to one run: a new world starts them afresh.
/// </summary>
public abstract class SingletonDontDestroy<T> : Behaviour where T : SingletonDontDestroy<T>
{
    private static T? _instance;
    private static readonly Lock _lock = new();
    private static bool applicationIsQuitting;
    private static World? run;

    /// <summary>The single T, created on first use; null after a T was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                var world = World.Current;
                if (!ReferenceEquals(run, world)) { run = world; _instance = null; applicationIsQuitting = false; }
                if (applicationIsQuitting)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T).FullName
                        + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                if (_instance is null)
                {
                    var found = world.FindAll<T>();
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reope" +
                            "ning the scene might fix it.");
                        return _instance;
                    }
                }
                if (_instance is null)
                {
                    var holder = new SceneObject("[singleton]" + typeof(T).FullName);
                    _instance = (T)holder.Add(typeof(T));
                    holder.KeepAcrossScenes();
                }
                return _instance;
            }
        }
    }

    /// <summary>Marks T as gone for the rest of the run; derived components extending this must call it.</summary>
    protected override void OnDestroyed()
    {
        lock (_lock)
        {
            var world = World.CurrentOrNull;
            if (!ReferenceEquals(run, world)) { run = world; _instance = null; }
            applicationIsQuitting = true;
        }
    }
}
