using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world. Renderers are drawn by each camera in the order of their sorting layer
/// (<see cref="SortingLayers"/>), then <see cref="sortingOrder"/>, then creation. Only renderers of active objects
/// that are enabled draw. The first material's shader sets the blend mode it draws with (normal without one).
/// </summary>
public abstract class Renderer : Component, IDrawable
{
    private Material[] materials = [];
    private bool ownFirst;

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

    /// <summary>
    /// The materials, possibly shared with other renderers (changing one changes them all); the first one draws.
    /// Reading gives the renderer's own array; setting replaces it (null clears it).
    /// </summary>
    public Material[] sharedMaterials
    {
        get => materials;
        set { materials = value ?? []; ownFirst = false; }
    }

    /// <summary>The first material, or null; setting replaces the first one (or makes it the only one).</summary>
    public Material? sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value is null) { sharedMaterials = []; return; }
            if (materials.Length == 0)
            {
                materials = [value];
            }
            else
            {
                materials[0] = value;
            }

            ownFirst = false;
        }
    }

    /// <summary>
    /// This renderer's own first material: on first read a copy of the shared one (or of a normal material) replaces
    /// it, so changing it changes this renderer only.
    /// </summary>
    public Material material
    {
        get
        {
            if (!ownFirst)
            {
                sharedMaterial = sharedMaterial is { } shared ? new Material(shared) { name = shared.name + " (Instance)" }
                    : new Material();
                ownFirst = true;
            }
            return materials[0];
        }
        set { sharedMaterial = value; ownFirst = true; }
    }

    /// <summary>The blend mode of the first material's shader; normal without one.</summary>
    public BlendMode blendMode => materials.Length > 0 && materials[0] is { shader: { } s } ? s.blendMode : BlendMode.Normal;

    /// <summary>Draws in world space through the camera's mapping.</summary>
    public abstract void Draw(IGraphics g, Camera camera);
}
