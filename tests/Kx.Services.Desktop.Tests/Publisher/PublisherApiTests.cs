/*
 * Calls the demo publisher's HTTP API through PublisherFixture and checks logins, receipt
 * transfers and token storage. A typical test logs in with PlayNowAsync, takes api_token and uuid
 * from the answer, sends a signed order with TransferAsync and reads the credited products from
 * the database. Refusals are read from the answer's status and message fields. Each test builds
 * its own fixture.
 */
using System.Text;
using System.Text.Json;

namespace Kx.Services.Desktop.Tests.Publisher;

public sealed class PublisherApiTests
{
    [Fact]
    public async Task Play_now_keeps_one_account_per_device_and_issues_fresh_tokens()
    {
        await using var f = new PublisherFixture();
        var first = await f.PlayNowAsync("device-1");
        var again = await f.PlayNowAsync("device-1");
        var other = await f.PlayNowAsync("device-2");
        Assert.Equal("success", first.GetProperty("status").GetString());
        // The device id decides the account: device-1 gets the same uuid twice but a new token
        // each time, and device-2 gets another uuid.
        Assert.Equal(first.GetProperty("uuid").GetString(), again.GetProperty("uuid").GetString());
        Assert.NotEqual(first.GetProperty("api_token").GetString(), again.GetProperty("api_token").GetString());
        Assert.NotEqual(first.GetProperty("uuid").GetString(), other.GetProperty("uuid").GetString());
        // An empty device id names no account and is refused.
        var missing = await f.PlayNowAsync("");
        Assert.Equal("failed", missing.GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_signed_order_is_credited_once_and_a_repeat_answers_success_without_crediting()
    {
        await using var f = new PublisherFixture();
        var token = (await f.PlayNowAsync("d")).GetProperty("api_token").GetString()!;
        // A second login on device "d" returns the same account, so this uuid belongs to the token
        // above. It also issues a newer token, and the transfers below show that the older one
        // still works.
        var uuid = (await f.PlayNowAsync("d")).GetProperty("uuid").GetString()!;
        var request = f.RequestId("GPA.1");
        var first = await f.TransferAsync(token, request);
        // The repeat carries the same order, as after a lost answer. It must report success so
        // that the caller can finish the purchase, and only the message tells that nothing was
        // added.
        var second = await f.TransferAsync(token, request);
        Assert.Equal("success", first.GetProperty("status").GetString());
        Assert.Equal("credited", first.GetProperty("message").GetString());
        Assert.Equal("success", second.GetProperty("status").GetString());
        Assert.Equal("already credited", second.GetProperty("message").GetString());
        Assert.Equal(["gems_small"], f.Service.Database.CreditedProducts(uuid));
    }

    /// <summary>
    /// Each row breaks one thing. "bad token" takes the default arm of the switch and so has a good
    /// receipt; its fault is the x added to the token at the transfer.
    /// </summary>
    [Theory]
    [InlineData("tampered", "the receipt's signature does not verify")]
    [InlineData("bad token", "the api token is not valid")]
    [InlineData("not json", "the request id does not parse")]
    [InlineData("other key", "the receipt's signature does not verify")]
    public async Task A_transfer_that_does_not_hold_is_refused_and_credits_nothing(string fault, string reason)
    {
        await using var f = new PublisherFixture();
        var login = await f.PlayNowAsync("d");
        var token = login.GetProperty("api_token").GetString()!;
        string request = fault switch
        {
            "tampered" => f.RequestId("GPA.2", tamper: true),
            "not json" => "{not json",
            "other key" => OtherKeyRequest(),
            _ => f.RequestId("GPA.2"),
        };
        var answer = await f.TransferAsync(fault == "bad token" ? token + "x" : token, request);
        Assert.Equal("failed", answer.GetProperty("status").GetString());
        Assert.Equal(reason, answer.GetProperty("message").GetString());
        Assert.Empty(f.Service.Database.CreditedProducts(login.GetProperty("uuid").GetString()!));
    }

    /// <summary>
    /// Builds a well-formed receipt signed with a key made on the spot. The server cannot know its
    /// public half, so the refusal must come from the signature check.
    /// </summary>
    private static string OtherKeyRequest()
    {
        using var other = System.Security.Cryptography.RSA.Create(2048);
        // These values must match the fields serialized below, or the signature would fail for
        // differing text and the test would say nothing about the key.
        var signed = Kx.DemoServer.Publisher.ReceiptCheck.SignedText("GPA.3", "com.kxhost.demo", "kx_gems_small", 1, 0, "t");
        var signature = Convert.ToBase64String(other.SignData(Encoding.UTF8.GetBytes(signed),
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1));
        return JsonSerializer.Serialize(new
        {
            orderId = "GPA.3",
            packageName = "com.kxhost.demo",
            productId = "kx_gems_small",
            purchaseTime = 1,
            purchaseState = 0,
            purchaseToken = "t",
            signature,
        });
    }

    [Fact]
    public async Task An_iphone_payload_is_checked_from_its_signed_pair()
    {
        await using var f = new PublisherFixture();
        var token = (await f.PlayNowAsync("d")).GetProperty("api_token").GetString()!;
        var json = Kx.DemoServer.Publisher.ReceiptCheck.SignedText("1000123", "com.kxhost.demo", "com.kxhost.demo.gems.small", 5, 0, "t");
        // The signature covers the exact characters of json, so that text travels as a string
        // inside the payload and is not serialized again as an object. The whole payload is then
        // sent as Base64.
        var payload = JsonSerializer.Serialize(new { json, signature = f.Sign(json), skuDetails = "", isPurchaseHistorySupported = true });
        var answer = await f.TransferAsync(token, Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)));
        Assert.Equal("success", answer.GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_sign_in_token_logs_in_once_and_only_with_its_provider()
    {
        await using var f = new PublisherFixture();
        var token = f.Service.Database.IssueSignInToken("google", "Ann");
        // Clone detaches the element from its JsonDocument, so it stays usable after the function
        // returns.
        async Task<JsonElement> Sns(string provider) => JsonDocument.Parse(await (await f.Http.PostAsync(f.ApiHost + "/account/login/sns",
            new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["provider"] = provider,
                ["token"] = token,
                ["service_id"] = "1",
                ["os_id"] = "2",
            }))).Content.ReadAsStringAsync()).RootElement.Clone();
        // The order matters: the wrong provider must fail without using up the token, because
        // google succeeds with it next. The last call fails because that login spent it.
        Assert.Equal("failed", (await Sns("facebook")).GetProperty("status").GetString());
        var ok = await Sns("google");
        Assert.Equal("success", ok.GetProperty("status").GetString());
        Assert.Equal(0, ok.GetProperty("error_code").GetInt32());
        Assert.NotEmpty(ok.GetProperty("api_token").GetString()!);
        Assert.Equal("failed", (await Sns("google")).GetProperty("status").GetString());
    }

    [Fact]
    public async Task Tokens_are_stored_only_as_hashes()
    {
        await using var f = new PublisherFixture();
        var token = (await f.PlayNowAsync("d")).GetProperty("api_token").GetString()!;
        // Closes the idle pooled connections, so that the database files can be read and SQLite
        // can write its log back into the main file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = await File.ReadAllBytesAsync(Path.Combine(f.Folder, "publisher.db"));
        // Recent writes may still sit in the write-ahead log, so it is searched too when it
        // exists.
        var wal = Path.Combine(f.Folder, "publisher.db-wal");
        var all = Encoding.UTF8.GetString(bytes) + (File.Exists(wal) ? Encoding.UTF8.GetString(await File.ReadAllBytesAsync(wal)) : "");
        Assert.DoesNotContain(token, all);
        // Finding the hash proves that the search covered the stored login; without it, the
        // missing token could just mean that the wrong bytes were read.
        Assert.Contains(Kx.DemoServer.Publisher.PublisherDatabase.Hash(token), all);
    }
}
