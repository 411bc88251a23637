using Kx.Engine;
using Kx.Engine.Audio;
using Kx.Engine.Maths;
using Kx.Engine.Platform;
using Kx.Engine.Rendering;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;
using Kx.Engine.Tweening;
using Kx.Engine.Ui;
using Kx.Host.BattleFx;
using Kx.Host.Content;
using Kx.Host.Gestures;
using Kx.Host.Network;
using Kx.Host.Platform;
using Kx.Host.Services;
using Kx.Host.Store;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Config;
using Kx.Host.UiTest;
using Kx.Host.Util;
using Kx.Net.Buffers;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Host.Core;

/// <summary>
/// What the scripts may reach: an allow list read when the host is built. The bindings generator
/// (src/Kx.Bindings.Generator) binds every type of the three type lists — a Lua global named after the type (static
/// members, constants, <c>T(...)</c> constructs) and the members of its objects — and accepts a Lua function wherever a
/// member takes one of the <see cref="HostCallLua"/> callback shapes. Members of the <see cref="BlackList"/>, members
/// marked <see cref="NotForScriptsAttribute"/>, and members whose types lead to reflection, processes, native code
/// or files are never generated; neither is any member the generator cannot bind, and that fails the build unless
/// <see cref="LeftOut"/> names it (the list of what was left out is <c>GeneratedBindings.Skipped</c>). To export a
/// type, add <c>typeof(T)</c> to a list.
/// </summary>
public static class OstraCustomExport
{
    /// <summary>The host's own managers and tools.</summary>
    public static readonly IReadOnlyList<Type> LuaCallAssembly =
    [
        typeof(KxMgr), typeof(LuaMgr), typeof(NetworkMgr), typeof(AssetBundleMgr),
        typeof(Connector), typeof(Message), typeof(ByteBuf), typeof(DataAnimationCuve), typeof(GameUtils),
        typeof(SmartPool), typeof(EffectSpawner), typeof(PlayEffectByFrame), typeof(PlaySoundEffectByFrame),
        typeof(SkeletonController), typeof(AnimationData), typeof(AnimationCallback), typeof(BattleEffect), typeof(EffectVisual),
        typeof(LineRendererBattleEffect), typeof(BezierLines), typeof(BezierCurve), typeof(CurveMover),
        typeof(RemoteConfigUtils), typeof(AttributionUtils), typeof(SocialLoginUtils), typeof(PlatformLoginUtils),
        typeof(AdsUtils), typeof(AdState), typeof(ReviewUtils), typeof(RateNative), typeof(DeviceInfo),
        typeof(ServiceOperation),
        typeof(IAPMgr), typeof(StoreProductCollection), typeof(StoreProduct), typeof(StoreProductDefinition),
        typeof(StoreProductMetadata), typeof(StoreProductType),
        typeof(GoogleScript), typeof(GenConfigUI), typeof(GenConfigUI.PropertyData), typeof(List<GenConfigUI.PropertyData>),
        typeof(RunBattleController),
        typeof(TavrinMgr), typeof(GameUserData), typeof(IAPResponse), typeof(IAPResponseCode), typeof(StartSceneController),
        typeof(AutoTest), typeof(FingerTap), typeof(PackagedFileReader),
    ];

    /// <summary>
    /// Engine and library types: math values, scene objects, resources, input keys, display values, the interface
    /// widgets, preferences, animation curves, the two waits, the battle presentation pieces (camera, renderers,
    /// materials, particles, skeletons, sounds), the world's services (time, screen, application, input), lists of
    /// ints and strings, and the network library's packer, options, op codes, result codes and states.
    /// </summary>
    public static readonly IReadOnlyList<Type> lua_call_host =
    [
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect),
        typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(SceneTemplate),
        typeof(BuiltIn), typeof(Preferences), typeof(LogLevel), typeof(HttpRequest), typeof(HttpRequestState),
        typeof(AnimationCurve), typeof(CurveKey), typeof(WaitSeconds), typeof(WaitEndOfFrame),
        typeof(Clock), typeof(Display), typeof(AppState), typeof(Input),
        typeof(ScreenOrientation), typeof(Key), typeof(PointerButton),
        typeof(Canvas), typeof(RectLayout), typeof(Text), typeof(TextAnchor), typeof(Image), typeof(Button), typeof(Toggle),
        typeof(Dropdown), typeof(InputField), typeof(ScrollRect), typeof(Scrollbar), typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(ContentSizeFitter), typeof(EventSystem),
        typeof(UiEvent), typeof(UiEvent<bool>), typeof(UiEvent<float>), typeof(UiEvent<int>), typeof(UiEvent<string>),
        typeof(Camera), typeof(SpriteRenderer), typeof(LineRenderer), typeof(TrailRenderer), typeof(ParticleEmitter),
        typeof(ParticleRenderer), typeof(Material), typeof(Shader), typeof(BlendMode), typeof(SkeletonAnimator),
        typeof(SkeletonRenderer),
        typeof(AudioSource), typeof(AudioClip),
        typeof(List<int>), typeof(List<string>), typeof(ButtonDataTool), typeof(AnalyticsEntry),
        typeof(MessagePacker), typeof(ConnectorOptions), typeof(BaseOpCode), typeof(BaseLogicCode),
        typeof(ConnectionState), typeof(ConnectionProtocol),
    ];

    /// <summary>The tweening library: its entry points, tweens and sequences, eases and loop modes.</summary>
    public static readonly IReadOnlyList<Type> tween_lua_call_host_list =
    [
        typeof(Tween), typeof(Motion), typeof(TweenSequence), typeof(Ease), typeof(LoopMode),
    ];

    /// <summary>Callback shapes the scripts may pass as Lua functions (the routine shape, IEnumerator, is always taken).</summary>
    public static readonly IReadOnlyList<Type> HostCallLua =
    [
        typeof(Action), typeof(Action<float>), typeof(Func<bool>), typeof(Func<double, double, double>), typeof(Action<string>),
        typeof(Action<string, string>), typeof(Action<int, string, string>), typeof(Action<int, string, string, string>),
        typeof(Action<int>), typeof(Action<int, int>), typeof(Action<int, string>), typeof(Action<string, bool, string>),
        typeof(Action<double>), typeof(Action<Vector2>), typeof(Action<string, string, LogLevel>), typeof(Action<bool>),
        typeof(ConnectionEvent), typeof(Action<Message>), typeof(Action<Color>), typeof(Func<Color>), typeof(Action<HttpRequest>),
        typeof(Action<StoreProduct, string>),
    ];

    /// <summary>
    /// Members left out of the bindings, as "Namespace.Type.Member" or "Namespace.Type.Member(ParameterTypes)": members
    /// that write or delete files outside the guarded helpers, or hand out the host's own machinery.
    /// </summary>
    public static readonly IReadOnlyList<string> BlackList =
    [
        "Kx.Host.Core.LuaMgr.Env",
        "Kx.Engine.Platform.Preferences.Open",
        "Kx.Engine.Platform.Preferences.Close",
    ];

    // Reasons several LeftOut entries share.
    private const string Generic = "generic method (none is bound)";
    private const string GenericByType = "generic method (none is bound); scripts pass typeof(T) to the overload that takes a type";
    private const string ListCallback = "takes a delegate shape not in HostCallLua; scripts loop over the list in Lua";
    private const string Event = "event; scripts use the callback fields and UI events instead";

    /// <summary>
    /// Members the generator cannot bind that scripts do without, each with why. Any other member it cannot bind fails
    /// the build (KXB001), so a member never stops reaching the scripts unnoticed; an entry that matches nothing fails
    /// it too (KXB002). An entry names the member where it is declared, as declared: "Type.Member(ParameterTypes)" for
    /// one overload (Type without namespace or type arguments: "List.Find(Predicate&lt;T&gt;)"), "Type.Member" for all.
    /// Members of the <see cref="BlackList"/> and members marked <see cref="NotForScriptsAttribute"/> need no entry.
    /// </summary>
    public static readonly IReadOnlyList<(string Member, string Reason)> LeftOut =
    [
        ("KxMgr.Tls11ClientFactory(Uri, IReadOnlyList<SslApplicationProtocol>)",
            "the TLS settings of the host's own HTTPS connections (System.Net.Security)"),
        ("Connector.RegisterReceiver(short, Inbound, OnMessageReceived)",
            "the handler classes' form; scripts get every message through NetworkMgr.ReceivePkgHandle"),
        ("MessagePacker.ReleaseReceiveMessages(ReadOnlySpan<Message?>)",
            "takes a span (ref struct); scripts give messages back one at a time with ReleaseReceiveMessage"),
        ("Color.TryParseHex(string, Color)", "out parameter; scripts build colours from their components"),
        ("SceneObject.Add()", GenericByType),
        ("SceneObject.Get()", GenericByType),
        ("SceneObject.TryGet(T)", Generic),
        ("SceneObject.GetAll()", Generic),
        ("SceneObject.GetInChildren(bool)", Generic),
        ("SceneObject.GetAllInChildren(bool)", Generic),
        ("SceneObject.GetInParent()", Generic),
        ("Component.Get()", GenericByType),
        ("Component.GetInChildren(bool)", Generic),
        ("Display.Resized", Event + " (scripts read Width and Height)"),
        ("SkeletonAnimator.EventFired", Event + " (AnimationCallback)"),
        ("SkeletonAnimator.Completed", Event + " (AnimationCallback)"),
        ("List.ConvertAll(Converter<T, TOutput>)", Generic),
        ("List.Exists(Predicate<T>)", ListCallback),
        ("List.Find(Predicate<T>)", ListCallback),
        ("List.FindAll(Predicate<T>)", ListCallback),
        ("List.FindIndex(Predicate<T>)", ListCallback),
        ("List.FindIndex(int, Predicate<T>)", ListCallback),
        ("List.FindIndex(int, int, Predicate<T>)", ListCallback),
        ("List.FindLast(Predicate<T>)", ListCallback),
        ("List.FindLastIndex(Predicate<T>)", ListCallback),
        ("List.FindLastIndex(int, Predicate<T>)", ListCallback),
        ("List.FindLastIndex(int, int, Predicate<T>)", ListCallback),
        ("List.ForEach(Action<T>)", ListCallback),
        ("List.RemoveAll(Predicate<T>)", ListCallback),
        ("List.Sort(Comparison<T>)", ListCallback),
        ("List.TrueForAll(Predicate<T>)", ListCallback),
    ];

    /// <summary>Types the export list will name once the issues that build them land (none are left).</summary>
    public static readonly IReadOnlyList<string> StillToCome = [];

    /// <summary>Services of the running world, published as instances: Clock (time), Display (screen), AppState (application),
    /// Input.</summary>
    internal static IEnumerable<(string Name, object Instance)> Services(World world) =>
    [
        (nameof(Clock), world.Clock), (nameof(Display), world.Display), (nameof(AppState), world.App), (nameof(Input), world.Input),
    ];
}
