using Kx.Services.Desktop.Store;

namespace Kx.Services.Desktop.Tests.Store;

/// <summary>
/// Two store clients of the same name initializing in one run while a purchase is open: however their initializations
/// and the confirmation interleave (ordered here with the store's preparation hooks, not with timing), the purchase is
/// handed to one client at a time.
/// </summary>
public sealed class StoreDeliveryOrderTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly StoreFixture f = new();

    public StoreDeliveryOrderTests() => f.Settings[StoreSettings.Answer] = "buy";

    public void Dispose() => f.Dispose();

    /// <summary>Buys gems_small in a run that then ends, leaving it open; returns its transaction id.</summary>
    private string LeaveOneOpen()
    {
        var store = f.Open();
        var buyer = StoreFixture.Initialized(store);
        buyer.Controller!.InitiatePurchase(buyer.Product("gems_small"));
        StoreFixture.PumpUntil(store, () => buyer.Deliveries.Count == 1);
        var id = buyer.Product("gems_small").transactionID;
        store.Dispose();
        return id;
    }

    [Theory]
    [InlineData(false)] // the first client's preparation finishes first
    [InlineData(true)]  // the second client's preparation finishes first
    public async Task Of_two_initializations_the_first_asked_answers_first_and_its_confirmation_cancels_the_other_delivery(
        bool secondPreparedFirst)
    {
        var id = LeaveOneOpen();
        var next = f.Open();
        var first = new RecordingListener();
        var second = new RecordingListener();
        first.OnDelivery = p => first.Controller!.ConfirmPendingPurchase(p.PurchasedProduct);
        var heldBack = secondPreparedFirst ? first : second;
        var early = secondPreparedFirst ? second : first;
        using var release = new ManualResetEventSlim();
        var earlyPrepared = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        next.OnPreparing = l =>
        {
            if (ReferenceEquals(l, heldBack))
            {
                release.Wait(Patience);
            }
        };
        next.OnPrepared = l =>
        {
            if (ReferenceEquals(l, early))
            {
                earlyPrepared.TrySetResult();
            }
        };
        try
        {
            next.Initialize(first, StoreFixture.Demo());
            next.Initialize(second, StoreFixture.Demo());
            await earlyPrepared.Task.WaitAsync(Patience);
            StoreFixture.Pump(next); // whatever is due now is delivered before the other preparation ends
        }
        finally
        {
            release.Set();
        }

        StoreFixture.PumpUntil(next, () => first.Events.Count > 0 && second.Events.Count > 0);
        StoreFixture.Pump(next);
        Assert.Equal((id, 1, 0, 0), (first.Deliveries[0].PurchasedProduct.transactionID, first.Deliveries.Count, second.Deliveries.Count,
            next.Transactions().Count(t => t.IsOpen)));
    }

    [Fact]
    public void A_client_of_the_same_name_is_not_given_a_purchase_another_client_of_the_run_holds_unconfirmed()
    {
        var id = LeaveOneOpen();
        var next = f.Open();
        var holder = StoreFixture.Initialized(next);
        StoreFixture.Pump(next);
        Assert.Equal(id, holder.Deliveries.Single().PurchasedProduct.transactionID);

        var late = StoreFixture.Initialized(next);
        StoreFixture.Pump(next);
        Assert.Equal((0, false), (late.Deliveries.Count, late.Product("gems_small").hasReceipt));

        // Confirmed by the client that holds it: closed once, and nobody is given it again.
        Assert.True(holder.Controller!.ConfirmPendingPurchase(holder.Product("gems_small")));
        var third = StoreFixture.Initialized(next);
        StoreFixture.Pump(next);
        Assert.Equal((0, 0), (third.Deliveries.Count, next.Transactions().Count(t => t.IsOpen)));
    }

    [Fact]
    public void The_same_client_initializing_again_is_given_its_open_purchase_again()
    {
        var id = LeaveOneOpen();
        var next = f.Open();
        var client = StoreFixture.Initialized(next);
        StoreFixture.Pump(next);
        next.Initialize(client, StoreFixture.Demo());
        StoreFixture.PumpUntil(next, () => client.Events.Count(e => e == "initialized") == 2);
        StoreFixture.Pump(next);
        Assert.Equal([id, id], client.Deliveries.Select(d => d.PurchasedProduct.transactionID));
        Assert.True(client.Controller!.ConfirmPendingPurchase(client.Product("gems_small")));
    }
}
