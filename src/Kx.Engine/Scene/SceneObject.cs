namespace Kx.Engine.Scene;

/// <summary>
/// An object of the scene: a name, a <see cref="Transform"/> (always its first component) and further components.
/// It is active in the hierarchy when it and all its parents are active. New objects join the world that is
/// running (<see cref="World.Current"/>) and belong to the scene being loaded, unless kept across scene loads.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new(2);
    private bool selfActive = true;
    internal bool HierarchyActive = true;
    internal bool PendingDestroy;
    internal readonly World World;

    public SceneObject(string name = "Object") : this(name, World.Current) { }

    internal SceneObject(string name, World world)
    {
        this.World = world;
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        world.Register(this);
    }

    public string name { get; set; }
    public Transform transform { get; }

    /// <summary>The object's own switch, whatever its parents are.</summary>
    public bool activeSelf => selfActive;

    /// <summary>Active itself and all parents active.</summary>
    public bool activeInHierarchy => HierarchyActive;

    /// <summary>True once the object has been removed (at the end of the frame of a <see cref="Destroy"/>).</summary>
    public bool IsGone { get; internal set; }

    /// <summary>True when the object survives scene loads (only root objects can).</summary>
    public bool KeptAcrossScenes { get; internal set; }

    /// <summary>Creation order over the whole world.</summary>
    public long CreationIndex { get; internal set; }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>Switches the object on or off; behaviours below it get OnEnable/OnDisable and routines stop when it goes off.</summary>
    public void SetActive(bool value)
    {
        if (selfActive == value)
        {
            return;
        }

        selfActive = value;
        World.RefreshActive(this);
    }

    public T Add<T>() where T : Component, new() => (T)Add(typeof(T));

    public Component Add(Type type)
    {
        if (IsGone)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to removed object '{name}'.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        }

        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                            ?? throw new InvalidOperationException($"Cannot create {type.FullName}."));
        c.Attach(this);
        components.Add(c);
        World.ComponentAdded(c);
        return c;
    }

    /// <summary>The first component of the given type (or a type deriving from it), or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsGone)
            {
                return t;
            }
        }

        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsGone)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public T[] GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsGone)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    /// <summary>The first component of the type on this object or below it, depth-first in sibling order.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of the type on this object and below it, depth-first.</summary>
    public T[] GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy)
            {
                return;
            }

            foreach (var c in o.components)
            {
                if (c is T t && !c.IsGone)
                {
                    into.Add(t);
                }
            }

            foreach (var child in o.transform.children)
            {
                Collect(child.sceneObject, into, inactive);
            }
        }
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.Get<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Removes the object with its children and components at the end of the frame.</summary>
    public void Destroy() => World.DestroyLater(this);

    /// <summary>Removes the object with its children and components at once.</summary>
    public void DestroyNow() => World.DestroyObjectNow(this);

    /// <summary>Keeps this root object (and its children) alive when another scene is loaded.</summary>
    public void KeepAcrossScenes()
    {
        if (transform.parent is not null)
        {
            transform.SetParent(null);
        }

        KeptAcrossScenes = true;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => name;
}
