using System.Collections;
using Engine;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>The notice dialog: a title, a message and one, two or three buttons; remembers which button was clicked last.</summary>
/// <remarks>
/// Main thread only. The singleton lives on its own object under "Boot"; the dialog object it drives is set through
/// <see cref="UIGameObject"/>. Layouts: one button = the middle one (index 0); two = left (0) and right (1); three = left
/// (0), middle (1), right (2). A click runs the button's callback, records its index, then hides the dialog and removes
/// every handler, so a notice shown from inside a callback is hidden again as soon as that callback returns.
/// </remarks>
public sealed class UINoticeTip : MonoSingleton<UINoticeTip>, IAsyncOperation
{
    public const string TitlePath = "BgRoot/BgParent/WinTitle";
    public const string NoticePath = "ContentRoot/NoticeInfo";
    public static readonly string[] ButtonGroupPaths = ["ContentRoot/ButtonOne", "ContentRoot/ButtonTwo", "ContentRoot/ButtonThree"];

    /// <summary>The position of a button group in the dialog.</summary>
    public enum Slot
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }

    private GameObject? go;
    private readonly GameObject?[] _buttonGos = new GameObject?[3];
    private readonly string[] _labels = ["", "", ""];
    private readonly List<Action>[] _handlers = [new(), new(), new()];

    /// <summary>Index of the button last clicked; -1 while a shown notice waits; 0 before any notice.</summary>
    public static int LastClickIndex { get; private set; }

    /// <summary>Whether the last layout change showed the dialog.</summary>
    public bool IsShowing { get; private set; }

    public string Title { get; private set; } = "";

    public string Content { get; private set; } = "";

    /// <summary>False when no dialog object is set; else whether a click was recorded since the last show.</summary>
    public bool isDone => go is not null && LastClickIndex != -1;

    bool IAsyncOperation.IsDone => isDone;

    public float progress => 0f;

    /// <summary>The dialog object; setting another one binds its parts and applies the current visibility.</summary>
    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go))
            {
                return;
            }
            go = value;
            if (go is null)
            {
                return;
            }
            for (int i = 0; i < 3; i++)
            {
                _buttonGos[i] = go.Transform.Find(ButtonGroupPaths[i])?.GameObject;
            }
            ResetLayout(IsShowing);
        }
    }

    protected override void Init() => LastClickIndex = 0;

    /// <summary>Whether the button group at <paramref name="slot"/> is shown.</summary>
    public bool IsButtonShown(Slot slot) => _buttonGos[(int)slot] is { ActiveSelf: true };

    public string ButtonLabel(Slot slot) => _labels[(int)slot];

    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback) =>
        Show(title, content, [(Slot.Middle, btnText, callback)]);

    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2) =>
        Show(title, content, [(Slot.Left, btnText1, callback1), (Slot.Right, btnText2, callback2)]);

    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3) =>
        Show(title, content, [(Slot.Left, btnText1, callback1), (Slot.Middle, btnText2, callback2), (Slot.Right, btnText3, callback3)]);

    /// <summary>Hides the dialog object; the recorded state and the handlers stay.</summary>
    public void HideTip() => go?.SetActive(false);

    /// <summary>Ends in the first frame in which a click has been recorded.</summary>
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1)
        {
            yield return null;
        }
    }

    /// <summary>What a click on the button at <paramref name="slot"/> does: runs its handlers (none when it is not shown).</summary>
    public void Click(Slot slot)
    {
        foreach (var handler in _handlers[(int)slot].ToArray())
        {
            handler();
        }
    }

    public override void OnDispose()
    {
        if (go is not null && EngineObject.IsAlive(go))
        {
            Destroy(go);
        }
        base.OnDispose();
    }

    private void Show(string title, string content, (Slot Slot, string Label, Action? Callback)[] buttons)
    {
        if (go is null)
        {
            Logger.LogError("You should set UIGameObject first!");
            return;
        }
        ResetLayout(true);
        Title = title;
        Content = content;
        for (int index = 0; index < buttons.Length; index++)
        {
            var (slot, label, callback) = buttons[index];
            _buttonGos[(int)slot]?.SetActive(true);
            _labels[(int)slot] = label;
            int clickIndex = index;
            _handlers[(int)slot].Add(() =>
            {
                callback?.Invoke();
                LastClickIndex = clickIndex;
                ResetLayout(false);
            });
        }
    }

    private void ResetLayout(bool show)
    {
        IsShowing = show;
        if (show)
        {
            LastClickIndex = -1;
        }
        if (go is null)
        {
            return;
        }
        go.SetActive(show);
        foreach (var b in _buttonGos)
        {
            b?.SetActive(false);
        }
        foreach (var h in _handlers)
        {
            h.Clear();
        }
    }
}
