using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Kx.Engine.Scene;
using Kx.Host.Core;

namespace Kx.Host.Tests.Bridge;

/// <summary>
/// Every naming exemption (the IDE1006 suppressions of each library's ScriptFacingNames.cs) names a member that is
/// read by its spelling: one the bindings generator bound from the export list (scripts reach it), a field that a
/// scene or template file of content/ sets, or a member of a stored file's JSON contract. The one other reason is a
/// public member of a type on <see cref="NamedInterfaces"/>. An exemption that names anything else (a private or
/// internal member above all) is a name kept by habit: rename the member instead.
/// </summary>
public sealed partial class ScriptFacingNamesTests
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.DeclaredOnly;

    /// <summary>The roots of the stored files whose members are read and written by their names through System.Text.Json,
    /// each with the options its code uses (fields included or not). Their members' types are walked from here.</summary>
    private static readonly (Type Root, JsonSerializerOptions Options, string File)[] StoredFiles =
    [
        (typeof(Kx.Host.Tools.Analytics.Analytic.AnalyticData), Kx.Host.Tools.Analytics.AnalyticJson.Default.Options,
            "AnalyticTool/config/analytic/*.json (battle results)"),
        (typeof(Kx.Host.Content.LocalizationSettings), WithFields, "AnalyticTool/config/localization_config.json"),
        (typeof(List<Kx.Host.Tools.Config.FilterConfigGenerator.HeroCsvFile>), Properties, "Ostra/csv/client/csv_hero_config.json"),
    ];

    /// <summary>
    /// Public types whose public member names are an interface fixed elsewhere, the game's own, though no script, scene
    /// file or stored file of this checkout reads them: the balancing tools' models and panels, the battle presentation
    /// data, the localization and UI test tools, the store listener, the engine types named like the game engine's
    /// (sprites, skeleton tracks and files, pointer data, tweeners) and the network library's. One line per type, so a
    /// new exemption elsewhere fails; a type here that no longer needs the line fails too.
    /// </summary>
    private static readonly HashSet<Type> NamedInterfaces =
    [
        // The balancing tools
        typeof(Kx.Host.Tools.Analytics.Analytic), typeof(Kx.Host.Tools.Analytics.Analytic.HeroDataAnalytic),
        typeof(Kx.Host.Tools.Analytics.Analytic.Team), typeof(Kx.Host.Tools.Analytics.BattleFileWriter),
        typeof(Kx.Host.Tools.Analytics.BossTool), typeof(Kx.Host.Tools.Analytics.ConverAnimSoundCsvConfig),
        typeof(Kx.Host.Tools.Analytics.DungeonTool), typeof(Kx.Host.Tools.Analytics.Formation),
        typeof(Kx.Host.Tools.Analytics.FormationController.Companion), typeof(Kx.Host.Tools.Analytics.FormationController.HeroInfo),
        typeof(Kx.Host.Tools.Analytics.FormationController.Linking), typeof(Kx.Host.Tools.Analytics.FormationModel),
        typeof(Kx.Host.Tools.Analytics.FormationSideModel), typeof(Kx.Host.Tools.Analytics.GenPower),
        typeof(Kx.Host.Tools.Analytics.LuaController), typeof(Kx.Host.Tools.Analytics.SummonerData),
        typeof(Kx.Host.Tools.Analytics.WinRate), typeof(Kx.Host.Tools.Config.ConfigClassPanel), typeof(Kx.Host.Tools.Config.GenController),
        typeof(Kx.Host.Tools.Config.HeroConfigTables), typeof(Kx.Host.Tools.Config.HeroInfo), typeof(Kx.Host.Tools.Config.HeroSelectedData),
        typeof(Kx.Host.Tools.Config.HeroSelectionModel), typeof(Kx.Host.Tools.Config.IntRange),
        typeof(Kx.Host.Tools.Config.TeamInfoController), typeof(Kx.Host.Tools.Config.TeamInfoModel),
        // Battle presentation
        typeof(Kx.Host.BattleFx.BattleLayerUpdater), typeof(Kx.Host.BattleFx.EffectData), typeof(Kx.Host.BattleFx.FrameData),
        typeof(Kx.Host.BattleFx.FxParentData), typeof(Kx.Host.BattleFx.ParticleBattleLayerUpdater), typeof(Kx.Host.BattleFx.QueueAction),
        typeof(Kx.Host.BattleFx.ScreenShotMovie), typeof(Kx.Host.BattleFx.SkeletonBattleEffect),
        typeof(Kx.Host.BattleFx.SkeletonBattleLayerUpdater), typeof(Kx.Host.BattleFx.SoundEffectData),
        typeof(Kx.Host.BattleFx.SoundFrameData), typeof(Kx.Host.BattleFx.SoundQueueAction),
        typeof(Kx.Host.BattleFx.SpriteBattleLayerUpdater), typeof(Kx.Host.Util.PoolIdentify), typeof(Kx.Host.Util.ReApplyShaders),
        // Localization, UI tests, logging, the store
        typeof(Kx.Host.Content.LanguageData), typeof(Kx.Host.Content.LanguageGenCtrl), typeof(Kx.Host.Content.LanguageGenCtrl.Language),
        typeof(Kx.Host.Content.LocalizationHelper), typeof(Kx.Host.UiTest.DetectInputField), typeof(Kx.Host.UiTest.DetectSprite),
        typeof(Kx.Host.UiTest.DetectText), typeof(Kx.Host.UiTest.TestCaseData), typeof(Kx.Host.UiTest.TestStep),
        typeof(Kx.Host.Core.XDebug), typeof(Kx.Host.Store.IAPListener),
        // The engine
        typeof(Kx.Engine.Rendering.Sprite), typeof(Kx.Engine.Rendering.Vertex), typeof(Kx.Engine.Skeleton.AnimationTrack),
        typeof(Kx.Engine.Skeleton.BoneData), typeof(Kx.Engine.Skeleton.BoneTimeline), typeof(Kx.Engine.Skeleton.SkeletonAnimationData),
        typeof(Kx.Engine.Skeleton.SkeletonData), typeof(Kx.Engine.Skeleton.SkeletonEvent), typeof(Kx.Engine.Skeleton.SlotAttachment),
        typeof(Kx.Engine.Skeleton.SlotData), typeof(Kx.Engine.Skeleton.SlotTimeline), typeof(Kx.Engine.Tweening.Tweener<>),
        typeof(Kx.Engine.Ui.CanvasScaler), typeof(Kx.Engine.Ui.Padding), typeof(Kx.Engine.Ui.PointerInfo), typeof(Kx.Engine.Ui.ToggleGroup),
        typeof(Kx.Engine.Ui.ValueLabel),
        // The network library
        typeof(Kx.Net.Buffers.Inbound), typeof(Kx.Net.Buffers.Outbound), typeof(Kx.Net.Delivery.PingHistoryManager),
        typeof(Kx.Net.Transports.AbstractConnection),
    ];

    private static JsonSerializerOptions WithFields => new() { IncludeFields = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    private static JsonSerializerOptions Properties => new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    private static readonly string[] Libraries = ["Kx.Host", "Kx.Engine", "Kx.Net", "Kx.Services.Desktop"];

    public static TheoryData<string> Projects => new(Libraries);

    [Theory]
    [MemberData(nameof(Projects))]
    public void Every_exemption_names_a_member_scripts_scene_files_or_stored_files_read_by_its_spelling(string project)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == project);
        var reached = Reached();
        var kept = new List<string>();
        foreach (var (kind, id) in Exemptions(project))
        {
            var target = Resolve(assembly, kind, id);
            Assert.True(target is not null, $"{project}: the exemption of {kind}:{id} names nothing");
            if (!reached.Contains(Key(target)) && !OnNamedInterface(target))
            {
                kept.Add(kind + ":" + id);
            }
        }

        Assert.True(kept.Count == 0, $"{project}/ScriptFacingNames.cs exempts {kept.Count} names no script, scene file or stored file "
            + "reads by their spelling; rename them instead:\n" + string.Join("\n", kept));
    }

    [Fact]
    public void Every_named_interface_type_still_has_an_exemption_that_only_it_accounts_for()
    {
        var reached = Reached();
        var needed = Libraries.SelectMany(project =>
        {
            var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == project);
            return Exemptions(project).Select(e => Resolve(assembly, e.Kind, e.Id)!);
        }).Where(t => !reached.Contains(Key(t)) && OnNamedInterface(t)).Select(t => Definition(t as Type ?? t.DeclaringType!)).ToHashSet();
        Assert.Empty(NamedInterfaces.Where(t => !needed.Contains(t)).Select(t => t.FullName));
    }

    [Fact]
    public void The_check_finds_members_of_each_kind_of_reader()
    {
        var reached = Reached();
        // Bound from the export list, set by a scene file, part of a stored file.
        Assert.Contains(Key(typeof(KxMgr).GetField(nameof(KxMgr.isPVE))!), reached);
        Assert.Contains(Key(typeof(Kx.Engine.Ui.Text).GetProperty(nameof(Kx.Engine.Ui.Text.fontSize))!), reached);
        Assert.Contains(Key(typeof(Kx.Host.Content.LocalizationSettings).GetField("documentId")!), reached);
        // A private field is none of these.
        Assert.DoesNotContain(Key(typeof(KxMgr).GetFields(BindingFlags.NonPublic | BindingFlags.Instance).First()), reached);
    }

    /// <summary>The (kind, documentation id) of every IDE1006 exemption in the project's ScriptFacingNames.cs.</summary>
    private static List<(string Kind, string Id)> Exemptions(string project)
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Root, "src", project, "ScriptFacingNames.cs"));
        return Exemption().Matches(text).Select(m => (m.Groups["kind"].Value, m.Groups["id"].Value)).ToList();
    }

    [GeneratedRegex("""SuppressMessage\("Style", "IDE1006",[^)]*?Target = "~(?<kind>[A-Z]):(?<id>[^"]+)"\)""")]
    private static partial Regex Exemption();

    private static MemberInfo? Resolve(Assembly assembly, string kind, string id)
    {
        if (kind == "T")
        {
            return TypeById(assembly, id);
        }

        var dot = id.LastIndexOf('.');
        return TypeById(assembly, id[..dot])?.GetMember(id[(dot + 1)..], Declared).SingleOrDefault();
    }

    private static Type? TypeById(Assembly assembly, string id) =>
        assembly.GetTypes().SingleOrDefault(t => t.FullName is { } n && n.Replace('+', '.') == id);

    /// <summary>A public member (or the type itself) of a public type on <see cref="NamedInterfaces"/>.</summary>
    private static bool OnNamedInterface(MemberInfo m)
    {
        if (m is Type t)
        {
            return t.IsVisible && NamedInterfaces.Contains(Definition(t));
        }

        var isPublic = m switch
        {
            FieldInfo f => f.IsPublic,
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsPublic,
            MethodBase b => b.IsPublic,
            _ => false,
        };
        return isPublic && m.DeclaringType!.IsVisible && NamedInterfaces.Contains(Definition(m.DeclaringType));
    }

    private static Type Definition(Type t) => t.IsGenericType ? t.GetGenericTypeDefinition() : t;

    private static string Key(MemberInfo m) => m is Type t ? "T:" + t.FullName : m.DeclaringType!.FullName + "." + m.Name;

    /// <summary>Every member read by its spelling: bound for scripts, set by a scene file, or stored.</summary>
    private static HashSet<string> Reached()
    {
        var reached = new HashSet<string>(StringComparer.Ordinal);
        Bound(reached);
        SceneFields(reached);
        foreach (var (root, options, _) in StoredFiles)
        {
            Contract(root, options, reached, new HashSet<Type>());
        }

        return reached;
    }

    /// <summary>What the bindings generator made of the export list: each bound type, and each bound member on the type
    /// that declares it (a member bound through a derived type counts for its declaring type). The lists' own names
    /// (lua_call_host, ...) are the export list's.</summary>
    private static void Bound(HashSet<string> reached)
    {
        foreach (var field in typeof(OstraCustomExport).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            reached.Add(Key(field));
        }

        foreach (var info in GeneratedBindings.Types)
        {
            reached.Add(Key(info.Type));
            var names = GeneratedBindings.Members.Where(m => m.StartsWith(info.Name + ".", StringComparison.Ordinal))
                .Select(m => m[(info.Name.Length + 1)..m.IndexOf(' ')]).ToHashSet(StringComparer.Ordinal);
            for (var t = info.Type; t is not null; t = t.BaseType)
            {
                foreach (var m in t.GetMembers(Declared).Where(m => names.Contains(m.Name)))
                {
                    reached.Add(Key(m));
                }
            }
        }
    }

    /// <summary>The members the scene and template files of content/ set: a component's keys, and the keys of the objects
    /// (and arrays of objects) in their values, by the member types they fill.</summary>
    private static void SceneFields(HashSet<string> reached)
    {
        ComponentTypes.Register(typeof(KxMgr).Assembly);
        var files = new[] { "scenes", "templates" }.SelectMany(f => Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, f), "*.json",
            SearchOption.AllDirectories));
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Components(doc.RootElement, reached);
        }
    }

    private static void Components(JsonElement e, HashSet<string> reached)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                Components(item, reached);
            }
            return;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
            && ComponentTypes.Find(t.GetString()!, out _) is { } component)
        {
            Values(component, e, reached);
            return;
        }

        foreach (var p in e.EnumerateObject())
        {
            Components(p.Value, reached);
        }
    }

    // The keys of an object that fills a value of `type`, and the objects below them.
    private static void Values(Type type, JsonElement e, HashSet<string> reached)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var item = ElementType(type);
            foreach (var x in e.EnumerateArray())
            {
                Values(item, x, reached);
            }
            return;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var p in e.EnumerateObject())
        {
            var member = (MemberInfo?)type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (member is not null)
            {
                reached.Add(Key(member));
                Values(member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType, p.Value, reached);
            }
        }
    }

    private static Type ElementType(Type type) =>
        type.IsArray ? type.GetElementType()!
        : type.GetInterfaces().Append(type).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            ?.GetGenericArguments()[0] ?? typeof(object);

    /// <summary>The members of <paramref name="type"/>'s JSON contract under <paramref name="options"/>, and of the types
    /// of its members, their elements and dictionary values.</summary>
    private static void Contract(Type type, JsonSerializerOptions options, HashSet<string> reached, HashSet<Type> seen)
    {
        if (!seen.Add(type) || type.IsPrimitive || type == typeof(string) || type.IsEnum)
        {
            return;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            Contract(inner, options, reached, seen);
            return;
        }

        var info = options.GetTypeInfo(type);
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                foreach (var p in info.Properties)
                {
                    if (p.AttributeProvider is MemberInfo member)
                    {
                        reached.Add(Key(member));
                    }

                    Contract(p.PropertyType, options, reached, seen);
                }
                break;
            case JsonTypeInfoKind.Enumerable:
                Contract(info.ElementType!, options, reached, seen);
                break;
            case JsonTypeInfoKind.Dictionary:
                Contract(info.ElementType!, options, reached, seen);
                break;
        }
    }
}
