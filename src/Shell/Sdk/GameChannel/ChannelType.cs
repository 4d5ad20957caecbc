namespace GameChannel;

public enum ChannelType
{
    Test = 0,
}
