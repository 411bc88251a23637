using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;

namespace Kx.Host.Util;

/// <summary>
/// Gives the materials of its object's mesh renderer the running application's shaders. When created it finds the
/// renderer (the skeleton renderer, else the first renderer on the object); when it starts it notes each shared
/// material's shader name and gives the material the application's shader of that name (<see cref="Shader.Find"/>).
/// A material whose shader name the application does not know keeps its shader, with a warning.
/// </summary>
public class ReApplyShaders : Behaviour
{
    public Renderer? meshRenderer;

    protected override void OnCreate() => meshRenderer = Get<SkeletonRenderer>() ?? Get<Renderer>();

    protected override void OnStart()
    {
        if (meshRenderer is null)
        {
            return;
        }

        foreach (var material in meshRenderer.sharedMaterials)
        {
            if (material is null)
            {
                continue;
            }

            var shaderName = material.shader.name;
            if (Shader.Find(shaderName) is { } shader)
            {
                material.shader = shader;
            }
            else
            {
                Log.Warning($"No shader '{shaderName}' in the application; material '{material.name}' keeps its own.", this);
            }
        }
    }
}
