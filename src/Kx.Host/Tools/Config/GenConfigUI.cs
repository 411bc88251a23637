using Kx.Engine.Scene;

namespace Kx.Host.Tools.Config;

/// <summary>
/// Ties a user-interface object to its script view (<see cref="link"/>, relative to <see cref="GenController.ostraUrl"/>)
/// and lists the object's named parts so the scripts reach them by name. It also derives the view's config class
/// file (<see cref="nameConfig"/>); the three generation operations have no effect in this system.
/// </summary>
public sealed class GenConfigUI : Component
{
    /// <summary>The folder under the script-data folder that holds the views' config classes.</summary>
    public const string ConfigFolder = "lua/client/data/CS/Config/";

    /// <summary>The view's script file, relative to the script-data folder, with "/" and ending in ".lua".</summary>
    public string link = "";
    /// <summary>The object the parts belong to; read through <see cref="Root"/>.</summary>
    public Transform? root;
    /// <summary>The named parts, in scene order.</summary>
    public List<PropertyData> propertyDatas = [];

    /// <summary><see cref="root"/>, else this component's own transform, which is then kept as the root.</summary>
    public Transform Root
    {
        get => root ??= transform;
        set => root = value;
    }

    /// <summary>The full path of the view's script file.</summary>
    public string linkFileConfig => GenController.ostraUrl + link;

    /// <summary>The view's class name: the link without ".lua", last piece after "/" ("ui/shop/Shop.lua" → "Shop").</summary>
    public string ClassName => ClassNameOf(link);

    /// <summary>The path of the view's config class file.</summary>
    public string nameConfig => GenController.ostraUrl + ConfigFolder + ClassName + ".lua";

    public static string ClassNameOf(string link)
    {
        var name = link.Replace(".lua", "", StringComparison.Ordinal);
        return name[(name.LastIndexOf('/') + 1)..];
    }

    /// <summary>Declared for writing the view's config class; has no effect in this system.</summary>
    public void GenUIConfig() { }

    /// <summary>Declared for writing the config class (as a popup's when <paramref name="popup"/>); has no effect.</summary>
    public void GenConfig(bool popup) { }

    /// <summary>Declared for writing the config class again; has no effect in this system.</summary>
    public void ReGenConfig() { }

    /// <summary>One named part of the view: the name the scripts use ("" when new), its component and its object.</summary>
    public sealed class PropertyData
    {
        public string propertyName = "";
        public Component? component;
        public SceneObject? sceneObject;
    }
}
