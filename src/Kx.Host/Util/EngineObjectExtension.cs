using Kx.Engine.Scene;

namespace Kx.Host.Util;

public static class EngineObjectExtension
{
    /// <summary>True when <paramref name="o"/> is null or a scene object or component that has been removed.</summary>
    public static bool IsNull(this object? o) => o switch
    {
        null => true,
        SceneObject so => so.IsGone,
        Component c => c.IsGone,
        _ => false,
    };
}
