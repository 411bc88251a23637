using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Host.Core;

namespace Kx.Host.Util;

/// <summary>
/// The single entry point of the object pools: one <see cref="Pool"/> per template, created on first use. Reach it
/// as <c>SmartPool.Instance</c>; its object "[singleton]" + full type name survives scene loads.
/// </summary>
public sealed class SmartPool : SingletonDontDestroy<SmartPool>
{
    /// <summary>Initial stack capacity of a pool made by <see cref="Spawn"/>.</summary>
    public const int DEFAULT_POOL_SIZE = 3;

    public Dictionary<SceneTemplate, Pool>? pools = new();

    /// <summary>Makes sure a pool exists for <paramref name="template"/>; creates no object.</summary>
    public void Init(string type, SceneTemplate? template, int quantify)
    {
        pools ??= new Dictionary<SceneTemplate, Pool>();
        if (template is not null && !pools.ContainsKey(template))
        {
            pools[template] = new Pool(type, template, quantify);
        }
    }

    /// <summary>An active object of the template at the world position and rotation, reused when one is free.</summary>
    public SceneObject Spawn(string type, SceneTemplate template, Vector3 position, Quaternion rotation)
    {
        Init(type, template, DEFAULT_POOL_SIZE);
        return pools![template].Spawn(position, rotation);
    }

    /// <summary>Returns an object to its pool; one that no pool made is destroyed at once, with a warning.</summary>
    public void Despawn(SceneObject obj)
    {
        if (obj.Get<PoolIdentify>() is { pool: { } pool })
        {
            pool.Despawn(obj);
            return;
        }
        XDebug.LogWarning(obj.name + " is not exist pool. It will be destroyed");
        obj.DestroyNow();
    }

    /// <summary>Returns every active object of the template's pool; nothing when the template has no pool.</summary>
    public void ReturnPool(SceneTemplate template)
    {
        if (pools is not null && pools.TryGetValue(template, out var pool))
        {
            pool.ReturnPool();
        }
    }
}
