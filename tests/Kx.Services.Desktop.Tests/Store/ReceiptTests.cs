using System.Text.Json;
using Kx.Services.Desktop.Store;

namespace Kx.Services.Desktop.Tests.Store;

/// <summary>Receipts: the layout a server reads, the signature it checks, and the store's key.</summary>
public sealed class ReceiptTests : IDisposable
{
    private readonly StoreFixture f = new();

    public void Dispose() => f.Dispose();

    private (DesktopStore Store, StoreProduct Product) Bought(StoreModule module = StoreModule.GooglePlay)
    {
        f.Settings[StoreSettings.Answer] = "buy";
        var store = f.Open();
        var client = StoreFixture.Initialized(store, StoreFixture.Demo(module));
        client.Controller!.InitiatePurchase(client.Product("gems_small"));
        StoreFixture.PumpUntil(store, () => client.Deliveries.Count == 1);
        return (store, client.Product("gems_small"));
    }

    private static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>(receipt, payload, inner purchase) of a Google Play receipt.</summary>
    private static (JsonElement Receipt, JsonElement Payload, string Inner) Layers(string receipt)
    {
        var r = JsonDocument.Parse(receipt).RootElement;
        var payload = JsonDocument.Parse(r.GetProperty("Payload").GetString()!).RootElement;
        return (r, payload, payload.GetProperty("json").GetString()!);
    }

    [Fact]
    public void A_google_play_receipt_has_the_android_layout()
    {
        var (_, product) = Bought();
        var (r, payload, inner) = Layers(product.receipt!);
        var purchase = JsonDocument.Parse(inner).RootElement;
        Assert.Equal(["Store", "TransactionID", "Payload"], Keys(r));
        Assert.Equal(["json", "signature", "skuDetails", "isPurchaseHistorySupported"], Keys(payload));
        Assert.Equal(["orderId", "packageName", "productId", "purchaseTime", "purchaseState", "developerPayload", "purchaseToken"],
            Keys(purchase));
        Assert.Equal(("GooglePlay", product.transactionID, "com.kxhost.demo", "kx_gems_small", product.transactionID, 0L),
            (r.GetProperty("Store").GetString(), r.GetProperty("TransactionID").GetString(),
                purchase.GetProperty("packageName").GetString(),
             purchase.GetProperty("productId").GetString(), purchase.GetProperty("purchaseToken").GetString(),
                 purchase.GetProperty("purchaseState").GetInt64()));
        Assert.StartsWith("GPA.", purchase.GetProperty("orderId").GetString());
    }

    [Fact]
    public void The_signature_verifies_with_the_public_key_file_and_fails_once_the_purchase_is_tampered_with()
    {
        var (_, product) = Bought();
        var (_, payload, inner) = Layers(product.receipt!);
        var signature = payload.GetProperty("signature").GetString()!;
        var publicKey = File.ReadAllText(Path.Combine(f.Folder, ReceiptSigner.PublicKeyFile));
        var tampered = inner.Replace("kx_gems_small", "kx_gems_large", StringComparison.Ordinal);
        Assert.Equal((true, false), (ReceiptSigner.Verify(publicKey, inner, signature), ReceiptSigner.Verify(publicKey, tampered,
            signature)));
    }

    [Fact]
    public void The_signature_setting_broken_produces_receipts_that_do_not_verify()
    {
        f.Settings[StoreSettings.Signature] = "broken";
        var (store, product) = Bought();
        var (_, payload, inner) = Layers(product.receipt!);
        Assert.False(ReceiptSigner.Verify(store.PublicKeyPem, inner, payload.GetProperty("signature").GetString()!));
    }

    [Fact]
    public void An_app_store_receipt_carries_the_signed_pair_in_base64()
    {
        var (store, product) = Bought(StoreModule.AppleAppStore);
        var r = JsonDocument.Parse(product.receipt!).RootElement;
        var pair = JsonDocument.Parse(Convert.FromBase64String(r.GetProperty("Payload").GetString()!)).RootElement;
        Assert.Equal(("AppleAppStore", "com.kxhost.demo.gems.small", true), (r.GetProperty("Store").GetString(),
            JsonDocument.Parse(pair.GetProperty("json").GetString()!).RootElement.GetProperty("productId").GetString(),
            ReceiptSigner.Verify(store.PublicKeyPem, pair.GetProperty("json").GetString()!, pair.GetProperty("signature").GetString()!)));
    }

    [Fact]
    public void The_key_is_made_once_per_folder_and_only_its_owner_may_read_it()
    {
        var first = f.Open().PublicKeyPem;
        var second = f.Open().PublicKeyPem;
        var mode = OperatingSystem.IsWindows() ? UnixFileMode.None : File.GetUnixFileMode(Path.Combine(f.Folder,
            ReceiptSigner.PrivateKeyFile));
        Assert.Equal((first, UnixFileMode.UserRead | UnixFileMode.UserWrite), (second, mode));
    }

    [OSFact(OnlyOn.Unix, "file modes are a Unix matter")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_key_readable_by_others_is_made_owner_only_when_the_store_opens()
    {
        _ = f.Open().PublicKeyPem;
        var key = Path.Combine(f.Folder, ReceiptSigner.PrivateKeyFile);
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        _ = f.Open().PublicKeyPem;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
    }

    [Fact]
    public void A_damaged_key_is_never_replaced_silently()
    {
        _ = f.Open().PublicKeyPem;
        File.WriteAllText(Path.Combine(f.Folder, ReceiptSigner.PrivateKeyFile),
            "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        var client = StoreFixture.Initialized(f.Open());
        Assert.Equal("init failed PurchasingUnavailable", client.Events.Single());
    }
}
