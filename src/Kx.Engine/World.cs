using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Routines;
using Kx.Engine.Scene;

namespace Kx.Engine;

/// <summary>
/// The running engine: every object and behaviour, the services (clock, input, display, app, routines, scenes)
/// and the frame loop. Several worlds may run in one process (tests run side by side); each flow of work sees one of
/// them as <see cref="Current"/> (see there for the rule), and the state the static entry points reach (preferences,
/// content folder and caches, TLS settings, audio, the host's root manager) belongs to that world.
/// <para>Each frame (<see cref="Step"/>), in this order: the backend polls the window (input, focus, minimise,
/// resize, close); app events (pause, focus) reach every behaviour; behaviours that were never started get
/// OnStart; OnUpdate runs on every enabled behaviour of every active object in creation order; routines resume;
/// OnLateUpdate; drawing (cameras with their renderers by sorting layer, order, creation; then the screen
/// canvases); routines waiting for the end of the frame resume; objects destroyed during the frame are removed.
/// A quit request (window close or <see cref="Quit"/>) sends OnQuit to every behaviour after that frame.</para>
/// </summary>
public sealed class World : IDisposable
{
    // The world of the current flow of work: set where a world is made, entered by its frames, and carried into the
    // threads, tasks and timers started from there (they capture the execution context).
    private static readonly AsyncLocal<World?> Flow = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> parts = new();

    private readonly List<SceneObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> updaters = new();      // behaviours whose type overrides OnUpdate
    private readonly List<Behaviour> lateUpdaters = new();  // ... and OnLateUpdate
    private static readonly Dictionary<Type, (bool Update, bool Late)> overrides = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Component> pendingCreate = new();
    private readonly HashSet<object> destroyQueueSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> destroyQueue = new();
    private readonly List<AppEvent> events = new();
    private readonly FrameDrawer drawer;
    private long nextIndex;
    private int buildDepth;
    private bool quitRequested;
    private bool quitDone;

    public World(IBackend backend, WorldOptions? options = null)
    {
        if (Flow.Value is { disposed: false })
        {
            throw new InvalidOperationException("Another world is running in this flow; dispose it before creating a new one.");
        }

        Options = options ?? new WorldOptions();
        SetSortingLayers(Options.SortingLayers);
        ContentRoot = Options.ContentRoot is { } content ? Path.GetFullPath(content) : BuiltIn.DefaultRoot;
        Tls = HttpTls.Defaults.Copy();
        Backend = backend;
        foreach (var part in Options.Parts)
        {
            parts[part.GetType()] = part;
        }
        Flow.Value = this;
        Clock = new Clock();
        Input = new Input();
        Display = new Display();
        App = new AppState(Options);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSet(this);
        drawer = new FrameDrawer(this);
        try
        {
            backend.Open(Options);
        }
        catch
        {
            // A window that could not open leaves no running world behind to refuse every later one.
            disposed = true;
            Flow.Value = null;
            throw;
        }
        var size = backend.ScreenSize;
        Display.Resize((int)size.x, (int)size.y);
    }

    /// <summary>This world's sorting layers in draw order (see <see cref="SortingLayers"/>).</summary>
    internal string[] SortingLayerNames { get; private set; } = [];

    /// <summary>Replaces the sorting layers (at least one name).</summary>
    public void SetSortingLayers(IReadOnlyList<string> layerNames)
    {
        if (layerNames.Count == 0)
        {
            throw new ArgumentException("At least one sorting layer is needed.");
        }
        SortingLayerNames = layerNames.ToArray();
    }

    /// <summary>Opens the backend's sound output for this world (the window's audio device; silent headless or
    /// without a device, with one warning); it closes when the world ends. Sounds played before stay silent.</summary>
    public void OpenAudio() => Audio.AudioOutput.Use(this, Backend.OpenAudio());

    /// <summary>This world's sound output (silent until <see cref="OpenAudio"/>).</summary>
    internal Audio.IAudioDevice AudioDevice { get; set; } = SilentAudioDevice.Instance;

    /// <summary>The content folder of this world's built-in resources (<see cref="WorldOptions.ContentRoot"/>, else the
    /// process's, see <see cref="BuiltIn.Root"/>).</summary>
    public string ContentRoot { get; internal set; }

    /// <summary>This world's TLS settings for HTTP requests (see <see cref="HttpTls"/>), copied from the process's
    /// at creation.</summary>
    internal HttpTlsSettings Tls { get; }

    /// <summary>
    /// The world of the calling flow of work. The rule: the flow that made a world sees it from then on (until it is
    /// disposed); its frames (<see cref="Step"/>, <see cref="Run"/>) and its quit steps run with it current whatever
    /// flow calls them, and so do the behaviours, routines and callbacks they dispatch; threads, tasks and timers
    /// started from such a flow carry it along. Elsewhere (a thread pool item queued without the execution context,
    /// a worker started before the world) there is none: use <see cref="Enter"/>. Throws when there is none, so a
    /// missing set-up fails loudly.
    /// </summary>
    public static World Current => Flow.Value is { disposed: false } w ? w
        : throw new InvalidOperationException("No world is running in this flow: create a World with a backend first.");

    /// <summary>The calling flow's world (see <see cref="Current"/>) or null.</summary>
    public static World? CurrentOrNull => Flow.Value is { disposed: false } w ? w : null;

    /// <summary>Makes this world <see cref="Current"/> for the calling flow until the scope is disposed (a fixture's
    /// world used from another flow, a thread started before the world).</summary>
    public EnterScope Enter()
    {
        var prior = Flow.Value;
        Flow.Value = this;
        return new EnterScope(prior, this);
    }

    /// <summary>Restores the flow's earlier world when disposed.</summary>
    public readonly struct EnterScope : IDisposable
    {
        private readonly World? prior;
        private readonly World? entered;

        internal EnterScope(World? prior, World entered)
        {
            this.prior = prior;
            this.entered = entered;
        }

        public void Dispose()
        {
            if (entered is not null && ReferenceEquals(Flow.Value, entered))
            {
                Flow.Value = prior;
            }
        }
    }

    /// <summary>
    /// This world's one <typeparamref name="T"/>, made by <paramref name="make"/> on first use: state that belongs to
    /// one world (caches, registries, the host's singletons) so it neither leaks into the next world nor mixes with a
    /// world running beside it. Thread-safe; <paramref name="make"/> may run twice under a race, one result is kept.
    /// </summary>
    public T GetOrAdd<T>(Func<World, T> make) where T : class =>
        (T)parts.GetOrAdd(typeof(T), static (_, arg) => arg.make(arg.world), (make, world: this));

    /// <summary>This world's <typeparamref name="T"/> set by <see cref="Set{T}"/> or <see cref="GetOrAdd{T}"/>, or null.</summary>
    public T? Get<T>() where T : class => parts.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Sets (or with null removes) this world's <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null)
        {
            parts.TryRemove(typeof(T), out _);
        }
        else
        {
            parts[typeof(T)] = value;
        }
    }

    /// <summary>Raised for every log line written in a flow of this world (see <see cref="Current"/>), on the thread
    /// that wrote it; lines from elsewhere go to the process's sinks only.</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>Raised for every exception logged in a flow of this world, after its line.</summary>
    public event Action<Exception, object?>? ExceptionLogged;

    internal void ReportLogged(LogEntry e)
    {
        try { Logged?.Invoke(e); }
        catch (Exception) { /* a broken listener must not break the caller */ }
    }

    internal void ReportException(Exception exception, object? context)
    {
        try { ExceptionLogged?.Invoke(exception, context); }
        catch (Exception) { /* a broken listener must not break the caller */ }
    }

    public WorldOptions Options { get; }
    public IBackend Backend { get; }
    public Clock Clock { get; }
    public Input Input { get; }
    public Display Display { get; }
    public AppState App { get; }
    public RoutineScheduler Routines { get; }
    public SceneSet Scenes { get; }
    public bool QuitRequested => quitRequested;
    private bool disposed;

    /// <summary>All live objects in creation order (including inactive ones).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>
    /// True while the application is paused or unfocused and <see cref="AppState.RunInBackground"/> is off: frames
    /// then only poll, deliver app events and redraw; game time, updates and routines wait.
    /// </summary>
    public bool Suspended => !App.RunInBackground && (App.IsPaused || !App.IsFocused);

    /// <summary>Asks the loop to end after the current frame; behaviours get OnQuit.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Runs frames until a quit is requested, then delivers OnQuit.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        using var scope = EnterIfNeeded();
        for (int i = 0; i < maxFrames && !quitRequested; i++)
        {
            Step();
        }

        DeliverQuit();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (ReferenceEquals(Flow.Value, this))
        {
            StepCore(); // the usual case: no change to the flow, nothing allocated
            return;
        }

        using var scope = Enter();
        StepCore();
    }

    private EnterScope EnterIfNeeded() => ReferenceEquals(Flow.Value, this) ? default : Enter();

    private void StepCore()
    {
        Input.BeginFrame();
        events.Clear();
        Backend.Poll(Input, events);
        bool wasSuspended = Suspended;
        if (wasSuspended)
        {
            // In the background without permission to run: app events still arrive and the window is redrawn
            // (which also paces the loop), but time stands still and nothing updates.
            foreach (var e in events)
            {
                HandleEvent(e);
            }

            if (Suspended)
            {
                drawer.Draw();
                if (quitRequested)
                {
                    DeliverQuit();
                }

                return;
            }
        }
        Clock.Advance(Backend.FrameSeconds);
        if (!wasSuspended)
        {
            foreach (var e in events)
            {
                HandleEvent(e);
            }
        }

        RunStarts();
        // Behaviours added during the update phase wait for the next frame (their OnStart comes first).
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (!b.EnabledInWorld || !b.Started || b.IsGone)
            {
                continue;
            }

            try { b.OnUpdate(); } catch (Exception ex) { Log.Exception(ex, b); }
        }
        Routines.ResumeFrame();
        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (!b.EnabledInWorld || !b.Started || b.IsGone)
            {
                continue;
            }

            try { b.OnLateUpdate(); } catch (Exception ex) { Log.Exception(ex, b); }
        }
        drawer.Draw();
        Routines.ResumeEndOfFrame();
        FlushDestroyed();
        Clock.EndFrame();
        if (quitRequested)
        {
            DeliverQuit();
        }
    }

    private void HandleEvent(AppEvent e)
    {
        switch (e.Kind)
        {
            case AppEventKind.Resized: Display.Resize(e.Width, e.Height); break;
            case AppEventKind.Paused: App.IsPaused = true; Broadcast(b => b.OnAppPause(true)); break;
            case AppEventKind.Resumed: App.IsPaused = false; Broadcast(b => b.OnAppPause(false)); break;
            case AppEventKind.FocusLost: App.IsFocused = false; Broadcast(b => b.OnAppFocus(false)); break;
            case AppEventKind.FocusGained: App.IsFocused = true; Broadcast(b => b.OnAppFocus(true)); break;
            case AppEventKind.CloseRequested: quitRequested = true; break;
        }
    }

    private void Broadcast(Action<Behaviour> call)
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
            if (b.IsGone || !b.Created)
            {
                continue;
            }

            try { call(b); } catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    private void RunStarts()
    {
        // Behaviours queued before this frame's update phase; ones queued while starting wait for the next frame.
        int n = startQueue.Count;
        if (n == 0)
        {
            return;
        }

        var batch = startQueue.GetRange(0, n);
        startQueue.RemoveRange(0, n);
        batch.Sort((a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var b in batch)
        {
            if (b.Started || b.IsGone)
            {
                continue;
            }

            if (!b.IsActiveAndEnabled)
            {
                continue; // queued again when it becomes active
            }

            b.Started = true;
            try { b.OnStart(); } catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    private void DeliverQuit()
    {
        if (quitDone)
        {
            return;
        }

        quitDone = true;
        Broadcast(b => b.OnQuit());
        Get<PreferenceStoreHolder>()?.Flush(out _);
    }

    // ---- registration and life cycle -------------------------------------------------------------------

    internal void Register(SceneObject o)
    {
        o.CreationIndex = nextIndex++;
        objects.Add(o);
        Scenes.Adopt(o);
    }

    internal void ComponentAdded(Component c)
    {
        c.CreationIndex = nextIndex++;
        if (c is Rendering.IDrawable d)
        {
            drawer.Add(d);
        }

        if (c is not Behaviour b)
        {
            return;
        }

        behaviours.Add(b);
        var (update, late) = Overrides(b.GetType());
        if (update)
        {
            updaters.Add(b);
        }

        if (late)
        {
            lateUpdaters.Add(b);
        }

        if (buildDepth > 0)
        {
            pendingCreate.Add(b);
        }
        else
        {
            Activate(b);
        }
    }

    private static (bool Update, bool Late) Overrides(Type t)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var o))
            {
                return o;
            }

            const System.Reflection.BindingFlags f =
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            bool Over(string name) => t.GetMethod(name, f, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
            return overrides[t] = (Over(nameof(Behaviour.OnUpdate)), Over(nameof(Behaviour.OnLateUpdate)));
        }
    }

    /// <summary>
    /// Defers OnCreate/OnEnable of every behaviour added until the returned scope ends, so objects built from a
    /// file have all their fields and references set before any hook runs. Scopes nest.
    /// </summary>
    public IDisposable BeginBuild()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(World w) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done)
            {
                return;
            }

            done = true;
            if (--w.buildDepth > 0)
            {
                return;
            }

            var list = w.pendingCreate.ToArray();
            w.pendingCreate.Clear();
            foreach (var c in list)
            {
                if (c is Behaviour b && !b.IsGone)
                {
                    w.Activate(b);
                }
            }
        }
    }

    /// <summary>Brings a behaviour's state in line with its object: OnCreate on first activation, OnEnable/OnDisable.</summary>
    private void Activate(Behaviour b)
    {
        if (b.IsGone || !b.sceneObject.activeInHierarchy)
        {
            return;
        }

        if (!b.Created)
        {
            b.Created = true;
            try { b.OnCreate(); } catch (Exception ex) { Log.Exception(ex, b); }
            if (b.IsGone)
            {
                return;
            }
        }
        RefreshBehaviour(b);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsGone)
        {
            return;
        }

        if (buildDepth > 0 && !b.Created)
        {
            return;
        }

        if (!b.Created) { Activate(b); return; }
        bool should = b.Enabled && b.sceneObject.activeInHierarchy;
        if (should == b.EnabledInWorld)
        {
            return;
        }

        b.EnabledInWorld = should;
        if (should)
        {
            try { b.OnEnable(); } catch (Exception ex) { Log.Exception(ex, b); }
            if (!b.Started)
            {
                startQueue.Add(b);
            }
        }
        else
        {
            try { b.OnDisable(); } catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    // Lists of one activation switch each (a hook may switch another object inside the pass).
    private readonly Stack<List<(SceneObject Obj, bool Now)>> activationLists = new();

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and fires the resulting hooks.</summary>
    internal void RefreshActive(SceneObject o)
    {
        bool parentActive = o.transform.parent?.sceneObject.activeInHierarchy ?? true;
        Propagate(o, parentActive);
    }

    /// <summary>
    /// Marks the whole subtree's active-in-hierarchy first and then fires the hooks, parents before children, so a
    /// behaviour created or enabled by the switch already sees its children active (a look-up in children from
    /// OnCreate found nothing when the children were switched on after it). An object a hook switched back before
    /// its turn gets no hooks from this pass (that hook's own switch gave it its hooks).
    /// </summary>
    private void Propagate(SceneObject root, bool parentActive)
    {
        var changed = activationLists.Count > 0 ? activationLists.Pop() : [];
        try
        {
            MarkActive(root, parentActive, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                var (o, now) = changed[i];
                if (o.HierarchyActive == now)
                {
                    FireActivation(o, now);
                }
            }
        }
        finally
        {
            changed.Clear();
            activationLists.Push(changed);
        }
    }

    private static void MarkActive(SceneObject o, bool parentActive, List<(SceneObject Obj, bool Now)> changed)
    {
        bool now = parentActive && o.activeSelf && !o.IsGone;
        if (o.HierarchyActive != now)
        {
            o.HierarchyActive = now;
            changed.Add((o, now));
        }

        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            MarkActive(kids[i].sceneObject, now, changed);
        }
    }

    private void FireActivation(SceneObject o, bool now)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not Behaviour b)
            {
                continue;
            }

            if (!now)
            {
                b.StopAllRoutines();
            }

            if (now && !b.Created)
            {
                if (buildDepth == 0)
                {
                    Activate(b);
                }
            }
            else
            {
                RefreshBehaviour(b);
            }
        }
    }

    internal void DestroyLater(object target)
    {
        if (target is SceneObject { IsGone: true } || target is Component { IsGone: true })
        {
            return;
        }

        if (destroyQueueSet.Add(target))
        {
            destroyQueue.Add(target);
        }

        if (target is SceneObject so)
        {
            so.PendingDestroy = true;
        }
    }

    private void FlushDestroyed()
    {
        if (destroyQueue.Count == 0) { CompactGone(); return; }
        var list = destroyQueue.ToArray();
        destroyQueue.Clear();
        destroyQueueSet.Clear();
        foreach (var t in list)
        {
            if (t is SceneObject o)
            {
                DestroyObjectNow(o);
            }
            else if (t is Component c)
            {
                DestroyComponentNow(c);
            }
        }
        CompactGone();
    }

    private bool anyGone;

    private void CompactGone()
    {
        if (!anyGone)
        {
            return;
        }

        anyGone = false;
        behaviours.RemoveAll(b => b.IsGone);
        updaters.RemoveAll(b => b.IsGone);
        lateUpdaters.RemoveAll(b => b.IsGone);
        objects.RemoveAll(o => o.IsGone);
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.IsGone)
        {
            return;
        }

        RemoveTree(o);
        o.transform.DetachFromParent();
    }

    private void RemoveTree(SceneObject o)
    {
        foreach (var child in o.transform.children.ToArray())
        {
            RemoveTree(child.sceneObject);
        }

        foreach (var c in o.Components.ToArray())
        {
            RemoveComponentCore(c);
        }

        o.IsGone = true;
        o.HierarchyActive = false;
        anyGone = true;
        Scenes.Forget(o);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsGone)
        {
            return;
        }

        if (c is Transform) { DestroyObjectNow(c.sceneObject); return; }
        RemoveComponentCore(c);
        c.sceneObject.RemoveComponent(c);
    }

    private void RemoveComponentCore(Component c)
    {
        if (c.IsGone)
        {
            return;
        }

        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.EnabledInWorld)
            {
                b.EnabledInWorld = false;
                try { b.OnDisable(); } catch (Exception ex) { Log.Exception(ex, b); }
            }
            c.IsGone = true;
            if (b.Created) { try { b.OnDestroyed(); } catch (Exception ex) { Log.Exception(ex, b); } }
        }
        c.IsGone = true;
        anyGone = true;
        if (c is Rendering.IDrawable d)
        {
            drawer.Remove(d);
        }

        c.Removed();
    }

    // ---- look-up -------------------------------------------------------------------------------------

    /// <summary>The first component of the type on any live, active object, in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsGone || (!includeInactive && !o.activeInHierarchy))
            {
                continue;
            }

            var c = o.Get<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every component of the type on live objects, in creation order.</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsGone || (!includeInactive && !o.activeInHierarchy))
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is T t && !c.IsGone)
                {
                    list.Add(t);
                }
            }
        }
        return list.ToArray();
    }

    /// <summary>Root objects (no parent) in creation order.</summary>
    public IEnumerable<SceneObject> Roots()
    {
        foreach (var o in objects)
        {
            if (!o.IsGone && o.transform.parent is null)
            {
                yield return o;
            }
        }
    }

    /// <summary>Runs the quit steps, ends the world and closes the backend (the window).</summary>
    public void Dispose() => End(keepBackend: false);

    /// <summary>
    /// Runs the quit steps and ends the world but leaves the backend open, its textures and fonts released, so a new
    /// world can start in the same window (a relaunch). Returns the backend for that world.
    /// </summary>
    public IBackend EndKeepingBackend()
    {
        End(keepBackend: true);
        return Backend;
    }

    private void End(bool keepBackend)
    {
        if (disposed)
        {
            return;
        }

        var made = ReferenceEquals(Flow.Value, this);
        using (EnterIfNeeded())
        {
            DeliverQuit();
            disposed = true;
            AudioDevice.Close();
            AudioDevice = SilentAudioDevice.Instance;
            if (keepBackend)
            {
                Backend.ReleaseResources();
            }
            else
            {
                Backend.Dispose();
            }

            parts.Clear(); // cached textures, fonts, templates and clips belong to this world and its backend
        }
        if (made && ReferenceEquals(Flow.Value, this))
        {
            Flow.Value = null;
        }
    }
}
