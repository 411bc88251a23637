using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Ui;

/// <summary>Walks of the UI part of the object tree: which canvas draws an object, rects from the parent chain, handler look-up.</summary>
internal static class UiTree
{
    /// <summary>The canvas that draws the object as part of its layer: the nearest canvas that is a layer of its own.</summary>
    public static Canvas? LayerOf(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.Get<Canvas>();
            if (c is not null && c.IsOwnLayer)
            {
                return c;
            }
        }
        return null;
    }

    public static Rect RectOf(SceneObject o)
    {
        var c = o.Get<Canvas>();
        if (c is not null && c.IsOwnLayer)
        {
            return c.RootRect;
        }

        var parent = o.transform.parent;
        if (parent is null)
        {
            var d = World.Current.Display;
            return new Rect(0, 0, d.Width, d.Height);
        }
        var pr = RectOf(parent.sceneObject);
        return o.Get<RectLayout>() is { } r ? r.ComputeRect(pr) : pr;
    }

    public static Rect RectWithin(SceneObject o, Transform ancestor, Rect ancestorRect)
    {
        if (o.transform == ancestor)
        {
            return ancestorRect;
        }

        var parent = o.transform.parent;
        if (parent is null)
        {
            return RectOf(o);
        }

        var pr = RectWithin(parent.sceneObject, ancestor, ancestorRect);
        return o.Get<RectLayout>() is { } r ? r.ComputeRect(pr) : pr;
    }

    /// <summary>The first active, enabled component of type T on the object or its parents (events bubble this way).</summary>
    public static T? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.Components)
            {
                if (c is T h && IsLive(c))
                {
                    return h;
                }
            }
        }
        return null;
    }

    /// <summary>True when the component still exists and, for a behaviour, is enabled on an active object.</summary>
    public static bool IsLive(object? handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => !c.IsGone && c.sceneObject.activeInHierarchy,
        _ => false,
    };

    /// <summary>True when <paramref name="ancestor"/> is the object or one of its parents.</summary>
    public static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject? o)
    {
        for (var t = o?.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
