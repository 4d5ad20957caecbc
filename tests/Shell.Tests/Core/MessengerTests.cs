/*
 * Checks Messenger, which keeps listeners in a static table under integer ids, and the hash that
 * turns event names into those ids. The hash tests need no host; the others start one, add
 * listeners, broadcast and compare call counts. The first listener of an id fixes its delegate
 * type, and a scene load clears the ids not marked permanent.
 */
using Engine;
using Shell.Core;
using Shell.Tests.Support;

namespace Shell.Tests.Core;

public class MessengerTests
{
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    [InlineData("OnOpenWinUi", -873657027)]
    [InlineData("TestMsg", -1393296469)]
    [InlineData("MnOnPlayerWon", -627445365)]
    [InlineData("ab\0cd", 0)]   // stops at a unit 0: same as "ab"
    public void TheEventHashMatchesKnownValues(string text, int expected)
    {
        // An expected value of 0 marks the row with the embedded zero character, which is compared
        // with the hash of "ab" instead of a constant.
        int want = expected == 0 ? Messenger.StringHash("ab") : expected;
        Assert.Equal(want, Messenger.StringHash(text));
    }

    [Fact]
    public void MessageNamesHashTheirEventNames()
    {
        Assert.Equal(Messenger.StringHash("OnOpenWinUi"), MessageName.OnOpenWinUi);
        Assert.Equal(Messenger.StringHash("TestMsg"), MessageName.MN_TEST_MSG);
        Assert.Equal(Messenger.StringHash("OpenEndGameAwardPopup"), MessageName.OnOpenEndGameAwardPopup);
        // Ids are signed 32-bit values, so a negative one is normal and must not be taken for an
        // error.
        Assert.True(MessageName.OnOpenWinUi < 0);
    }

    [Fact]
    public void SignaturesAreFixedByTheFirstListenerAndBroadcastsCheckThem()
    {
        using var t = new ShellTestHost();
        int calls = 0;
        Callback h = () => calls++;
        // Id 7 now takes Callback only. Both the Callback<int> listener and the broadcast with an
        // int must throw, and the second must do so before h runs, so calls stays 0.
        Messenger.AddListener(7, h);
        var e = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<int>(7, _ => { }));
        Assert.Equal("Attempting to add listener with inconsistent signature for event type 7. Current listeners have type Callback and listener being added has type Callback`1", e.Message);
        var b = Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast(7, 5));
        Assert.Equal("Broadcasting message \"7\" but listeners have a different signature than the broadcaster.", b.Message);
        Assert.Equal(0, calls);
        Messenger.Broadcast(12345);   // never added: nothing happens
        Assert.Contains("\"-5\"", Messenger.CreateBroadcastSignatureException(-5).Message);
    }

    [Fact]
    public void TheSameHandlerTwiceRunsTwiceAndRemovingTheLastOneRemovesTheId()
    {
        using var t = new ShellTestHost();
        int calls = 0;
        Callback<int> h = v => calls += v;
        Messenger.AddListener(1, h);
        // Adding does not filter duplicates: one broadcast of 1 adds 1 twice, giving 2. Each
        // removal takes away a single registration, so the next broadcast brings the count to 3,
        // and the last removal deletes the key.
        Messenger.AddListener(1, h);
        Messenger.Broadcast(1, 1);
        Assert.Equal(2, calls);
        Messenger.RemoveListener(1, h);
        Messenger.Broadcast(1, 1);
        Assert.Equal(3, calls);
        Messenger.RemoveListener(1, h);
        Assert.False(Messenger.eventTable.ContainsKey(1));
    }

    [Fact]
    public void ASceneLoadForgetsAllButPermanentIds()
    {
        using var t = new ShellTestHost();
        t.Host.Scenes.Register("next", _ => { });
        int won = 0, other = 0;
        Messenger.AddListener(MessageName.MnOnPlayerWon, () => won++);
        Messenger.AddListener(MessageName.OnOpenLoseUi, () => other++);
        t.Step();   // the helper's first frame marks the permanent id
        // The load must come after the step above; before it the win id is not yet marked and its
        // listener would be dropped like the other.
        t.Host.Scenes.LoadScene("next");
        Messenger.Broadcast(MessageName.MnOnPlayerWon);
        Messenger.Broadcast(MessageName.OnOpenLoseUi);
        Assert.Equal((1, 0), (won, other));
        // The helper object itself has to outlive the scene change.
        Assert.True(EngineObject.IsAlive(Messenger.messengerHelper));
    }
}
