using Kx.Net.Delivery;
using Kx.Net.Framing;
using Kx.Net.Transports;

namespace Kx.Net.Tests.Delivery;

public class DispatcherTests
{
    private static readonly ConnectorOptions Options = new("127.0.0.1", 1, ConnectionProtocol.TCP_SOCKET) { MaxMessageSize = 16 };

    private static Message MessageWith(short opCode)
    {
        var message = new Message(Options);
        message.WriteOpCode(opCode);
        message.AddLengthPrefixHeader();
        return message;
    }

    [Fact]
    public void Delivery_is_by_list_connection_events_then_messages_then_disconnection_events()
    {
        var log = new List<string>();
        var owner = new TestOwner { ReceivePkgHandle = m => log.Add("message " + m.opCode) };
        var dispatcher = new Dispatcher(owner);
        dispatcher.AddDisconnectionEvent(() => log.Add("disconnected"));
        dispatcher.AddMessageReceivedEvent(MessageWith(5));
        dispatcher.AddConnectionEvent(() => log.Add("connecting"));
        dispatcher.AddMessageReceivedEvent(MessageWith(6));
        dispatcher.AddConnectionEvent(() => log.Add("connected"));
        dispatcher.InvokePending();
        Assert.Equal(["connecting", "connected", "message 5", "message 6", "disconnected"], log);
    }

    [Fact]
    public void Each_pass_delivers_an_event_once()
    {
        var count = 0;
        var dispatcher = new Dispatcher(new TestOwner());
        dispatcher.AddConnectionEvent(() => count++);
        dispatcher.InvokePending();
        dispatcher.InvokePending();
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_failing_callback_does_not_stop_the_next_one()
    {
        var ran = false;
        var dispatcher = new Dispatcher(new TestOwner());
        dispatcher.AddDisconnectionEvent(() => throw new InvalidOperationException("script error"));
        dispatcher.AddDisconnectionEvent(() => ran = true);
        dispatcher.InvokePending();
        Assert.True(ran);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_next_message()
    {
        var handled = new List<short>();
        var owner = new TestOwner
        {
            ReceivePkgHandle = m =>
            {
                handled.Add(m.opCode);
                if (m.opCode == 1)
                {
                    throw new InvalidOperationException("script error");
                }
            },
        };
        var dispatcher = new Dispatcher(owner);
        dispatcher.AddMessageReceivedEvent(MessageWith(1));
        dispatcher.AddMessageReceivedEvent(MessageWith(2));
        dispatcher.InvokePending();
        Assert.Equal([1, 2], handled);
    }

    [Fact]
    public void Without_a_handler_messages_are_dropped_and_the_list_emptied()
    {
        var owner = new TestOwner();
        var dispatcher = new Dispatcher(owner);
        dispatcher.AddMessageReceivedEvent(MessageWith(1));
        dispatcher.InvokePending();
        var handled = new List<short>();
        owner.ReceivePkgHandle = m => handled.Add(m.opCode);
        dispatcher.InvokePending();
        Assert.Empty(handled);
    }

    [Fact]
    public void An_event_queued_by_a_callback_of_the_same_list_runs_in_the_same_pass()
    {
        var log = new List<string>();
        var dispatcher = new Dispatcher(new TestOwner());
        dispatcher.AddConnectionEvent(() =>
        {
            log.Add("first");
            dispatcher.AddConnectionEvent(() => log.Add("queued by first"));
        });
        dispatcher.InvokePending();
        Assert.Equal(["first", "queued by first"], log);
    }

    [Fact]
    public void Missing_callbacks_and_messages_are_ignored()
    {
        var dispatcher = new Dispatcher(new TestOwner());
        dispatcher.AddConnectionEvent(null);
        dispatcher.AddDisconnectionEvent(null);
        dispatcher.AddMessageReceivedEvent(null);
        var exception = Record.Exception(dispatcher.InvokePending);
        Assert.Null(exception);
    }

    [Fact]
    public void Events_queued_from_other_threads_are_all_delivered_once()
    {
        var count = 0;
        var dispatcher = new Dispatcher(new TestOwner());
        var writers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                dispatcher.AddConnectionEvent(() => count++);
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        while (writers.Any(t => t.IsAlive))
        {
            dispatcher.InvokePending();
        }
        dispatcher.InvokePending();
        Assert.Equal(4000, count);
    }
}
