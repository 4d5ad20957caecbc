/*
 * Checks the queue that holds received messages until frames hand them to the script sink. Both
 * tests start the network manager inside a NetTestRig, fill the queue directly and step frames,
 * then read the recording sink to see what arrived and when. The rig releases the queue's
 * singleton on dispose, so tests don't share its contents.
 */
using Shell.Net;

namespace Shell.Tests.Net;

public sealed class NetDataPanelTests
{
    [Fact]
    public void With_49_waiting_the_50th_is_refused_and_the_49_are_delivered_five_a_frame_in_order()
    {
        using var rig = new NetTestRig();
        NetManager.Instance.Startup();
        for (int i = 0; i < 50; i++)
        {
            NetDataPanel.instance.AddNetData([(byte)i]);
        }
        Assert.Equal(49, NetDataPanel.instance.Count);
        Assert.Equal(1, rig.ErrorCount("NetDataPanel has full"));

        var perFrame = new List<int>();
        while (NetDataPanel.instance.Count > 0)
        {
            int before = rig.Sink.Messages.Count;
            rig.Step();
            perFrame.Add(rig.Sink.Messages.Count - before);
        }

        // 49 messages make nine frames of five and a last one of four.
        Assert.Equal([5, 5, 5, 5, 5, 5, 5, 5, 5, 4], perFrame);
        Assert.Equal(Enumerable.Range(0, 49).Select(i => (byte)i), rig.Sink.Messages.Select(m => m[0]));
    }

    [Fact]
    public void A_handler_that_throws_stops_this_frame_and_the_next_frame_goes_on_with_the_following_message()
    {
        using var rig = new NetTestRig();
        NetManager.Instance.Startup();
        rig.Sink.OnMessage = m =>
        {
            if (m[0] == 1)
            {
                throw new InvalidOperationException("script error in handler");
            }
        };
        for (int i = 0; i < 4; i++)
        {
            NetDataPanel.instance.AddNetData([(byte)i]);
        }

        rig.Step();
        // The sink records a message before its handler runs, so message 1 is listed although it
        // threw; 2 and 3 wait for the next frame.
        Assert.Equal([0, 1], rig.Sink.Messages.Select(m => (int)m[0]));
        Assert.Equal(1, rig.ErrorCount("script error in handler>>stack trace:"));
        rig.Step();

        Assert.Equal([0, 1, 2, 3], rig.Sink.Messages.Select(m => (int)m[0]));
    }
}
