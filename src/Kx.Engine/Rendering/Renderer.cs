namespace Kx.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. Renderers are drawn by each camera in the order of their sorting layer
/// (<see cref="SortingLayers"/>), then <see cref="sortingOrder"/>, then creation. Only renderers of active objects
/// that are enabled draw.
/// </summary>
public abstract class Renderer : Component, IDrawable
{
    /// <summary>Whether the renderer draws.</summary>
    public bool enabled { get; set; } = true;
    /// <summary>Name of the sorting layer; see <see cref="SortingLayers"/>.</summary>
    public string sortingLayerName { get; set; } = "Default";
    /// <summary>
    /// The sorting layer as its position in <see cref="SortingLayers.Names"/>; an id outside the list selects
    /// "Default".
    /// </summary>
    public int sortingLayerID
    {
        get => SortingLayers.IndexOf(sortingLayerName);
        set => sortingLayerName = (uint)value < (uint)SortingLayers.Names.Count ? SortingLayers.Names[value] : "Default";
    }
    /// <summary>Order within the layer; higher draws later (on top).</summary>
    public int sortingOrder { get; set; }

    /// <summary>Draws in world space through the camera's mapping.</summary>
    public abstract void Draw(IGraphics g, Camera camera);
}
