namespace Shell.Tests.Script;

/// <summary>A message table sent every frame is released when the send returns: nothing builds up in Lua.</summary>
public class SendDataReferenceTests
{
    [Fact]
    public void AMinuteOfOneSendAFrameLeavesTheHeapAndTheReferencesFlat()
    {
        using var rig = new LuaRig();
        var lua = rig.Lua;
        Assert.Null(lua.DoString("function frame(i) NetEx.SendData({ _id = 1004, seq = i, text = 'frame ' .. i }) end", "case"));
        using var frame = lua.GetFunction("frame")!;
        void Frames(int from, int count)
        {
            for (int i = from; i < from + count; i++)
            {
                frame.Invoke(i);
                lua.Tick();
            }
        }
        Frames(0, 600);
        lua.CollectGarbage();
        int handles = lua.HandleCount;
        long bytes = lua.MemoryUsed;
        // 60 s at 60 frames a second; no .NET collection is forced. The table's reference is gone when the send
        // returns, not when a finalizer and the next tick get to it.
        for (int i = 600; i < 4200; i++)
        {
            frame.Invoke(i);
            Assert.Equal(handles, lua.HandleCount);
            lua.Tick();
        }
        lua.CollectGarbage();
        Assert.Equal(handles, lua.HandleCount);
        Assert.InRange(lua.MemoryUsed - bytes, -65536, 16384);
    }
}
