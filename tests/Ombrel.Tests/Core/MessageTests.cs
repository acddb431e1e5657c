/*
 * Checks when MessageMgr handles a message and when it releases it, for immediate and queued
 * sends. Notes and recorders both write to one static log, so the order of its entries is what the
 * tests compare. In every case shown a message is released exactly once, after its handler if it
 * has one.
 */
using Engine;
using Ombrel.Message;

namespace Ombrel.Tests.Core;

public class MessageTests : EngineTest
{
    /// <summary>
    /// Static because the nested classes hold no reference to the test object; the constructor
    /// empties it, since xUnit creates a new instance for each test.
    /// </summary>
    private static readonly List<string> Log = new();

    /// <summary>
    /// Inside the Ombrel namespaces the bare name Message means the namespace, so the base class
    /// has to be qualified.
    /// </summary>
    private sealed class Note : Message.Message
    {
        public string text = "";
        public override void Release() => Log.Add($"release {text}");
    }

    private sealed class Recorder(Action<Note>? extra = null) : MessageHandler
    {
        public override void OnMessage(Message.Message msg)
        {
            var n = (Note)msg;
            // Logged before the extra action, so the entry is there even when that action sends
            // again or throws.
            Log.Add($"handle {n.text}");
            extra?.Invoke(n);
        }
    }

    private static Note Msg(int id, string text) => new() { msgID = id, text = text };

    public MessageTests() => Log.Clear();

    [Fact]
    public void Unqueued_send_is_handled_and_released_before_it_returns()
    {
        var mgr = new MessageMgr();
        mgr.RegisterHandler(1, new Recorder());
        mgr.SendMsg(Msg(1, "a"), false);
        Assert.Equal(["handle a", "release a"], Log);
    }

    [Fact]
    public void Queued_sends_wait_for_the_drain_which_also_takes_what_handlers_queue()
    {
        var mgr = new MessageMgr();
        mgr.RegisterHandler(1, new Recorder(n => { if (n.text == "a") mgr.SendMsg(Msg(1, "c"), true); }));
        mgr.SendMsg(Msg(1, "a"), true);
        mgr.SendMsg(Msg(1, "b"), true);
        Assert.Empty(Log);
        mgr.HandleMessages();
        // The message queued while "a" is being handled goes behind "b" and is still taken by the
        // same drain.
        Assert.Equal(["handle a", "release a", "handle b", "release b", "handle c", "release c"], Log);
        Assert.Equal(0, mgr.QueuedCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_message_without_handler_is_only_released(bool queued)
    {
        var mgr = new MessageMgr();
        mgr.SendMsg(Msg(9, "x"), queued);
        // For the unqueued case the message is already gone and this drain must not release it a
        // second time.
        mgr.HandleMessages();
        Assert.Equal(["release x"], Log);
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void A_nested_immediate_send_is_handled_and_released_before_the_outer_handler_goes_on()
    {
        var mgr = new MessageMgr();
        mgr.RegisterHandler(1, new Recorder(n => { mgr.SendMsg(Msg(2, "inner"), false); Log.Add("outer goes on"); }));
        mgr.RegisterHandler(2, new Recorder());
        mgr.SendMsg(Msg(1, "outer"), false);
        Assert.Equal(["handle outer", "handle inner", "release inner", "outer goes on", "release outer"], Log);
    }

    [Fact]
    public void A_second_handler_for_an_id_is_refused_and_the_first_stays()
    {
        ExpectErrors();
        var mgr = new MessageMgr();
        mgr.RegisterHandler(1, new Recorder());
        mgr.RegisterHandler(1, new Recorder(_ => Log.Add("second")));
        // The refusal is logged as an error and does not throw.
        Assert.Equal(1, Debug.ErrorCount);
        mgr.SendMsg(Msg(1, "a"), false);
        Assert.Equal(["handle a", "release a"], Log);
    }

    [Fact]
    public void A_failing_handler_still_gives_the_message_back()
    {
        var mgr = new MessageMgr();
        mgr.RegisterHandler(1, new Recorder(_ => throw new InvalidOperationException("boom")));
        // The exception reaches the sender, yet the release still happens on the way out.
        Assert.Throws<InvalidOperationException>(() => mgr.SendMsg(Msg(1, "a"), false));
        Assert.Equal(["handle a", "release a"], Log);
    }
}
