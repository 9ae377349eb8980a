/*
 * Checks how CYLMsgHandler routes queue items to receivers by action number and passes outgoing
 * items to a send function, and how trace and log calls reach the objects given to the
 * constructor. Each test builds its own handler or unit, so receivers and log lines don't carry
 * over between tests. Item supplies the messages, and MemoryLog keeps what was written so that
 * whole lists can be compared.
 */
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Protocol.Tests.Units;

public class MsgHandlerTests
{
    private sealed class MemoryLog : IYLLog
    {
        /// <summary>
        /// Kept in call order with the show flag, so comparing the list also catches extra, missing
        /// or reordered lines.
        /// </summary>
        public readonly List<(string Line, bool Show)> Lines = [];

        public void Write(string strLog, bool bShow) => Lines.Add((strLog, bShow));
    }

    private static TYLMQMessage Item(int act)
    {
        var mq = new TYLMQMessage { uiType = 1, uiID = 42 };
        mq.Msg.New(act);
        return mq;
    }

    [Fact]
    public void RecvMsg_goes_to_the_receiver_of_the_action_or_to_the_default()
    {
        var log = new MemoryLog();
        var handler = new CYLMsgHandler(null, log);
        var got = new List<(int Act, uint Id)>();
        handler.SetMsgHandler(100, mq => { got.Add((mq.Msg.Action, mq.uiID)); return 7; });
        // Records nothing, so the -1 below can only come from this receiver's return value, passed
        // through RecvMsg unchanged.
        handler.SetMsgHandler(200, mq => -1);

        Assert.Equal(7, handler.RecvMsg(Item(100)));
        Assert.Equal(-1, handler.RecvMsg(Item(200)));
        Assert.Equal(0, handler.RecvMsg(Item(300)));

        Assert.Equal([(100, 42u)], got);
        Assert.Equal([("Unhandled Act 300", false)], log.Lines);
    }

    [Fact]
    public void A_second_receiver_for_an_action_is_refused_and_logged_once()
    {
        var log = new MemoryLog();
        var handler = new CYLMsgHandler(null, log);
        handler.SetMsgHandler(5, _ => 1);
        handler.SetMsgHandler(5, _ => 2);

        // A result of 1 shows that the first receiver stays in place; the second registration only
        // adds the log line.
        Assert.Equal(1, handler.RecvMsg(Item(5)));
        Assert.Equal([("ERROR [CYLMsgHandler.SetMsgHandler] Duplicate MsgHandler, Act 5", true)], log.Lines);
    }

    [Fact]
    public void SendMsg_uses_the_latest_send_function_and_ignores_a_missing_one()
    {
        var handler = new CYLMsgHandler(null, null);
        TYLMQMessage mq = Item(1);
        Assert.Equal(0, handler.SendMsg(mq, false)); // the default sends nothing

        var sent = new List<(TYLMQMessage, bool)>();
        handler.SetFnSendMsg((m, copy) => { sent.Add((m, copy)); return 24; });
        // Null must leave the earlier function set: the send below still returns its 24.
        handler.SetFnSendMsg(null);

        Assert.Equal(24, handler.SendMsg(mq, true));
        Assert.Equal([(mq, true)], sent);
    }

    [Fact]
    public void Units_trace_to_their_tracer_and_log_to_their_log()
    {
        var tracer = new CYLTracer(CYLTracer.YLLOG_DEFAULT_COUNT);
        var log = new MemoryLog();
        var handler = new CYLMsgHandler(tracer, log);

        handler.Trace("step two");
        handler.WriteLog("quiet", false);
        handler.WriteLog("shown", true);

        // The unit's class name heads the trace, each entry ends in a newline, and WriteLog text
        // stays out of it.
        Assert.Equal("CYLMsgHandler\nstep two\n", tracer.GetLog());
        Assert.Equal([("quiet", false), ("shown", true)], log.Lines);
        Assert.Same(tracer, handler.GetTracer);
        Assert.Same(log, handler.GetLogFile);
    }

    [Fact]
    public void A_unit_without_tracer_or_log_traces_and_logs_without_effect()
    {
        var unit = new CYLUnit(null, null);

        unit.Trace("nothing");
        unit.WriteLog("nothing", true);
        unit.WriteLogConsole("nothing", false);

        Assert.Null(unit.GetTracer);
        Assert.Null(unit.GetLogFile);
        // Delegates are equal when method and target match, so this proves that the shared no-op
        // is used; the cast gives the method group a type.
        Assert.Equal((CYLUnit.FN_TRACE)CYLUnit.EmptyTrace, unit.Trace);
        Assert.Equal((CYLUnit.FN_LOG)CYLUnit.EmptyLog, unit.WriteLog);
    }

    [Fact]
    public void Queue_items_carry_a_message_of_the_default_maximum_size()
    {
        var mq = new TYLMQMessage();
        mq.Msg.New(YLMSG.YLMQ_CLOSE_CONN);

        // Setting the count claims the space without adding values: 16 bytes are set aside and
        // each int takes 4, so one more char must overflow.
        mq.Msg.IntCount = (CYLMessage.YLMSG_DefaultSize - 16) / 4;
        Assert.Throws<CYLException>(() => mq.Msg.AddChar(0));
    }
}
