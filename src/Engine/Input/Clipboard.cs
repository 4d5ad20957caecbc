namespace Engine;

/// <summary>Where the system clipboard lives: the window backend supplies one; without it the process keeps its own.</summary>
public interface IClipboardBackend
{
    string GetText();

    void SetText(string text);
}

/// <summary>Text for copy and paste (input fields use it).</summary>
public static class Clipboard
{
    private static string s_local = "";

    /// <summary>The system clipboard while a window is open; null keeps the text in the process.</summary>
    public static IClipboardBackend? Backend { get; set; }

    public static string Text
    {
        get => Backend?.GetText() ?? s_local;
        set
        {
            value ??= "";
            if (Backend is { } b)
            {
                b.SetText(value);
            }
            else
            {
                s_local = value;
            }
        }
    }
}
