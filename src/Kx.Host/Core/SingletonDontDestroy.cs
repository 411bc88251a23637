using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Host.Core;

/// <summary>
/// Base of single-instance components that create themselves on first use. <see cref="Instance"/> finds the one
/// component of type T among the live objects, or builds an object "[singleton]" + T's full name that survives
/// scene loads. Once any T has been destroyed, <see cref="Instance"/> logs a warning and returns null for the rest
/// of the run. The instance and the flag belong to the world: a new world, or one running beside it, has its own.
/// </summary>
public abstract class SingletonDontDestroy<T> : Behaviour where T : SingletonDontDestroy<T>
{
    private static readonly Lock _lock = new();

    private sealed class Slot
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
    }

    /// <summary>The single T, created on first use; null after a T was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                var world = World.Current;
                var slot = world.GetOrAdd(_ => new Slot());
                if (slot.ApplicationIsQuitting)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T).FullName
                        + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                if (slot.Instance is null)
                {
                    var found = world.FindAll<T>();
                    slot.Instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reope" +
                            "ning the scene might fix it.");
                        return slot.Instance;
                    }
                }
                if (slot.Instance is null)
                {
                    var holder = new SceneObject("[singleton]" + typeof(T).FullName);
                    slot.Instance = (T)holder.Add(typeof(T));
                    holder.KeepAcrossScenes();
                }
                return slot.Instance;
            }
        }
    }

    /// <summary>Marks T as gone for the rest of the run; derived components extending this must call it.</summary>
    protected override void OnDestroyed()
    {
        lock (_lock)
        {
            if (World.CurrentOrNull is { } world)
            {
                world.GetOrAdd(_ => new Slot()).ApplicationIsQuitting = true;
            }
        }
    }
}
