using System.Collections;
using Kx.Engine.Routines;

namespace Kx.Engine.Scene;

/// <summary>
/// A component with a life cycle and routines. Hooks run on the main thread, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component is added to an object that is active in the hierarchy
/// (or, for objects built from a scene or template file, after every field of the file has been set);
/// if the object is inactive, when it first becomes active.</item>
/// <item><see cref="OnEnable"/> right after OnCreate and whenever the behaviour becomes enabled and active again.</item>
/// <item><see cref="OnStart"/> once, at the start of the update phase of the first frame in which it is enabled and
/// active, before its first <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnUpdate"/> every frame, then routines resume, then <see cref="OnLateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when disabled, when its object is switched off, and before destruction.</item>
/// <item><see cref="OnDestroyed"/> when the component or its object is removed (end of frame for a deferred destroy).</item>
/// </list>
/// App events: <see cref="OnAppPause"/> (minimised / restored), <see cref="OnAppFocus"/> (window focus) and
/// <see cref="OnQuit"/> reach every live behaviour, enabled or not, in creation order, before the frame's updates.
/// Routines started here stop without running further when the object is switched off or destroyed;
/// disabling only the behaviour leaves them running.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledInWorld;   // OnEnable delivered and not yet matched by OnDisable
    internal List<Routine>? RunningRoutines;

    /// <summary>Whether the behaviour takes part in updates. Switching it fires OnEnable/OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) { return; } enabled = value; World.Current.RefreshBehaviour(this); }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsGone && sceneObject.activeInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>true when the application is paused (window minimised), false when it resumes.</summary>
    protected internal virtual void OnAppPause(bool paused) { }
    /// <summary>true when the window gains focus, false when it loses it.</summary>
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>
    /// Starts a routine owned by this behaviour; its first step runs at once. On an inactive or removed object
    /// nothing runs: a warning is logged and an already finished handle is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => World.Current.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (RunningRoutines is null)
        {
            return;
        }

        for (int i = RunningRoutines.Count - 1; i >= 0; i--)
        {
            RunningRoutines[i].Stop();
        }

        RunningRoutines.Clear();
    }
}
