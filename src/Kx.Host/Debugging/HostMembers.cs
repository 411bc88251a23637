using Kx.Host.Bridge;

namespace Kx.Host.Debugging;

/// <summary>
/// What the debugger shows of a host object: the name of its bound type (its own, else its nearest bound base's)
/// and the properties and fields the export list gives that type and its bound bases, from
/// <see cref="GeneratedBindings"/>. Only these are ever read, through the generated bindings; nothing else of the
/// object runs (not even its ToString).
/// </summary>
internal static class HostMembers
{
    private static readonly Dictionary<Type, BindingInfo> ByType = GeneratedBindings.Types.ToDictionary(b => b.Type);
    private static readonly Dictionary<string, string[]> Getters = GeneratedBindings.Members
        .Select(m => m.Split(' '))
        .Where(p => p.Length == 2 && p[1] == "get" && p[0].Contains('.'))
        .Select(p => (Type: p[0][..p[0].LastIndexOf('.')], Member: p[0][(p[0].LastIndexOf('.') + 1)..]))
        .GroupBy(p => p.Type, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.Select(p => p.Member).Distinct(StringComparer.Ordinal).ToArray(), StringComparer.Ordinal);

    /// <summary>The binding the object's members come from, or null when none of its types is bound.</summary>
    public static BindingInfo? BindingOf(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (ByType.TryGetValue(t, out var b))
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>The readable members of a bound type and its bound bases, its own first.</summary>
    public static IReadOnlyList<string> ReadableOf(BindingInfo binding)
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (BindingInfo? b = binding; b is not null; b = b.Base is { } up && ByType.TryGetValue(up, out var next) ? next : null)
        {
            if (Getters.TryGetValue(b.Name, out var own))
            {
                names.AddRange(own.Where(seen.Add));
            }
        }

        return names;
    }
}
