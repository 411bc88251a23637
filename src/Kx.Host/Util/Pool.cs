using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Scene;

namespace Kx.Host.Util;

/// <summary>
/// The objects of one template. All of them, active or not, hang under the container "template name_pool" below
/// the <see cref="SmartPool"/> object; switched-off ones wait on a stack (last returned, first reused). New objects
/// are named template name + "_00" … "_09", then "_10", "_11", ….
/// </summary>
public sealed class Pool
{
    private int nextId;
    private readonly string type;
    private readonly Stack<SceneObject> inactive;
    private readonly Transform container;
    private SceneTemplate? template;

    public Pool(string type, SceneTemplate template, int initQuantify)
    {
        this.type = type;
        this.template = template;
        var holder = new SceneObject(template.name + "_pool");
        holder.transform.SetParent(SmartPool.Instance?.transform, keepWorld: false);
        container = holder.transform;
        inactive = new Stack<SceneObject>(Math.Max(0, initQuantify));
    }

    /// <summary>The label given at creation.</summary>
    public string Type => type;

    /// <summary>An active object at the world position and rotation: the last returned one still alive, else a new one.</summary>
    public SceneObject Spawn(Vector3 position, Quaternion rotation)
    {
        SceneObject? obj = null;
        while (inactive.Count > 0)
        {
            var candidate = inactive.Pop();
            if (!candidate.IsGone) { obj = candidate; break; }
        }
        if (obj is null)
        {
            var source = template ?? throw new InvalidOperationException("This pool was destroyed; it makes no more objects.");
            obj = source.Instantiate(position, rotation);
            obj.name = source.name + (nextId < 10 ? "_0" : "_") + nextId;
            nextId++;
            var id = obj.Get<PoolIdentify>();
            if (id is not null)
            {
                Log.Info("PoolIdentify exist in object: " + obj.name);
            }
            else
            {
                id = obj.Add<PoolIdentify>();
            }

            id.pool = this;
            obj.transform.SetParent(container, keepWorld: false);
        }
        obj.transform.SetPositionAndRotation(position, rotation);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Switches the object off and keeps it for reuse.</summary>
    public void Despawn(SceneObject obj)
    {
        obj.SetActive(false);
        inactive.Push(obj);
        obj.transform.SetParent(container, keepWorld: false);
    }

    /// <summary>Destroys the pool's objects and its container; the pool makes nothing afterwards.</summary>
    public void DestroyAll()
    {
        template = null;
        inactive.Clear();
        foreach (var child in container.children.ToArray())
        {
            child.sceneObject.DestroyNow();
        }

        container.sceneObject.DestroyNow();
    }

    /// <summary>Whether the container still exists.</summary>
    public bool CheckPoolExist() => !container.IsGone && !container.sceneObject.IsGone;

    /// <summary>Returns every active object; inactive ones stay as they are.</summary>
    public void ReturnPool()
    {
        foreach (var child in container.children.ToArray())
        {
            if (child.sceneObject.activeSelf)
            {
                Despawn(child.sceneObject);
            }
        }
    }
}
