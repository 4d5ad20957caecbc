using System.Numerics;
using Engine;
using Engine.Gui;

namespace Shell.Tools;

/// <summary>An on-screen window of the engine's log messages, opened by a top-centre button or a key.</summary>
/// <remarks>Only main-thread messages reach it. Nothing creates it: it acts when a scene carries it.</remarks>
public sealed class DebugConsole : Behaviour
{
    /// <summary>One collected message.</summary>
    public readonly record struct Log(string message, string stackTrace, LogType type);

    public static readonly IReadOnlyDictionary<LogType, Color> logTypeColors = new Dictionary<LogType, Color>
    {
        [LogType.Assert] = Color.White,
        [LogType.Error] = Color.Red,
        [LogType.Exception] = Color.Red,
        [LogType.Log] = Color.White,
        [LogType.Warning] = Color.Yellow,
    };

    /// <summary>Opens and closes the window; the back-quote key by default.</summary>
    public KeyCode toggleKey = (KeyCode)96;

    [NonCloned] private readonly List<Log> logs = new();
    private Vector2 scrollPosition;
    private bool show;
    private bool collapse;
    private readonly int litmitcount = 1000;
    private Rect windowRect;
    private readonly Rect titleBarRect = new(0, 0, 10000, 40);
    private readonly GuiContent clearLabel = new("ClearTempData", "ClearTempData the contents of the console.");
    private readonly GuiContent collapseLabel = new("Collapse", "Hide repeated messages.");

    public IReadOnlyList<Log> Logs => logs;

    public bool Shown => show;

    public bool Collapse
    {
        get => collapse;
        set => collapse = value;
    }

    protected override void Awake() => windowRect = new Rect(20, 20, Screen.Width - 40, Screen.Height - 40);

    protected override void OnEnable() => Application.LogMessageReceived += HandleLog;

    protected override void OnDisable() => Application.LogMessageReceived -= HandleLog;

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey))
        {
            show = !show;
        }
    }

    /// <summary>Keeps the message; the oldest goes once more than the limit are kept.</summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        logs.Add(new Log(message, stackTrace, type));
        if (logs.Count > litmitcount)
        {
            logs.RemoveAt(0);
        }
    }

    protected override void OnGUI()
    {
        float s = Screen.Height / 1280f;
        int size = (int)(Screen.Height * 24 / 1280f);
        var skin = Gui.Skin;
        skin.Button.FontSize = skin.Label.FontSize = skin.Toggle.FontSize = skin.Window.FontSize = Math.Max(1, size);
        if (Gui.Button(new Rect(Screen.Width * 0.5f - 150 * s, 0, 300 * s, 100 * s), "Console"))
        {
            show = !show;
        }
        if (show)
        {
            windowRect = Gui.Window(123456, windowRect, ConsoleWindow, "Console");
        }
    }

    /// <summary>The labels to show, in order, as the window lays them out (collapse folds a message equal to the one before it).</summary>
    public IEnumerable<(string Text, Color Colour)> VisibleLines()
    {
        for (int i = 0; i < logs.Count; i++)
        {
            var log = logs[i];
            if (collapse && i > 0 && log.message == logs[i - 1].message)
            {
                continue;
            }
            var text = log.type == LogType.Exception
                ? log.message + "\n<i><color=while>" + log.stackTrace + "</color></i>"
                : log.message;
            yield return (text, logTypeColors.TryGetValue(log.type, out var c) ? c : Color.White);
        }
    }

    private void ConsoleWindow(int windowID)
    {
        scrollPosition = GuiLayout.BeginScrollView(scrollPosition);
        foreach (var (text, colour) in VisibleLines())
        {
            Gui.ContentColor = colour;
            GuiLayout.Label(text);
        }
        GuiLayout.EndScrollView();
        Gui.ContentColor = Color.White;
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button(clearLabel))
        {
            logs.Clear();
        }
        if (GuiLayout.Button(collapseLabel))
        {
            collapse = !collapse;
        }
        GuiLayout.EndHorizontal();
        _ = titleBarRect;
    }
}
