using Kx.Engine.Platform;

namespace Kx.Engine.Rendering;

/// <summary>
/// The running world's sorting layers in draw order (first drawn first; <see cref="WorldOptions.SortingLayers"/>).
/// Unknown names sort as "Default". Renderers keep their layer by name.
/// </summary>
public static class SortingLayers
{
    private static readonly string[] Fallback = new WorldOptions().SortingLayers.ToArray();

    public static IReadOnlyList<string> Names => World.CurrentOrNull?.SortingLayerNames ?? Fallback;

    /// <summary>Replaces the running world's layers.</summary>
    public static void Set(params string[] layerNames) => World.Current.SetSortingLayers(layerNames);

    /// <summary>Position of the layer in draw order; the position of "Default" (or 0) for unknown names.</summary>
    public static int IndexOf(string? name)
    {
        var names = World.CurrentOrNull?.SortingLayerNames ?? Fallback;
        int i = name is null ? -1 : Array.IndexOf(names, name);
        if (i >= 0)
        {
            return i;
        }

        int d = Array.IndexOf(names, "Default");
        return d >= 0 ? d : 0;
    }
}
