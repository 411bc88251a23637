
/*
 * Checks the generated bindings in two ways: by searching the list of skipped members for store
 * types, and by running a Lua script that buys a product and reads it back.
 */
namespace Kx.Host.Tests.Store;

/// <summary>The scripts reach the purchase manager and the store's products through the generated bindings.</summary>
public sealed class StoreBindingsTests
{
    [Fact]
    public void Nothing_of_the_purchase_manager_or_the_product_types_is_left_out_of_the_bindings()
    {
        string[] types = ["IAPMgr.", "StoreProduct", "KxMgr.iapMgr"];
        var skipped = GeneratedBindings.Skipped.Where(s => types.Any(t => s.StartsWith(t, StringComparison.Ordinal))).ToList();
        // Comparing with an empty list makes a failure show which members were skipped.
        Assert.Equal([], skipped);
    }

    [Fact]
    public void A_script_declares_buys_and_reads_a_product_through_the_bindings()
    {
        // The preset answer completes the purchase without a click on the sheet.
        using var w = new StoreWorld(("store.answer", "buy"));
        w.Root.luaMgr!.SafeDoString("""
            local iap = kxHost.iapMgr
            iap:AddProduct('gems_small', 'kx_gems_small', 'com.kxhost.demo.gems.small')
            iap.onInitializedComplete = function(code) if code == -1 then iap:Purchase('gems_small') end end
            iap.onPurchaseComplete = function(code, json)
              local p = iap:GetProductById('kx_gems_small')
              seen = table.concat({ code, p.definition.id, p.metadata.localizedPriceString, tostring(p.metadata.localizedPrice),
                tostring(p.hasReceipt), tostring(p.definition.type), iap.Products.all.Length }, '|')
            end
            iap:InitPurchasing()
            """);
        // The script sets seen only in its purchase callback, so the wait ends once initialization
        // and purchase have both reported.
        w.World.StepUntil(() => w.Root.luaMgr.Env["seen"] is string);
        // The lookup by store id returns the product named gems_small; the final 1 is the number
        // of products.
        Assert.Equal("-1|gems_small|$0.99|0.99|true|Consumable: 0|1", w.Root.luaMgr.Env["seen"]);
    }
}
