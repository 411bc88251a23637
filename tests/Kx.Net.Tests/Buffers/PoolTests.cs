/*
 * Checks two pools that lend things out and take them back: one of reusable messages, one of byte
 * ids. Both are first-in, first-out, and the tests make that order visible by draining a pool
 * before or after giving things back. The message pool grows when it runs out and ignores null,
 * duplicates and messages of another size; the id pool is fixed in size and answers 0 when empty.
 */
using Kx.Net.Buffers;
using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Buffers;

public class MessagePoolTests
{
    /// <summary>
    /// Shared by the pools and by loose messages below: a message is accepted back only if its size
    /// matches the pool's, here 64.
    /// </summary>
    private static readonly ConnectorOptions Options = new("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 64 };

    [Fact]
    public void A_new_pool_holds_BufferPoolSize_messages()
    {
        // Options sets no pool size, so the default applies. The counts of 10 in the other tests
        // depend on it.
        Assert.Equal(Constants.DEFAULT_BUFFER_POOL_SIZE, new MessagePool(Options).GetPoolCount());
    }

    [Fact]
    public void An_exhausted_pool_creates_messages_and_keeps_every_one_given_back()
    {
        var pool = new MessagePool(Options);
        // One more than the pool holds, so the eleventh message is newly created. ToList runs the
        // lazy query now, before anything is given back.
        var taken = Enumerable.Range(0, 11).Select(_ => pool.GetMessage()).ToList();
        taken.ForEach(pool.PutMessage);
        Assert.Equal((11, 11), (taken.Distinct().Count(), pool.GetPoolCount()));
    }

    [Fact]
    public void A_message_given_back_twice_is_queued_once()
    {
        var pool = new MessagePool(Options);
        var message = pool.GetMessage();
        pool.PutMessage(message);
        pool.PutMessage(message);
        // Nine left after the loan plus one return make 10; queuing the duplicate would make 11
        // and later lend one message to two users.
        Assert.Equal(10, pool.GetPoolCount());
    }

    [Fact]
    public void A_missing_message_is_ignored()
    {
        var pool = new MessagePool(Options);
        pool.PutMessage(null);
        Assert.Equal(10, pool.GetPoolCount());
    }

    [Fact]
    public void A_message_sized_for_other_options_is_ignored()
    {
        var pool = new MessagePool(Options);
        // A size of 128 against the pool's 64 is the only difference in the options. The pool is
        // still full, so accepting the message would raise the count to 11.
        pool.PutMessage(new Message(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 128 }));
        Assert.Equal(10, pool.GetPoolCount());
    }

    [Fact]
    public void Messages_come_out_oldest_first_and_reset()
    {
        var pool = new MessagePool(Options);
        // Emptying the pool first leaves only the two returned messages in it, so the next one
        // taken shows which was queued first.
        var drained = Enumerable.Range(0, 10).Select(_ => pool.GetMessage()).ToList();
        var used = drained[3];
        used.WriteOpCode(9);
        // Together with the op code this leaves state, write position and op code changed, so the
        // comparison below can tell whether they were cleared.
        used.AddLengthPrefixHeader();
        pool.PutMessage(used);
        pool.PutMessage(drained[0]);
        var next = pool.GetMessage();
        Assert.Equal((used, MessageState.EMPTY, 0, (short)0), (next, next.state, next.buffer.writePos, next.opCode));
    }

    [Fact]
    public void Messages_put_back_come_out_in_that_order_when_the_pool_grows_past_a_wrapped_ring()
    {
        var pool = new MessagePool(Options);
        // Taking six of ten and returning them puts these six behind the four untouched messages.
        var first = Enumerable.Range(0, 6).Select(_ => pool.GetMessage()).ToList();
        first.ForEach(pool.PutMessage);
        // These were not created by the pool but match its options, so they are accepted and bring
        // the count from 10 to 18.
        var extra = Enumerable.Range(0, 8).Select(_ => new Message(Options)).ToList();
        extra.ForEach(pool.PutMessage);
        var drained = Enumerable.Range(0, 18).Select(_ => pool.GetMessage()).ToList();
        // The first four drained are the messages never taken; after them come the six returned
        // and then the eight extra, in order.
        Assert.Equal(first.Concat(extra), drained[4..]);
    }

    // --- batch give-back ---
    [Fact]
    public void PutMessages_queues_each_message_once_in_order()
    {
        var pool = new MessagePool(Options);
        var taken = Enumerable.Range(0, 10).Select(_ => pool.GetMessage()).ToArray();
        // The second taken[2] and the null must be skipped without disturbing the rest, leaving 2,
        // 0, 1.
        pool.PutMessages([taken[2], taken[0], taken[2], null, taken[1]]);
        Assert.Equal([taken[2], taken[0], taken[1]], Enumerable.Range(0, 3).Select(_ => pool.GetMessage()));
    }

    [Fact]
    public void PutMessages_skips_messages_already_queued_and_sized_for_other_options()
    {
        var pool = new MessagePool(Options);
        var queued = pool.GetMessage();
        pool.PutMessage(queued);
        var foreign = new Message(new ConnectorOptions("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 128 });
        // Neither may be added: one is already queued from the single return, the other has the
        // wrong size.
        pool.PutMessages([queued, foreign]);
        Assert.Equal(10, pool.GetPoolCount());
    }

    [Fact]
    public void PutMessages_returns_every_message_of_a_large_batch()
    {
        var pool = new MessagePool(Options);
        var taken = Enumerable.Range(0, 1000).Select(_ => pool.GetMessage()).ToArray();
        pool.PutMessages(taken);
        // The count is read before the drain in the second element. Distinct then shows that the
        // 1000 queued messages, 990 of them created on demand, are all different objects.
        Assert.Equal((1000, 1000), (pool.GetPoolCount(), Enumerable.Range(0, 1000).Select(_ => pool.GetMessage()).Distinct().Count()));
    }

    [Fact]
    public void Reset_forgets_messages_on_loan()
    {
        var pool = new MessagePool(Options);
        var loaned = pool.GetMessage();
        pool.Reset();
        // The reset pool is full again with 10 and no longer counts this message as lent, yet
        // still accepts it, which gives 11.
        pool.PutMessage(loaned);
        Assert.Equal(11, pool.GetPoolCount());
    }
}

public class IdPoolTests
{
    [Fact]
    public void Ids_come_out_in_order_from_one()
    {
        var pool = new IdPool(50);
        // Ids start at 1, which leaves 0 free to mean that none is available.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (byte)i), Enumerable.Range(0, 50).Select(_ => pool.GetId()));
    }

    [Fact]
    public void An_empty_pool_gives_zero()
    {
        var pool = new IdPool(2);
        pool.GetId();
        pool.GetId();
        // Both ids are out, so the pool answers 0 instead of creating a third or throwing.
        Assert.Equal(0, pool.GetId());
    }

    [Fact]
    public void A_freed_id_is_handed_out_again()
    {
        var pool = new IdPool(50);
        for (var i = 0; i < 50; i++)
        {
            pool.GetId();
        }
        pool.PutId(1);
        // Only id 1 was returned to the drained pool, so the second call finds it empty.
        Assert.Equal(((byte)1, (byte)0), (pool.GetId(), pool.GetId()));
    }

    [Fact]
    public void An_id_already_free_is_not_queued_twice()
    {
        var pool = new IdPool(1);
        // Id 1 has not been taken yet. If this return were queued, the second GetId would hand out
        // 1 again instead of 0.
        pool.PutId(1);
        Assert.Equal(((byte)1, (byte)0), (pool.GetId(), pool.GetId()));
    }

    [Fact]
    public void Reset_refills_in_order()
    {
        var pool = new IdPool(3);
        pool.GetId();
        // Without the reset the order would now be 2, 3, 1; the expected 1, 2, 3 proves that the
        // queue is rebuilt, and the final 0 that nothing was added twice.
        pool.PutId(1);
        pool.Reset();
        Assert.Equal([1, 2, 3, 0], Enumerable.Range(0, 4).Select(_ => pool.GetId()));
    }
}
