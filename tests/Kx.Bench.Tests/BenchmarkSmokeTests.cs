using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Kx.Bench.Tests;

/// <summary>
/// Every benchmark's setup and each of its methods run once, in process, with the first value of each parameter: a
/// benchmark whose setup no longer works (a moved file, a changed API, a baseline that writes other records) fails
/// the test run instead of rotting until someone measures. Timing is BenchmarkDotNet's business, not this test's.
/// </summary>
public sealed class BenchmarkSmokeTests
{
    // The stock interpreter is the battle benchmark's baseline; that benchmark has its own test below.
    private static readonly Type BattleBench = typeof(Kx.Bench.Tools.RunBattleBench);

    private static IEnumerable<Type> Benchmarks() => BattleBench.Assembly.GetTypes()
        .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute), false)))
        .OrderBy(t => t.FullName, StringComparer.Ordinal);

    public static TheoryData<string> Names() => new(Benchmarks().Where(t => t != BattleBench).Select(t => t.FullName!));

    [Theory, MemberData(nameof(Names))]
    public async Task A_benchmarks_setup_and_each_method_run_once(string name) =>
        await RunOnce(Benchmarks().Single(t => t.FullName == name));

    public BenchmarkSmokeTests()
    {
        // Benchmarks that measure in their cleanup (paired rounds) do one short round here.
        Environment.SetEnvironmentVariable("KXHOST_BENCH_SMOKE", "1");
        // The cluster benchmark measures a kxhost of its own: here the build the tests run with (Release when measuring).
        Environment.SetEnvironmentVariable("KXHOST_BENCH_KXHOST", Path.Combine(RepoPaths.Root, "src", "Kx.App", "bin", "Debug",
            "net10.0", "kxhost.dll"));
    }

    [PackageFact("lua5.4")]
    public async Task The_battle_benchmark_and_its_stock_interpreter_baseline_run_once() => await RunOnce(BattleBench);

    [Fact]
    public void Every_benchmark_has_a_baseline_in_the_same_class()
    {
        var without = Benchmarks()
            .Where(t => !t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is { Baseline: true }))
            .Select(t => t.Name).ToList();
        Assert.Empty(without);
    }

    // Everything runs in this one method, not in awaited helpers: a setup that makes a world sets the flow's current
    // world, and an async helper's flow would drop it on return.
    // Each method gets an instance of its own, as each case of a BenchmarkDotNet run gets a process of its own.
    private static async Task RunOnce(Type type)
    {
        var methods = type.GetMethods().Where(m => m.IsDefined(typeof(BenchmarkAttribute), false))
            .OrderBy(m => m.Name, StringComparer.Ordinal);
        foreach (var method in methods)
        {
            var bench = Activator.CreateInstance(type)!;
            SetFirstParameters(bench);
            try
            {
                foreach (var step in Steps(type, typeof(GlobalSetupAttribute), method)
                    .Concat(Steps(type, typeof(IterationSetupAttribute), method)).Append(method))
                {
                    await Await(step.Invoke(bench, null));
                }
            }
            finally
            {
                // The cleanups run whatever failed: a benchmark's processes (the cluster's silos) must not outlive it.
                foreach (var step in Steps(type, typeof(IterationCleanupAttribute), method)
                    .Concat(Steps(type, typeof(GlobalCleanupAttribute), method)))
                {
                    await Await(step.Invoke(bench, null));
                }

                (bench as IDisposable)?.Dispose();
            }
        }
    }

    private static async Task Await(object? result)
    {
        switch (result)
        {
            case Task t: await t; break;
            case ValueTask v: await v; break;
        }
    }

    /// <summary>Sets every [Params] / [ParamsSource] member to its first value, as the first case of a run would.</summary>
    private static void SetFirstParameters(object bench)
    {
        var type = bench.GetType();
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = null;
            if (member.GetCustomAttribute<ParamsAttribute>() is { } p)
            {
                value = p.Values[0];
            }
            else if (member.GetCustomAttribute<ParamsSourceAttribute>() is { } source)
            {
                var from = type.GetMember(source.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                    | BindingFlags.Static).Single();
                var values = from switch
                {
                    PropertyInfo prop => prop.GetValue(prop.GetMethod!.IsStatic ? null : bench),
                    MethodInfo m => m.Invoke(m.IsStatic ? null : bench, null),
                    FieldInfo f => f.GetValue(f.IsStatic ? null : bench),
                    _ => null,
                };
                value = ((System.Collections.IEnumerable)values!).Cast<object?>().First();
            }
            else
            {
                continue;
            }

            switch (member)
            {
                case PropertyInfo prop: prop.SetValue(bench, Convert(value, prop.PropertyType)); break;
                case FieldInfo field: field.SetValue(bench, Convert(value, field.FieldType)); break;
            }
        }
    }

    private static object? Convert(object? value, Type to) => value is null || to.IsInstanceOfType(value)
        ? value
        : System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The setups or cleanups of that kind meant for <paramref name="target"/> (their Targets name it, or none).</summary>
    private static IEnumerable<MethodInfo> Steps(Type type, Type kind, MethodInfo target) =>
        type.GetMethods().Where(m => m.IsDefined(kind, true) && (((TargetedAttribute)m.GetCustomAttribute(kind, true)!).Targets
            is not { Length: > 0 } targets || targets.Contains(target.Name)));
}
