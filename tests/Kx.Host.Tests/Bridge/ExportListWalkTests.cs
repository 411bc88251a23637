/*
 * Checks the generated binding tables against a live Lua state. The main test turns
 * GeneratedBindings.Members into one large Lua chunk that looks up, reads, writes or calls the
 * entries, with InstanceOf supplying an expression for an object and IsInstanceMember telling
 * whether one is required. Findings gather in the Lua table problems, which C# reads back at the
 * end. The other tests convert a Lua function to the listed callback shapes, compare a list of
 * type names with the exports, and look through the reasons for skipped members.
 */
using System.Text;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Bindings;
using Kx.Host.Bridge;
using Kx.Host.Core;

namespace Kx.Host.Tests.Bridge;

/// <summary>
/// The whole export list walked from Lua: every bound type reachable, every member readable or callable (a failing
/// call must be a Lua error, never a crash), every callback shape accepted as a Lua function and called back.
/// </summary>
public class ExportListWalkTests
{
    // Objects scripts reach through the host rather than by constructing them.
    private static readonly Dictionary<string, string> Instances = new()
    {
        ["KxMgr"] = "kxHost",
        ["LuaMgr"] = "kxHost.luaMgr",
        ["NetworkMgr"] = "kxHost.networkMgr",
        ["AssetBundleMgr"] = "kxHost.assetBundleMgr",
        ["Connector"] = "kxHost.networkMgr.connector",
        ["ConnectorOptions"] = "ConnectorOptions('127.0.0.1', 9, ConnectionProtocol.TCP_SOCKET)",
        ["MessagePacker"] = Packer,
        ["Message"] = Packer + ":BeginCreateMessageToSend(1)",
        ["ByteBuf"] = Packer + ":BeginCreateMessageToSend(1).buffer",
        ["IAPMgr"] = "kxHost.iapMgr",
        ["StoreProductCollection"] = "walkProducts",
        ["StoreProduct"] = "walkProducts.all[0]",
        ["StoreProductDefinition"] = "StoreProductDefinition('gems', 'gems.sku', StoreProductType.Consumable)",
        ["StoreProductMetadata"] = "StoreProductMetadata('$1.00', 'Gems', 'A bag of gems', 'USD', 1)",
        ["IAPResponse"] = "IAPResponse(IAPResponseCode.SUCCESS, 'ok')",
        ["ServiceOperation"] = "RemoteConfigUtils(false, nil):FetchDataAsync()",
        ["HttpRequest"] = "HttpRequest('http://127.0.0.1:9/walk')",
        ["WaitSeconds"] = "WaitSeconds(0.5)",
        ["Component"] = "SceneObject('walk'):Add(typeof(Text))",
        ["Behaviour"] = "SceneObject('walk'):Add(typeof(FingerTap))",
        ["Clock"] = "Clock",
        ["Display"] = "Display",
        ["AppState"] = "AppState",
        ["Input"] = "Input",
        ["SmartPool"] = "SmartPool.Instance",
        ["Transform"] = "SceneObject('walk').transform",
        ["Motion"] = "Tween.Number(0, 1, 1, function() end)",
        ["TweenSequence"] = "Tween.Sequence()",
        ["SceneTemplate"] = "SceneTemplate.Load('templates/LogViewer.json')",
        ["UiEvent"] = "SceneObject('walk'):Add(typeof(Button)).onClick",
        ["UiEvent_Boolean"] = "SceneObject('walk'):Add(typeof(Toggle)).onValueChanged",
        ["UiEvent_Single"] = "SceneObject('walk'):Add(typeof(Scrollbar)).onValueChanged",
        ["UiEvent_Int32"] = "SceneObject('walk'):Add(typeof(Dropdown)).onValueChanged",
        ["UiEvent_String"] = "SceneObject('walk'):Add(typeof(InputField)).onEndEdit",
        ["AudioClip"] = "AudioClip.Load('AssetBundles/Audio/hero_1/swing.wav')",
        ["Material"] = "SceneObject('walk'):Add(typeof(SpriteRenderer)).material",
        ["Shader"] = "SceneObject('walk'):Add(typeof(SpriteRenderer)).material.shader",
        ["SkeletonAnimator"] = Hero + ":Get(typeof(SkeletonAnimator))",
        ["SkeletonRenderer"] = Hero + ":Get(typeof(SkeletonRenderer))",
        ["AnimationData"] = "SceneObject('walk'):Add(typeof(SkeletonController)).mainAnimation",
        ["CurveKey"] = "CurveKey(0.5, 2)",
        ["PackagedFileReader"] = "kxHost.assetBundleMgr.PackagedFiles",
    };

    /// <summary>
    /// Being a constant matters: Instances above uses it in its initialiser, and static fields are
    /// initialised in the order they are written, so a plain static field here would still be null
    /// at that point. The same goes for Hero.
    /// </summary>
    private const string Packer = "MessagePacker(ConnectorOptions('127.0.0.1', 9, ConnectionProtocol.TCP_SOCKET))";

    // A hero built from its template: the skeleton object below its root.
    private const string Hero = "SceneTemplate.Load('templates/heroes/hero_1.json'):Instantiate().transform:GetChild(0).sceneObject";

    // Members that would end the test's own world or block on the network when called without arguments.
    private static readonly HashSet<string> NotCalled = ["KxMgr.OnQuit", "KxMgr.RunGame", "LuaMgr.OnQuit", "NetworkMgr.OnQuit"];

    /// <summary>
    /// The chunk is only text until DoString runs it, so the order is: set the budget, add the
    /// root, set walkProducts, build the text, define Probe, run. Calls pass no arguments beyond
    /// the object itself, so many may fail; a failure that arrives as a Lua string error is
    /// accepted.
    /// </summary>
    [Fact]
    public void Every_bound_type_is_reachable_and_every_member_readable_or_callable()
    {
        using var f = new HostFixture();
        // One chunk walks everything: give it room on a loaded machine.
        f.World.App.SetSetting(ScriptLimits.BudgetSetting, "120000");
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        // The game's own content (templates with skeletons, sounds), and store products as the store hands them out.
        BuiltIn.Root = RepoPaths.Content;
        var gems = new StoreProductDefinition("gems", "gems.sku", StoreProductType.Consumable);
        // The StoreProductCollection and StoreProduct expressions in Instances read this global,
        // so it must be set before the walk runs.
        env["walkProducts"] = new StoreProductCollection([new StoreProduct(gems,
            new StoreProductMetadata("$1.00", "Gems", "A bag of gems", "USD", 1m), true)]);
        // problems is a global because a separate chunk joins it into one string after the walk.
        var lua = new StringBuilder("problems = {} local function bad(m) problems[#problems + 1] = m end\n");
        // An entry reads "Type.member kind". "X.new new", for example, splits at the first dot
        // into type X and "new new", which is split at its space further down into the name new
        // and the kind new. Entries without a dot are left out.
        var byType = GeneratedBindings.Members.Where(m => m.Contains('.'))
            .Select(m => (TypeName: m[..m.IndexOf('.')], Member: m[(m.IndexOf('.') + 1)..]))
            .GroupBy(m => m.TypeName);
        int walked = 0;
        foreach (var info in GeneratedBindings.Types)
        {
            // A nested type is reached through its outer one, as in GenConfigUI.PropertyData. This
            // loop goes over the types themselves, so a type without any member entry is still
            // checked for being reachable.
            var global = info.Outer is null ? info.Name : info.Outer.Name + "." + info.Type.Name;
            lua.Append("if ").Append(global).Append(" == nil then bad('").Append(global).Append(" unreachable') end\n");
        }

        foreach (var group in byType)
        {
            // Single makes the test fail if members are listed under a type name that Types lacks
            // or holds twice.
            var info = GeneratedBindings.Types.Single(t => t.Name == group.Key);
            var global = info.Outer is null ? info.Name : info.Outer.Name + "." + info.Type.Name;
            var instance = InstanceOf(info, global);
            // The object is made under pcall, so a failing constructor leaves ok false and the
            // error text in o instead of ending the walk. The do block keeps T, ok and o local to
            // one type, because Lua allows only 200 local variables in a function.
            lua.Append("do local T = ").Append(global).Append(" local ok, o = pcall(function() return ").Append(instance).Append(" end)\n");
            if (group.Any(e => IsInstanceMember(info.Type, e.Member)))
            {
                // Its instance members are called only through an instance: the walk must have one.
                lua.Append("if not ok or o == nil then bad('").Append(global).Append(": no instance (' .. tostring(o) .. ')') end\n");
            }

            foreach (var entry in group)
            {
                var rest = entry.Member;
                var name = rest[..rest.IndexOf(' ')];
                var kind = rest[(rest.IndexOf(' ') + 1)..];
                var q = "'" + group.Key + "." + name + "'";
                walked++;
                switch (kind)
                {
                    case "const":
                        // A constant is only compared with nil; there is nothing to call.
                        lua.Append("if T.").Append(name).Append(" == nil then bad(").Append(q).Append(") end\n");
                        break;
                    case "static":
                        lua.Append("if type(T.").Append(name).Append(") ~= 'function' then bad(").Append(q).Append(") end\n");
                        if (!NotCalled.Contains(group.Key + "." + name))
                        {
                            // pcall stands last in the argument list, so all its results are
                            // passed on: ok first, then the error text or the first return value,
                            // which Probe ignores on success.
                            lua.Append("Probe(").Append(q).Append(", pcall(T.").Append(name).Append("))\n");
                        }

                        break;
                    case "new":
                        // Calling the type itself runs its constructor, here without arguments.
                        lua.Append("Probe(").Append(q).Append(", pcall(T))\n");
                        break;
                    case "method":
                        // A missing object is skipped without a word here, because the check at
                        // the start of the block has already reported it.
                        lua.Append("if ok and o ~= nil then if type(o.").Append(name).Append(") ~= 'function' then bad(").Append(q)
                            .Append(") end ");
                        if (!NotCalled.Contains(group.Key + "." + name))
                        {
                            // The object is passed explicitly because the member is fetched with a
                            // dot; this equals o:name() but lets pcall make the call directly.
                            lua.Append("Probe(").Append(q).Append(", pcall(o.").Append(name).Append(", o)) ");
                        }

                        lua.Append("end\n");
                        break;
                    case "get":
                        // Falling back to T lets static properties be read on types that have no
                        // instance to offer.
                        lua.Append("Probe(").Append(q).Append(", pcall(function() if ok and o ~= nil then return o.").Append(name)
                            .Append(" end return T.").Append(name).Append(" end))\n");
                        break;
                    case "set":
                        // The member is given its own current value, so the write receives
                        // something of a type it can hold, without a sample value for each type.
                        lua.Append("Probe(").Append(q).Append(", pcall(function() if ok and o ~= nil then o.").Append(name).Append(" = o.")
                            .Append(name).Append(" else T.").Append(name).Append(" = T.").Append(name).Append(" end end))\n");
                        break;
                }
            }

            lua.Append("end\n");
        }

        // Probe is a global so that the walk chunk can see it, and it must be defined before that
        // chunk runs. Calls are made without proper arguments, so a failure is counted and the
        // walk goes on.
        env.DoString("""
            probed, failed = 0, 0
            function Probe(name, ok, err)
              probed = probed + 1
              if not ok then
                failed = failed + 1
                if type(err) ~= 'string' then bad(name .. ' raised a ' .. type(err)) end
              end
            end
            """);
        env.DoString(lua.ToString(), "walk");
        var problems = (string)env.DoString("return table.concat(problems, '\\n')")[0]!;
        // The joined list doubles as the failure message, so one run shows the problems together
        // and not just the first.
        Assert.True(problems == "", problems);
        // Guards against an empty or badly shrunken member list, with which the walk would find no
        // problems and pass.
        Assert.True(walked > 500, "walked " + walked + " members");
        Assert.Equal(42.0, env.DoString("return 6 * 7")[0]);
    }

    /// <summary>
    /// Decides whether a member needs an object. A method always does; const, static and new never
    /// do. For get and set the property is looked up first, through whichever accessor it has, then
    /// a field of that name; if neither is found the answer is false. FlattenHierarchy is needed to
    /// find static members inherited from a base type.
    /// </summary>
    private static bool IsInstanceMember(Type type, string entry)
    {
        var name = entry[..entry.IndexOf(' ')];
        var kind = entry[(entry.IndexOf(' ') + 1)..];
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy;
        return kind switch
        {
            "method" => true,
            "get" or "set" => type.GetProperty(name, any) is { } p ? !(p.GetMethod ?? p.SetMethod)!.IsStatic
                : type.GetField(name, any) is { IsStatic: false },
            _ => false,
        };
    }

    /// <summary>
    /// Gives the Lua expression that yields an object of the type, trying the most specific source
    /// first. A type whose constructor needs arguments belongs in Instances, as CurveKey does: the
    /// bare global() call would fail and the walk would report that it has no instance. "nil" is
    /// accepted for types without instance members.
    /// </summary>
    private static string InstanceOf(BindingInfo info, string global)
    {
        if (Instances.TryGetValue(info.Name, out var expression))
        {
            return expression;
        }

        // Components are made by adding them to a scene object. An abstract one cannot be added,
        // so it needs an entry in Instances that uses a concrete type, as Component does with
        // Text.
        if (typeof(Component).IsAssignableFrom(info.Type) && !info.Type.IsAbstract)
        {
            return "SceneObject('walk'):Add(typeof(" + global + "))";
        }

        return GeneratedBindings.Members.Contains(info.Name + ".new new") ? global + "()" : "nil";
    }

    [Fact]
    public void Every_callback_shape_is_taken_from_a_lua_function_and_called_back()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        // select('#', ...) counts nil arguments too, so a null passed from C# is still included in
        // lastCount.
        env.DoString("calls, lastCount = 0, -1 function cb(...) calls = calls + 1 lastCount = select('#', ...) end");
        var cb = env.GetFunction("cb")!;
        var seen = new List<string>();
        foreach (var shape in GeneratedBindings.CallbackShapes)
        {
            // The function is pushed so that From can read it at index -1, then popped to keep the
            // stack level across the loop. The delegate is invoked only after the pop, so it must
            // hold its own reference to the function and not rely on the stack slot.
            cb.PushOn(env.L);
            var d = GeneratedCallbacks.From(shape, env, env.L, -1);
            LuaApi.Pop(env.L, 1);
            var ps = shape.GetMethod("Invoke")!.GetParameters();
            // Makes one argument for each parameter: "s" for a string, the default for a value
            // type, null for anything else. A shape taking (string, int) would get "s" and 0, and
            // lastCount must then be 2.
            d.DynamicInvoke([.. ps.Select(p => p.ParameterType == typeof(string) ? "s"
                : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null)]);
            seen.Add(shape.Name + ":" + env["lastCount"]);
            Assert.Equal((double)ps.Length, env["lastCount"]);
        }

        // The total catches a delegate that calls the Lua function more than once, which lastCount
        // alone would not show.
        Assert.Equal((double)GeneratedBindings.CallbackShapes.Length, env["calls"]);
        // With an empty shape list the loop would do nothing and the totals would still agree at
        // zero, so one shape known to be needed is asked for by type.
        Assert.Contains(typeof(Action), GeneratedBindings.CallbackShapes);
    }

    // Every host type the export list names, by our name: exported, or marked as still to come.
    [Theory]
    [InlineData("KxMgr")]
    [InlineData("TavrinMgr")]
    [InlineData("LuaMgr")]
    [InlineData("NetworkMgr")]
    [InlineData("AssetBundleMgr")]
    [InlineData("IAPMgr")]
    [InlineData("StoreProductCollection")]
    [InlineData("StoreProduct")]
    [InlineData("Connector")]
    [InlineData("Message")]
    [InlineData("ByteBuf")]
    [InlineData("DataAnimationCuve")]
    [InlineData("GameUtils")]
    [InlineData("FingerTap")]
    [InlineData("GoogleScript")]
    [InlineData("GenConfigUI")]
    [InlineData("GenConfigUI.PropertyData")]
    [InlineData("PlaySoundEffectByFrame")]
    [InlineData("PlayEffectByFrame")]
    [InlineData("AutoTest")]
    [InlineData("PackagedFileReader")]
    [InlineData("AdsUtils")]
    [InlineData("AttributionUtils")]
    [InlineData("RemoteConfigUtils")]
    [InlineData("SocialLoginUtils")]
    [InlineData("PlatformLoginUtils")]
    [InlineData("AnimationCallback")]
    [InlineData("BezierLines")]
    [InlineData("ButtonDataTool")]
    [InlineData("ReviewUtils")]
    [InlineData("AnalyticsEntry")]
    [InlineData("IAPResponseCode")]
    public void A_listed_host_type_is_exported_or_marked_as_still_to_come(string name)
    {
        // Builds names the way scripts write them, so a nested type must appear in the rows with
        // its outer type in front.
        var exported = GeneratedBindings.Types.Select(t => t.Outer is null ? t.Name : t.Outer.Name + "." + t.Type.Name);
        Assert.True(exported.Contains(name) || OstraCustomExport.StillToCome.Contains(name),
            name + " is neither exported nor marked as coming");
    }

    /// <summary>
    /// The search goes by the wording of the skip reasons, so the phrase below has to stay the same
    /// as the one the generator writes. Members whose reason mentions OnMessageReceived are exempt
    /// as well.
    /// </summary>
    [Fact]
    public void Nothing_is_left_out_for_a_callback_shape_missing_from_the_list()
    {
        // A member that takes a callback shape not in HostCallLua is left out; the shapes the host's own members use
        // belong in the list. (Engine collection helpers taking predicates stay out on purpose.)
        var missing = GeneratedBindings.Skipped.Where(s => s.Contains("is not in HostCallLua")
            && !s.StartsWith("List_", StringComparison.Ordinal) && !s.Contains("OnMessageReceived"));
        Assert.Empty(missing);
    }
}
