namespace Kx.Engine.Rendering;

/// <summary>How a renderer's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Alpha blending: the picture over what is below by its alpha.</summary>
    Normal,
    /// <summary>The picture's colour (times its alpha) added to what is below; glows and sparks.</summary>
    Additive,
    /// <summary>What is below multiplied by the picture's colour; shadows and tints.</summary>
    Multiply,
}

/// <summary>
/// A drawing effect a material uses, known by name. The application's own shaders are the built-in ones
/// (<see cref="Known"/>); <see cref="Find"/> looks them up. A shader object made elsewhere (an old copy read with a
/// template) may carry a known name with a different effect until it is replaced by the application's shader of
/// that name (see the host's ReApplyShaders).
/// </summary>
public sealed class Shader
{
    /// <summary>Alpha blending; what a renderer without a material uses.</summary>
    public static readonly Shader Normal = new("Normal", BlendMode.Normal);
    public static readonly Shader Additive = new("Additive", BlendMode.Additive);
    public static readonly Shader Multiply = new("Multiply", BlendMode.Multiply);

    private static readonly Shader[] known = [Normal, Additive, Multiply];

    public Shader(string name, BlendMode blendMode)
    {
        this.name = name;
        this.blendMode = blendMode;
    }

    public string name { get; }
    /// <summary>The blend mode the backend draws with.</summary>
    public BlendMode blendMode { get; }

    /// <summary>The application's shaders.</summary>
    public static IReadOnlyList<Shader> Known => known;

    /// <summary>The application's shader of that name (ordinal match), or null.</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in known)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    public override string ToString() => name;
}

/// <summary>
/// What a renderer draws with: a name and a <see cref="Shader"/>. Several renderers may share one material
/// (<see cref="Renderer.sharedMaterials"/>); <see cref="Renderer.material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    /// <summary>A material named "Normal" with the normal shader (for scene files and scripts).</summary>
    public Material() : this(Shader.Normal) { }

    /// <summary>A material named after its shader.</summary>
    public Material(Shader shader) : this(shader.name, shader) { }

    public Material(string name, Shader shader)
    {
        this.name = name;
        this.shader = shader;
    }

    /// <summary>A copy of another material (same name and shader).</summary>
    public Material(Material source) : this(source.name, source.shader) { }

    public string name { get; set; }
    public Shader shader { get; set; }

    public override string ToString() => name;
}
