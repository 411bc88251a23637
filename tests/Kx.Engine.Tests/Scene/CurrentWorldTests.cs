/*
 * Checks that the current world follows the execution context: work started by a flow inherits its
 * world, while work started through Apart has none. NewWorld makes a headless world that becomes
 * current for the flow creating it, and CurrentProbe records what a component sees when it is
 * created and when it updates. Two worlds in one test therefore need separate flows, since a flow
 * may hold only one running world.
 */
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Scene;

/// <summary>Which world a flow of work sees, and the state that stays with each world when several run at once.</summary>
public sealed class CurrentWorldTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder,
    /// deleted after its worlds are disposed.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private World NewWorld(string? content = null) =>
        new(new HeadlessBackend(), new WorldOptions { PersistentDataPath = data.Path, ContentRoot = content });

    /// <summary>Runs <paramref name="work"/> on the thread pool in a flow that carries no world.</summary>
    private static Task<T> Apart<T>(Func<T> work)
    {
        // Task.Run captures the context when called, so suppression is needed only around that
        // call. It must end on the thread that began it, which is why the task is returned and not
        // awaited inside the block.
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(work);
        }
    }

    [Fact]
    public async Task Tasks_and_threads_started_by_the_world_flow_see_its_world()
    {
        using var world = NewWorld();
        Assert.Same(world, await Task.Run(() => World.CurrentOrNull));
        World? seen = null;
        var thread = new Thread(() => seen = World.CurrentOrNull);
        thread.Start();
        thread.Join();
        Assert.Same(world, seen);
        Assert.Null(await Apart(() => World.CurrentOrNull));
    }

    [Fact]
    public async Task A_frame_stepped_from_another_flow_runs_with_its_world_current()
    {
        using var world = NewWorld();
        var probe = new SceneObject("probe").Add<CurrentProbe>();
        var afterFrame = await Apart(() =>
        {
            // This flow has no world of its own, so Step has to make its world current for the
            // frame and take it away again afterwards.
            world.Step();
            return World.CurrentOrNull;
        });
        Assert.Same(world, probe.SeenInUpdate);
        Assert.Null(afterFrame); // the stepping flow is left as it was
    }

    [Fact]
    public async Task A_second_world_in_its_own_flow_has_its_own_content_folder_and_preferences()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var first = NewWorld(a.Path);
        Preferences.SetInt("who", 1);
        var (root, who) = await Apart(() =>
        {
            // Both worlds use the same persistent data folder, so the two values of "who" are kept
            // apart by the worlds themselves.
            using var second = NewWorld(b.Path);
            Preferences.SetInt("who", 2);
            return (BuiltIn.Root, Preferences.GetInt("who"));
        });

        Assert.Equal((Path.GetFullPath(b.Path), 2), (root, who));
        Assert.Equal(Path.GetFullPath(a.Path), BuiltIn.Root);
        Assert.Equal(1, Preferences.GetInt("who"));
    }

    [Fact]
    public void A_flow_with_a_running_world_cannot_make_another()
    {
        using var world = NewWorld();
        Assert.Throws<InvalidOperationException>(() => NewWorld());
        // Frees the flow for another world. The using disposes this world again at the end of the
        // test, so Dispose must accept a second call.
        world.Dispose();
        Assert.Null(World.CurrentOrNull);
        using var next = NewWorld();
        Assert.Same(next, World.Current);
    }

    [Fact]
    public void Entering_a_world_makes_it_current_until_the_scope_ends()
    {
        World? made = null;
        // Made on another thread because a world made current there does not flow back, which
        // leaves this flow without one.
        var thread = new Thread(() => made = NewWorld());
        thread.Start();
        thread.Join();
        using var world = made!;
        Assert.Null(World.CurrentOrNull);
        using (world.Enter())
        {
            Assert.Same(world, World.Current);
        }
        Assert.Null(World.CurrentOrNull);
    }

    [Fact]
    public async Task Parts_given_at_creation_are_the_worlds_under_their_own_type_and_no_other_worlds()
    {
        var marker = new Marker();
        using var world = new World(new HeadlessBackend(), new WorldOptions { PersistentDataPath = Path.GetTempPath(), Parts = [marker] });
        var probe = new SceneObject("probe").Add<CurrentProbe>();
        var elsewhere = await Apart(() =>
        {
            using var other = NewWorld();
            return other.Get<Marker>();
        });
        Assert.Equal((marker, marker, (Marker?)null), (world.Get<Marker>(), probe.MarkerAtCreation, elsewhere));
    }

    private sealed class Marker;

    private sealed class CurrentProbe : Behaviour
    {
        /// <summary>
        /// A field initialiser runs while Add constructs the component, so it shows that the parts
        /// are already available and the world current at that moment.
        /// </summary>
        public object? MarkerAtCreation = World.CurrentOrNull?.Get<Marker>();

        public World? SeenInUpdate;

        protected internal override void OnUpdate() => SeenInUpdate = World.CurrentOrNull;
    }
}
