/*
 * Checks across two processes that an unconfirmed purchase is kept on disk. BuyAndKill runs kxhost
 * on a small content folder whose Lua script buys one product, reads the transaction id from its
 * output and kills it. The test then opens a DesktopStore in its own process on the store path
 * derived from the same data folder, and a Listener collects what is delivered. That data folder
 * is the link between the halves, and the product ids and client name must agree on both sides.
 */
using System.Diagnostics;
using Kx.Host.Platform;
using Kx.Services.Desktop.Store;

namespace Kx.App.Tests;

/// <summary>
/// A purchase survives its process: kxhost runs headless with a script that buys and never confirms, is killed
/// (SIGKILL) as soon as the script holds the purchase, and the next start of the store delivers it again.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    /// <summary>
    /// The callbacks are set before InitPurchasing, so no answer can come too early for them. The
    /// script goes on only when a code is -1. For json holding "transactionID":"abc" it prints
    /// "HOLDING abc", the prefix BuyAndKill looks for, so the two must change together.
    /// </summary>
    private const string BuyingMain = """
        Main = {}
        function Main.Start()
          local iap = kxHost.iapMgr
          iap:AddProduct('gems_small', 'kx_gems_small', 'com.kxhost.demo.gems.small')
          iap.onInitializedComplete = function(code) if code == -1 then iap:Purchase('gems_small') end end
          iap.onPurchaseComplete = function(code, json)
            if code == -1 then print('HOLDING ' .. json:match('"transactionID":"([^"]*)"')) end
          end
          iap:InitPurchasing()
        end
        """;

    private readonly TempFolder folder = new("kx-store-crash");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Builds a content folder with two files of the real content and BuyingMain as its Main.lua.
    /// File.Copy refuses to overwrite, so this can run only once for each test instance.
    /// </summary>
    private string Content()
    {
        var content = folder["content"];
        foreach (var file in new[] { "scenes/start.json", "store/catalogue.json" })
        {
            var target = Path.Combine(content, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(RepoPaths.Content, file), target);
        }
        var main = Path.Combine(content, "lua", "client", "core", "main", "Main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, BuyingMain);
        return content;
    }

    /// <summary>Runs kxhost until the script prints the transaction it holds, then kills it; returns that transaction id.</summary>
    private async Task<string> BuyAndKill(string data)
    {
        var kxhost = Path.Combine(AppContext.BaseDirectory, "kxhost.dll");
        // The frame count is far beyond what the test waits for, so the child is still running
        // when it is killed.
        var start = new ProcessStartInfo("dotnet", [kxhost, "--headless", "--no-server", "--frames", "100000000", "--data-dir", data,
            "--content", Content(), "--set", "store.answer=buy"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        // The error stream is redirected, so it has to be drained even though nobody reads it: a
        // full pipe would block the child.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        // ReadLine blocks, so the reading runs on a task that can be waited for with a limit. It
        // gives null when the output ends without the line, as when the child exits early.
        var holding = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("HOLDING ", StringComparison.Ordinal))
                {
                    return line["HOLDING ".Length..];
                }
            }
            return null;
        });
        string? held = null;
        try
        {
            held = await holding.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            // reported below, after the child is gone
        }
        child.Kill(); // SIGKILL: no quit step, no flush
        // The child must be gone before the store opens the same data in this process.
        await child.WaitForExitAsync();
        Assert.True(held is not null, "the child never reported the purchase it holds");
        return held;
    }

    private sealed class Listener : IStoreListener
    {
        /// <summary>
        /// True after a failed start as well, so the wait ends at once and the check of the
        /// deliveries then fails, instead of a timeout.
        /// </summary>
        public bool Answered { get; private set; }
        public List<StoreProduct> Delivered { get; } = new();
        public void OnInitialized(IStoreController controller, IStoreExtensions extensions) => Answered = true;
        public void OnInitializeFailed(InitializationFailure reason) => Answered = true;
        public PurchaseAnswer ProcessPurchase(StorePurchase purchase)
        {
            Delivered.Add(purchase.PurchasedProduct);
            // Pending leaves the purchase unconfirmed, as the script did.
            return PurchaseAnswer.Pending;
        }
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason) { }
    }

    [Fact]
    public async Task A_purchase_held_when_the_process_is_killed_is_delivered_at_the_next_start()
    {
        var data = folder["data"];
        var transaction = await BuyAndKill(data);

        using var store = new DesktopStore(Kx.Engine.Platform.AppState.StoreDataPathFor(data), _ => "",
            () => File.ReadAllText(Path.Combine(RepoPaths.Content, StoreCatalogue.ResourcePath)));
        var listener = new Listener();
        // The next start of the buying client: a purchase goes back only to the client that made it.
        var configuration = new StoreConfiguration(StoreModule.GooglePlay) { Client = Kx.Host.Store.IAPMgr.StoreClientName }
            .AddProduct("gems_small", StoreProductType.Consumable, new Dictionary<string, string> { ["GooglePlay"] = "kx_gems_small" });
        store.Initialize(listener, configuration);
        // Store.Update is called while waiting, and not afterwards, so the delivery has to arrive
        // by the time the store has answered.
        Waiting.Until(store.Update, () => listener.Answered, "the store's answer to the initialization");
        // Exactly one delivery with the same id: a lost purchase, a second delivery or a new
        // transaction each fail.
        Assert.Equal([transaction], listener.Delivered.Select(p => p.transactionID));
    }
}
