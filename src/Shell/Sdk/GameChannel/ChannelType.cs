using LuaBinding;

namespace GameChannel;

[LuaExport]
public enum ChannelType
{
    Test = 0,
}
