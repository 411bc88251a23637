using Kx.Engine;
using Kx.Engine.Ui;

namespace Kx.Host;

/// <summary>
/// What the scripts may reach of the CLR. Every type listed is a Lua global named after the type (static members,
/// constructors, enum values); the running world's services are globals holding the instance, named after their
/// type. Everything else — other types, assemblies, reflection — stays out of reach (see <see cref="ScriptSandbox"/>).
/// Lua functions become host callbacks wherever a member takes a delegate.
/// </summary>
public static class OstraCustomExport
{
    /// <summary>The host's own managers and tools.</summary>
    public static readonly IReadOnlyList<Type> LuaCallAssembly =
    [
        typeof(KxMgr), typeof(LuaMgr), typeof(AssetBundleMgr), typeof(GameUtils),
    ];

    /// <summary>Engine types: math values, scene objects, resources, input keys, display values and the interface widgets.</summary>
    public static readonly IReadOnlyList<Type> lua_call_host =
    [
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect),
        typeof(SceneObject), typeof(Transform), typeof(SceneTemplate), typeof(BuiltIn),
        typeof(ScreenOrientation), typeof(Key), typeof(PointerButton),
        typeof(Canvas), typeof(RectLayout), typeof(Text), typeof(TextAnchor), typeof(Image), typeof(Button), typeof(Toggle),
        typeof(Dropdown), typeof(InputField), typeof(ScrollRect), typeof(Scrollbar), typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(ContentSizeFitter), typeof(EventSystem),
    ];

    /// <summary>Services of the running world, published as instances: Clock (time), Display (screen), AppState (application), Input.</summary>
    internal static IEnumerable<(string Name, object Instance)> Services(World world) =>
    [
        (nameof(Clock), world.Clock), (nameof(Display), world.Display), (nameof(AppState), world.App), (nameof(Input), world.Input),
    ];
}
