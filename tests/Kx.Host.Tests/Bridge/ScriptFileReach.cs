using System.Security.Cryptography;
using Kx.Host.Bridge;
using Kx.Host.Tests.Tools;
using Kx.Host.Tools.Analytics;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tests.Bridge;

/// <summary>
/// A world with a root manager and one script state, and the places a script may name: its own folder ("in", below
/// the state's first writable root), a folder outside every root, the store's folder (beside the persistent folder),
/// a service's folder (in the persistent folder), and two links in the root (one out, one to the store's folder).
/// Each place holds the same files: f.txt, sub/g.txt, lua/x.lua and the two timeline files e.csv. The game's state has
/// the private folder as its root; the tools' state the tool root, which here holds the world's persistent folder and
/// the store's (a layout the host's files must survive).
/// </summary>
internal sealed class ScriptFileReach : IDisposable
{
    private readonly IDisposable? roots;
    private readonly string savedOstra = GenController.ostraUrl;
    private readonly ScriptState? tools;

    public ScriptFileReach(bool toolState)
    {
        Host = new HostFixture();
        Host.AddRoot();
        Host.Step();
        Persistent = Host.Persistent;
        HostStore = Host.World.App.StoreDataPath;
        HostServices = Path.Combine(Persistent, "services", "analytics");
        if (toolState)
        {
            roots = ToolRoots.Take();
            Utility.ROOT_ANALYTIC = Host.Dir + "/";
            Utility.OSTRA_URL = Host.Dir + "/Ostra/";
            GenController.ostraUrl = Utility.OSTRA_URL;
            Root = Host.Dir;
            tools = ToolScript.NewEnvironment(out _);
        }
        else
        {
            Root = Path.Combine(Persistent, GameUtils.PrivateFolderName);
        }

        Inside = Path.Combine(Root, "in");
        OutsideLocation = Outside["loc"];
        foreach (var place in new[] { Inside, OutsideLocation, HostStore, HostServices })
        {
            Fill(place);
        }

        // The host's own files, where the host keeps them.
        Write(Path.Combine(HostStore, "transactions.db"), "purchases");
        Write(Path.Combine(HostStore, "receipt-key.pem"), "key");
        Write(Path.Combine(HostServices, "analytics_queue.db"), "queue");
        Write(Path.Combine(Persistent, "logs", "kxhost.log"), "log");
        Write(Path.Combine(Persistent, "preferences.json"), "{}");
        Write(Path.Combine(Persistent, "device_id"), Guid.NewGuid().ToString());
        File.CreateSymbolicLink(Path.Combine(Root, "link"), OutsideLocation);
        File.CreateSymbolicLink(Path.Combine(Root, "hostlink"), HostStore);
    }

    public HostFixture Host { get; }
    public TempFolder Outside { get; } = new("kx-outside");
    public string Persistent { get; }
    public string Root { get; }
    public string Inside { get; }
    public string OutsideLocation { get; }
    public string HostStore { get; }
    public string HostServices { get; }

    public ScriptState State => tools ?? KxMgrOf(Host).luaMgr!.Env;

    private static Kx.Host.Core.KxMgr KxMgrOf(HostFixture f) => f.World.FindFirst<Kx.Host.Core.KxMgr>()!;

    /// <summary>The place as the case names it to the script.</summary>
    public string Place(string where) => where switch
    {
        "inside" => "in",
        "inside, absolute" => Inside,
        "outside, absolute" => OutsideLocation,
        "outside through .." => Path.GetRelativePath(Root, OutsideLocation),
        "outside, absolute through .." => Inside + "/../" + Path.GetRelativePath(Root, OutsideLocation),
        "link out" => "link",
        "host's store, absolute" => HostStore,
        "host's store, relative" => Path.GetRelativePath(Root, HostStore),
        "link to the host's store" => "hostlink",
        "host's service folder, absolute" => HostServices,
        "host's service folder, relative" => Path.GetRelativePath(Root, HostServices),
        _ => throw new ArgumentException(where),
    };

    /// <summary>Runs <paramref name="statement"/> (which sets <c>result</c>) protected; the error text or null.</summary>
    public (string? Error, object? Result) Run(string statement)
    {
        State.DoString("result = nil ok, err = pcall(function() " + statement + " end) err = tostring(err)");
        return ((bool)State["ok"]! ? null : (string)State["err"]!, State["result"]);
    }

    /// <summary>Every entry below the folders, as path → content hash, "folder" or the link's target.</summary>
    public static SortedDictionary<string, string> Snapshot(params string[] folders)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            Add(all, folder);
        }

        return all;
    }

    private static void Add(SortedDictionary<string, string> all, string folder)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            var info = new FileInfo(entry);
            if (info.LinkTarget is { } target)
            {
                all[entry] = "link " + target;
            }
            else if (Directory.Exists(entry))
            {
                all[entry] = "folder";
                Add(all, entry);
            }
            else
            {
                all[entry] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry)));
            }
        }
    }

    private static void Fill(string place)
    {
        Write(Path.Combine(place, "f.txt"), "F");
        Write(Path.Combine(place, "sub", "g.txt"), "G");
        Write(Path.Combine(place, "lua", "x.lua"), "return 1");
        Write(Path.Combine(place, "csv", "client", "animation_effect", "e.csv"), "anim,frame,anchor,type,name\nattack,1,body,fx,a\n");
        Write(Path.Combine(place, "csv", "client", "animation_sound", "e.csv"), "anim,frame,folder,name\nattack,1,Hero,hit\n");
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        tools?.Dispose();
        Host.Dispose();
        Outside.Dispose();
        if (roots is not null)
        {
            Utility.SetRoots(Environment.CurrentDirectory);
            GenController.ostraUrl = savedOstra;
            roots.Dispose();
        }
    }
}
