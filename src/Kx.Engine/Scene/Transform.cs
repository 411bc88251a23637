using Kx.Engine.Maths;

namespace Kx.Engine.Scene;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to the parent, and the parent/children
/// tree in sibling order. World values are derived from the parent chain on each read.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> kids = new();
    private Transform? parentT;

    public Vector3 localPosition { get; set; }
    public Quaternion localRotation { get; set; } = Quaternion.identity;
    public Vector3 localScale { get; set; } = Vector3.one;

    public Transform? parent => parentT;
    public IReadOnlyList<Transform> children => kids;
    public int childCount => kids.Count;
    public Transform GetChild(int index) => kids[index];

    /// <summary>The topmost transform of this chain.</summary>
    public Transform root { get { var t = this; while (t.parentT is not null) { t = t.parentT; } return t; } }

    public Vector3 position
    {
        get => parentT is null ? localPosition : parentT.TransformPoint(localPosition);
        set => localPosition = parentT is null ? value : parentT.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentT is null ? localRotation : parentT.rotation * localRotation;
        set => localRotation = parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 localEulerAngles { get => localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }
    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>World scale as the product of the chain's scales (exact without rotated, non-uniform parents).</summary>
    public Vector3 lossyScale => parentT is null ? localScale : Vector3.Scale(parentT.lossyScale, localScale);

    public Vector3 TransformPoint(Vector3 local) => position + rotation * Vector3.Scale(lossyScale, local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var v = Quaternion.Inverse(rotation) * (world - position);
        return new(s.x == 0 ? 0 : v.x / s.x, s.y == 0 ? 0 : v.y / s.y, s.z == 0 ? 0 : v.z / s.z);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root). With keepWorld the world
    /// placement stays and the local one is recomputed; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parentT)
        {
            return;
        }

        for (var t = newParent; t is not null; t = t.parentT)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"Cannot put '{name}' under its own child '{newParent!.name}'.");
            }
        }

        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (keepWorld) { wp = position; wr = rotation; ws = lossyScale; }
        parentT?.kids.Remove(this);
        parentT = newParent;
        newParent?.kids.Add(this);
        if (newParent is not null)
        {
            sceneObject.KeptAcrossScenes = false;
        }

        if (keepWorld)
        {
            rotation = wr;
            position = wp;
            var ps = parentT?.lossyScale ?? Vector3.one;
            localScale = new(ps.x == 0 ? 0 : ws.x / ps.x, ps.y == 0 ? 0 : ws.y / ps.y, ps.z == 0 ? 0 : ws.z / ps.z);
        }
        sceneObject.World.RefreshActive(sceneObject);
    }

    /// <summary>Position among the parent's children (or among the world's roots for a root).</summary>
    public int SiblingIndex
    {
        get => parentT is null ? 0 : parentT.kids.IndexOf(this);
        set
        {
            if (parentT is null)
            {
                return;
            }

            parentT.kids.Remove(this);
            parentT.kids.Insert(Math.Clamp(value, 0, parentT.kids.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a path of child names such as "Panel/List/Item"; null when a step is missing.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var k in t.kids)
            {
                if (k.name == part && !k.IsGone) { next = k; break; }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }
        return t;
    }

    /// <summary>"/Root/Child/Grandchild" from the topmost parent.</summary>
    public string Path => parentT is null ? "/" + name : parentT.Path + "/" + name;

    internal void DetachFromParent() { parentT?.kids.Remove(this); parentT = null; }
}
