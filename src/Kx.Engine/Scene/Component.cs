namespace Kx.Engine.Scene;

/// <summary>
/// A piece of data or behaviour attached to one <see cref="SceneObject"/>. Plain components have no life
/// cycle of their own; derive from <see cref="Behaviour"/> for one.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform transform => sceneObject.transform;

    /// <summary>The object's name (shortcut for sceneObject.name).</summary>
    public string name { get => sceneObject.name; set => sceneObject.name = value; }

    /// <summary>True once the component (or its object) has been removed at the end of a frame.</summary>
    public bool IsGone { get; internal set; }

    /// <summary>Creation order over the whole world; used to order updates and drawing ties.</summary>
    public long CreationIndex { get; internal set; }

    internal void Attach(SceneObject o) => owner = o;

    public T? Get<T>() where T : class => sceneObject.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetInChildren<T>(includeInactive);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => sceneObject.World.DestroyLater(this);

    /// <summary>Removes this component at once.</summary>
    public void DestroyNow() => sceneObject.World.DestroyComponentNow(this);

    /// <summary>Called when the component is removed (behaviours also get OnDisable first).</summary>
    internal virtual void Removed() { }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}
