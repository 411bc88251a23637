/*
 * Posts signed receipts to the publisher's transfer call and compares the answer with the orders
 * the database then holds for the account. Each test logs in by play-now through LogInAsync, has
 * PublisherFixture sign a receipt for a store product id, and sends it with a package name that
 * may or may not agree. Of reduces the JSON answer to a status and message pair, so that both are
 * compared in one assert. The database is read as well because an answer alone wouldn't show a
 * wrong or double credit.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Kx.Services.Desktop.Tests.Publisher;

/// <summary>
/// The purchase transfer credits what the store signed: the receipt's product, once per order, to the account that sent
/// it first. The game's params only have to agree.
/// </summary>
public sealed class PublisherTransferTests
{
    private sealed record Login(string Token, string Uuid);

    /// <summary>
    /// The device id picks the account: "owner" and "other" give two different ones. The token goes
    /// into the transfer call, the uuid into the database lookups.
    /// </summary>
    private static async Task<Login> LogInAsync(PublisherFixture f, string device)
    {
        var answer = await f.PlayNowAsync(device);
        return new Login(answer.GetProperty("api_token").GetString()!, answer.GetProperty("uuid").GetString()!);
    }

    /// <summary>
    /// GetProperty throws when a property is missing, so an answer without a status or message
    /// fails the test.
    /// </summary>
    private static (string Status, string Message) Of(JsonElement answer) =>
        (answer.GetProperty("status").GetString()!, answer.GetProperty("message").GetString()!);

    [Theory]
    [InlineData("gems_large")]      // the $9.99 package of the same product
    [InlineData("hero_pass")]       // another product
    [InlineData("anything_at_all")] // a name nobody sells
    [InlineData("")]
    public async Task A_genuine_receipt_sent_as_another_product_is_refused_and_still_credits_its_own_product_later(string named)
    {
        await using var f = new PublisherFixture();
        // The service may log from the threads that handle requests, hence a concurrent collection
        // and not a plain list.
        var lines = new ConcurrentQueue<string>();
        f.Service.Log = lines.Enqueue;
        var login = await LogInAsync(f, "d");
        // The store id kx_gems_small belongs to the package gems_small, and that package name is
        // what the refusal message and the credited order show.
        var receipt = f.RequestId("GPA.10", "kx_gems_small"); // signed for the $0.99 pouch

        var refused = await f.TransferAsync(login.Token, receipt, named);
        Assert.Equal(("failed", "the receipt was signed for gems_small, not for '" + named + "'"), Of(refused));
        Assert.Empty(f.Service.Database.CreditedOrders(login.Uuid));
        Assert.Contains(lines, l => l.StartsWith("transfer refused (order 'GPA.10')", StringComparison.Ordinal));
        // The log may name the order but neither credential: not the login's API token and not the
        // purchase token, which RequestId builds as token-GPA.10.
        Assert.DoesNotContain(lines, l => l.Contains(login.Token, StringComparison.Ordinal) || l.Contains("token-GPA.10",
            StringComparison.Ordinal));

        // The refusal spent nothing: the same order named right is credited, as what was paid for.
        Assert.Equal(("success", "credited"), Of(await f.TransferAsync(login.Token, receipt, "gems_small")));
        Assert.Equal([("GPA.10", "gems_small")], f.Service.Database.CreditedOrders(login.Uuid));
    }

    /// <summary>
    /// Two forms of store id must find their package: kx_gems_large gives gems_large, and the
    /// dotted com.kxhost.demo.hero.pass gives hero_pass.
    /// </summary>
    [Theory]
    [InlineData("kx_gems_large", "gems_large")]
    [InlineData("com.kxhost.demo.hero.pass", "hero_pass")] // an App Store id
    public async Task Each_store_id_credits_its_own_package(string storeId, string package)
    {
        await using var f = new PublisherFixture();
        var login = await LogInAsync(f, "d");
        Assert.Equal(("success", "credited"), Of(await f.TransferAsync(login.Token, f.RequestId("GPA.11", storeId), package)));
        Assert.Equal([("GPA.11", package)], f.Service.Database.CreditedOrders(login.Uuid));
    }

    [Fact]
    public async Task A_receipt_for_a_product_the_game_does_not_sell_is_refused()
    {
        await using var f = new PublisherFixture();
        var login = await LogInAsync(f, "d");
        // Receipt and params name the same product here, so a mismatch can't be the cause; the
        // refusal comes from the product not being on sale.
        var answer = await f.TransferAsync(login.Token, f.RequestId("GPA.12", "kx_free_gold"), "kx_free_gold");
        Assert.Equal(("failed", "the receipt is for 'kx_free_gold', which this game does not sell"), Of(answer));
        Assert.Empty(f.Service.Database.CreditedOrders(login.Uuid));
    }

    [Fact]
    public async Task One_order_posted_from_12_threads_at_once_is_credited_exactly_once_for_the_signed_product()
    {
        await using var f = new PublisherFixture();
        var login = await LogInAsync(f, "d");
        var receipt = f.RequestId("GPA.13", "kx_gems_small");
        string[] names = ["gems_small", "gems_large", "anything_at_all"];
        // Holds the posts back until all are created. With RunContinuationsAsynchronously,
        // SetResult doesn't run the waiting tasks one after another on this thread, which would
        // weaken the race.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var posts = Enumerable.Range(0, 12).Select(i => Task.Run(async () =>
        {
            await go.Task;
            // The index modulo 3 spreads the 12 posts evenly: four for each name, with the right
            // and wrong names interleaved.
            return (Named: names[i % names.Length], Answer: Of(await f.TransferAsync(login.Token, receipt, names[i % names.Length])));
        })).ToArray();
        go.SetResult();
        // The time limit turns a deadlock in the service into a failed test instead of a hung run.
        var answers = await Task.WhenAll(posts).WaitAsync(TimeSpan.FromSeconds(60));

        var right = answers.Where(a => a.Named == "gems_small").Select(a => a.Answer).ToList();
        // Of the four posts with the right name one is credited and three hear "already credited",
        // hence (1, 3). The other eight must fail, whether they arrive before or after the credit.
        Assert.Equal((1, 3), (right.Count(a => a == ("success", "credited")), right.Count(a => a == ("success", "already credited"))));
        Assert.All(answers.Where(a => a.Named != "gems_small"), a => Assert.Equal("failed", a.Answer.Status));
        Assert.Equal([("GPA.13", "gems_small")], f.Service.Database.CreditedOrders(login.Uuid));
    }

    [Fact]
    public async Task An_order_credited_to_one_account_is_refused_to_another()
    {
        await using var f = new PublisherFixture();
        var owner = await LogInAsync(f, "owner");
        var other = await LogInAsync(f, "other");
        var receipt = f.RequestId("GPA.14", "kx_gems_small");
        Assert.Equal(("success", "credited"), Of(await f.TransferAsync(owner.Token, receipt)));
        Assert.Equal(("failed", "the order was credited to another account"), Of(await f.TransferAsync(other.Token, receipt)));
        // A repeat by the owner still succeeds after the other account's refusal, but adds no
        // second order, as the counts below show.
        Assert.Equal(("success", "already credited"), Of(await f.TransferAsync(owner.Token, receipt)));
        Assert.Equal((1, 0), (f.Service.Database.CreditedOrders(owner.Uuid).Count, f.Service.Database.CreditedOrders(other.Uuid).Count));
    }
}
