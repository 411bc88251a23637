using Kx.Engine;
using Kx.Engine.Audio;
using Kx.Engine.Rendering;
using Kx.Engine.Skeleton;
using Kx.Engine.Tweening;
using Kx.Engine.Ui;
using Kx.Net;
using Kx.Services.Desktop.Store;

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
        typeof(KxMgr), typeof(LuaMgr), typeof(NetworkMgr), typeof(AssetBundleMgr),
        typeof(Connector), typeof(Message), typeof(ByteBuf), typeof(DataAnimationCuve), typeof(GameUtils),
        typeof(SmartPool), typeof(EffectSpawner), typeof(PlayEffectByFrame), typeof(PlaySoundEffectByFrame),
        typeof(SkeletonController), typeof(AnimationData), typeof(AnimationCallback), typeof(BattleEffect), typeof(EffectVisual),
        typeof(LineRendererBattleEffect), typeof(BezierLines), typeof(BezierCurve), typeof(CurveMover),
        typeof(RemoteConfigUtils), typeof(AttributionUtils), typeof(SocialLoginUtils), typeof(PlatformLoginUtils),
        typeof(AdsUtils), typeof(AdState), typeof(ReviewUtils), typeof(RateNative), typeof(DeviceInfo),
        typeof(IAPMgr), typeof(StoreProductCollection), typeof(StoreProduct), typeof(StoreProductDefinition),
        typeof(StoreProductMetadata), typeof(StoreProductType),
    ];

    /// <summary>
    /// Engine and library types: math values, scene objects, resources, input keys, display values, the interface
    /// widgets, preferences, animation curves, the two waits, the battle presentation pieces (camera, renderers,
    /// materials, particles, skeletons, tweens, sounds) and the network library's packer, options, op codes,
    /// result codes and states.
    /// </summary>
    public static readonly IReadOnlyList<Type> lua_call_host =
    [
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect),
        typeof(SceneObject), typeof(Transform), typeof(SceneTemplate), typeof(BuiltIn), typeof(Preferences), typeof(LogLevel),
        typeof(AnimationCurve), typeof(CurveKey), typeof(WaitSeconds), typeof(WaitEndOfFrame),
        typeof(ScreenOrientation), typeof(Key), typeof(PointerButton),
        typeof(Canvas), typeof(RectLayout), typeof(Text), typeof(TextAnchor), typeof(Image), typeof(Button), typeof(Toggle),
        typeof(Dropdown), typeof(InputField), typeof(ScrollRect), typeof(Scrollbar), typeof(HorizontalLayoutGroup),
        typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(ContentSizeFitter), typeof(EventSystem),
        typeof(Camera), typeof(SpriteRenderer), typeof(LineRenderer), typeof(TrailRenderer), typeof(ParticleEmitter),
        typeof(ParticleRenderer), typeof(Material), typeof(Shader), typeof(BlendMode), typeof(SkeletonAnimator),
        typeof(SkeletonRenderer), typeof(Tween), typeof(Motion), typeof(TweenSequence), typeof(Ease), typeof(LoopMode),
        typeof(AudioSource), typeof(AudioClip),
        typeof(MessagePacker), typeof(ConnectorOptions), typeof(BaseOpCode), typeof(BaseLogicCode),
        typeof(ConnectionState), typeof(ConnectionProtocol),
    ];

    /// <summary>Services of the running world, published as instances: Clock (time), Display (screen), AppState (application),
    /// Input.</summary>
    internal static IEnumerable<(string Name, object Instance)> Services(World world) =>
    [
        (nameof(Clock), world.Clock), (nameof(Display), world.Display), (nameof(AppState), world.App), (nameof(Input), world.Input),
    ];
}
