namespace LuaBinding;

/// <summary>A Lua error caught by a guarded call: the message and the Lua stack trace where it was raised.</summary>
public sealed record LuaError(string Message, string StackTrace)
{
    public override string ToString() => StackTrace.Length == 0 ? Message : Message + "\n" + StackTrace;

    internal static LuaError FromTraceback(string text)
    {
        const string marker = "\nstack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaError(text, "") : new LuaError(text[..at], text[(at + 1)..]);
    }
}

/// <summary>A Lua error that reached C# through an unguarded call.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(LuaError error) : base(error.Message)
    {
        Error = error;
    }

    public LuaError Error { get; }

    /// <summary>The Lua stack trace at the point of the error.</summary>
    public string LuaStackTrace => Error.StackTrace;

    public override string ToString() => Error.ToString() + "\n" + base.ToString();
}

/// <summary>A value from Lua that does not fit what the member expects; raised in the calling script.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int index, string message) : base(message)
    {
        Index = index;
    }

    public int Index { get; }
}
