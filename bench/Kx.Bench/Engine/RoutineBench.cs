/*
 * Setup fills a headless world with routines made by Tick, and an array with the same number of
 * loose enumerators from the same method. Frame then steps the world while BareLoop walks the
 * array. Both sides run the same body and increment the same static counter, so what separates
 * them is the engine's handling of a routine.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Backends;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Bench.Engine;

/// <summary>
/// One frame with 100,000 live routines that each yield every frame, against a bare loop that advances the
/// same 100,000 enumerators by hand.
/// </summary>
[MemoryDiagnoser]
public class RoutineBench
{
    private const int Count = 100_000;
    private World world = null!;
    private readonly IEnumerator[] bare = new IEnumerator[Count];
    private static long ticks;

    private sealed class Host : Behaviour { }

    /// <summary>
    /// Never finishes, so the number of live routines stays constant however many frames are
    /// measured.
    /// </summary>
    private static IEnumerator Tick()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new HeadlessBackend(1280, 720, 1.0 / 60), new WorldOptions { PersistentDataPath = Path.GetTempPath() });
        // 100 behaviours with 1,000 routines each.
        for (int b = 0; b < 100; b++)
        {
            var h = new SceneObject("h" + b).Add<Host>();
            // 100,000 / 100 gives 1,000 per host; a Count not divisible by 100 would leave the
            // world with fewer routines than BareLoop advances.
            for (int i = 0; i < Count / 100; i++)
            {
                h.StartRoutine(Tick());
            }
        }
        world.Step();
        for (int i = 0; i < Count; i++)
        {
            bare[i] = Tick();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true, Description = "bare loop, 100k MoveNext")]
    public void BareLoop()
    {
        var a = bare;
        for (int i = 0; i < a.Length; i++)
        {
            a[i].MoveNext();
        }
    }

    [Benchmark(Description = "World.Step, 100k routines")]
    public void Frame() => world.Step();
}
