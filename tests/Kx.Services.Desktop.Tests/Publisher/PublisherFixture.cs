/*
 * Runs the demo publisher on a loopback host for one test and plays the two parties around it: the
 * store, which signs receipts with an RSA key, and the game, which calls the publisher's HTTP API.
 * The service reads the public half of that key through a callback, so receipts built by RequestId
 * verify against it. A transfer test calls PlayNowAsync for a token, then TransferAsync with that
 * token and a request id. Key, folder and host belong to the instance, so two fixtures share no
 * accounts or orders.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kx.DemoServer.Publisher;
using Kx.DemoServer.Services;

namespace Kx.Services.Desktop.Tests.Publisher;

/// <summary>The demo publisher on loopback with a store key of the test's own, in a temporary folder.</summary>
public sealed class PublisherFixture : IAsyncDisposable
{
    private readonly RSA storeKey = RSA.Create(2048);
    private readonly TempFolder folder = new("kx-publisher");

    public PublisherFixture()
    {
        Service = new PublisherService(new PublisherOptions
        {
            DatabasePath = folder["publisher.db"],
            StorePublicKey = () => storeKey.ExportSubjectPublicKeyInfoPem(),
        });
        Host = new DemoServicesHost([Service]);
        Host.Start();
    }

    public PublisherService Service { get; }

    public DemoServicesHost Host { get; }

    public HttpClient Http { get; } = new();

    public string AccountHost => Host.BaseUrl + "/publisher";

    public string ApiHost => Host.BaseUrl + "/publisher/api";

    public string Folder => folder.Path;

    /// <summary>An Android request id for an order, signed by the store key (or broken when asked).</summary>
    public string RequestId(string orderId, string productId = "kx_gems_small", bool tamper = false)
    {
        // Derived from the order id, so a test can predict it: order GPA.10 gives token-GPA.10,
        // which a log check can then search for.
        var token = "token-" + orderId;
        var signed = ReceiptCheck.SignedText(orderId, "com.kxhost.demo", productId, 1767000000000, 0, token);
        var signature = Convert.ToBase64String(storeKey.SignData(Encoding.UTF8.GetBytes(signed), HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1));
        // These fields repeat the values in the signed text. With tamper the product is swapped
        // after signing, so the signature no longer covers what the receipt names; that takes a
        // productId other than kx_gems_large.
        return JsonSerializer.Serialize(new
        {
            orderId,
            packageName = "com.kxhost.demo",
            productId = tamper ? "kx_gems_large" : productId,
            purchaseTime = 1767000000000,
            purchaseState = 0,
            purchaseToken = token,
            signature,
        });
    }

    /// <summary>The store's public key as PEM.</summary>
    public string PublicKeyPem => storeKey.ExportSubjectPublicKeyInfoPem();

    /// <summary>Signs text with the store key as the desktop store does.</summary>
    public string Sign(string text) => Convert.ToBase64String(storeKey.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256,
        RSASignaturePadding.Pkcs1));

    public async Task<JsonElement> PlayNowAsync(string device)
    {
        var body = await Http.GetStringAsync(ApiHost + "/account/playnow?device_id=" + Uri.EscapeDataString(device) + "&partner=1");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public async Task<JsonElement> TransferAsync(string apiToken, string requestId, string product = "gems_small")
    {
        // The product name goes into the params JSON as it stands, so it must hold no quote or
        // backslash.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["params"] = "{\"level\":1,\"platform\":\"Android\",\"role_id\":7,\"server_id\":2,\"product_id\":\"" + product
                + "\",\"account_id\":\"a\"}",
            ["request_id"] = requestId,
            ["api_token"] = apiToken,
            ["platform"] = "Android",
            ["game_versioncode"] = "1",
            ["package"] = "com.kxhost.demo",
        });
        // The body is parsed whatever the HTTP status, so a refusal comes back as JSON too.
        var answer = await Http.PostAsync(ApiHost + "/payment/transfer_iap", form);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        // The key goes after the host, whose service may still export the public key through its
        // callback. The pools are cleared before the folder goes, because a pooled connection
        // keeps the database file open and Windows won't delete an open file.
        storeKey.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
    }
}
