using System.Reflection;

namespace Kx.Engine.Scene;

/// <summary>
/// Component types that scene and template files may name, found by simple name ("Button") or full name.
/// The engine's own types are known from the start; other assemblies register theirs at start-up.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock gate = new();
    private static readonly Dictionary<string, List<Type>> bySimple = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> byFull = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> done = new();

    static ComponentTypes() => Register(typeof(ComponentTypes).Assembly);

    /// <summary>Makes every public, concrete component type of the assembly known to scene files.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!done.Add(assembly))
            {
                return;
            }

            foreach (var t in assembly.GetExportedTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }

                if (!bySimple.TryGetValue(t.Name, out var list))
                {
                    bySimple[t.Name] = list = new List<Type>();
                }

                list.Add(t);
                byFull[t.FullName!] = t;
            }
        }
    }

    /// <summary>The type for a name, or an error text saying why there is none.</summary>
    public static Type? Find(string name, out string? error)
    {
        lock (gate)
        {
            error = null;
            if (byFull.TryGetValue(name, out var t))
            {
                return t;
            }

            if (bySimple.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    return list[0];
                }

                error = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(x => x.FullName))}";
                return null;
            }
            error = $"unknown component type '{name}'";
            return null;
        }
    }
}
