namespace Kx.Engine.Rendering;

/// <summary>
/// The named sorting layers in draw order (first drawn first). Unknown names sort as "Default".
/// The list can be replaced at start; renderers keep their layer by name.
/// </summary>
public static class SortingLayers
{
    private static string[] names = ["Background", "Default", "Hero", "Effect", "Foreground", "UI"];

    public static IReadOnlyList<string> Names => names;

    public static void Set(params string[] layerNames)
    {
        if (layerNames.Length == 0)
        {
            throw new ArgumentException("At least one sorting layer is needed.");
        }

        names = layerNames.ToArray();
    }

    /// <summary>Position of the layer in draw order; the position of "Default" (or 0) for unknown names.</summary>
    public static int IndexOf(string? name)
    {
        int i = name is null ? -1 : Array.IndexOf(names, name);
        if (i >= 0)
        {
            return i;
        }

        int d = Array.IndexOf(names, "Default");
        return d >= 0 ? d : 0;
    }
}
