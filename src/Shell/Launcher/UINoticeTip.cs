using System.Collections;
using Engine;
using Engine.UI;
using LuaBinding;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>The notice dialog: a title, a message and one, two or three buttons; remembers which button was clicked last.</summary>
/// <remarks>
/// Main thread only. The singleton lives on its own object under "Boot"; the dialog object it drives is set through
/// <see cref="UIGameObject"/>. Layouts: one button = the middle one (index 0); two = left (0) and right (1); three = left
/// (0), middle (1), right (2). A click runs the button's callback, records its index, then hides the dialog and removes
/// every click handler, so a notice shown from inside a callback is hidden again as soon as that callback returns.
/// </remarks>
// The dialog's operations and state for scripts; its parts, button labels and clicks stay with the shell.
[LuaExport("UINoticeTip", Members =
[
    nameof(Instance), nameof(UIGameObject), nameof(ShowOneButtonTip), nameof(ShowTwoButtonTip), nameof(ShowThreeButtonTip),
    nameof(HideTip), nameof(LastClickIndex), nameof(IsShowing), nameof(isDone), nameof(progress), nameof(OnDispose),
])]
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

    public GameObject? go;
    public UIText? titleText;
    public UIText? noticeText;
    public UIText? buttonOneText, buttonTwoText, buttonThreeText;
    public Button? buttonOne, buttonTwo, buttonThree;
    public GameObject? buttonOneGo, buttonTwoGo, buttonThreeGo;

    private string _title = "";
    private string _content = "";
    private readonly string[] _labels = ["", "", ""];

    /// <summary>Index of the button last clicked; -1 while a shown notice waits; 0 before any notice.</summary>
    public static int LastClickIndex { get; private set; }

    /// <summary>Whether the last layout change showed the dialog.</summary>
    public bool IsShowing { get; private set; }

    public string Title => titleText?.Text ?? _title;

    public string Content => noticeText?.Text ?? _content;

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
            titleText = Part<UIText>(TitlePath);
            noticeText = Part<UIText>(NoticePath);
            buttonOneGo = go.Transform.Find(ButtonGroupPaths[0])?.GameObject;
            buttonTwoGo = go.Transform.Find(ButtonGroupPaths[1])?.GameObject;
            buttonThreeGo = go.Transform.Find(ButtonGroupPaths[2])?.GameObject;
            buttonOne = Part<Button>(ButtonGroupPaths[0] + "/Button");
            buttonTwo = Part<Button>(ButtonGroupPaths[1] + "/Button");
            buttonThree = Part<Button>(ButtonGroupPaths[2] + "/Button");
            buttonOneText = Part<UIText>(ButtonGroupPaths[0] + "/Button/text");
            buttonTwoText = Part<UIText>(ButtonGroupPaths[1] + "/Button/text");
            buttonThreeText = Part<UIText>(ButtonGroupPaths[2] + "/Button/text");
            ResetLayout(IsShowing);
        }
    }

    protected override void Init() => LastClickIndex = 0;

    private T? Part<T>(string path) where T : class => go!.Transform.Find(path)?.GameObject.GetComponent<T>();

    private GameObject? GroupAt(Slot slot) => slot switch { Slot.Left => buttonOneGo, Slot.Middle => buttonTwoGo, _ => buttonThreeGo };

    private Button? ButtonAt(Slot slot) => slot switch { Slot.Left => buttonOne, Slot.Middle => buttonTwo, _ => buttonThree };

    private UIText? LabelAt(Slot slot) => slot switch { Slot.Left => buttonOneText, Slot.Middle => buttonTwoText, _ => buttonThreeText };

    /// <summary>Whether the button group at <paramref name="slot"/> is shown.</summary>
    public bool IsButtonShown(Slot slot) => GroupAt(slot) is { ActiveSelf: true };

    public string ButtonLabel(Slot slot) => LabelAt(slot)?.Text ?? _labels[(int)slot];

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
    [LuaHide]
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1)
        {
            yield return null;
        }
    }

    /// <summary>Clicks the button at <paramref name="slot"/> as a pointer would (its handlers run; none when it has none).</summary>
    public void Click(Slot slot) => ButtonAt(slot)?.OnClick.Invoke();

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
        foreach (var (slot, _, _) in buttons)
        {
            GroupAt(slot)?.SetActive(true);
        }
        _title = title;
        _content = content;
        if (titleText is not null)
        {
            titleText.Text = title;
        }
        if (noticeText is not null)
        {
            noticeText.Text = content;
        }
        for (int index = 0; index < buttons.Length; index++)
        {
            var (slot, label, callback) = buttons[index];
            _labels[(int)slot] = label;
            if (LabelAt(slot) is { } text)
            {
                text.Text = label;
            }
            int clickIndex = index;
            ButtonAt(slot)?.OnClick.AddListener(() =>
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
        foreach (var slot in new[] { Slot.Left, Slot.Middle, Slot.Right })
        {
            GroupAt(slot)?.SetActive(false);
            ButtonAt(slot)?.OnClick.RemoveAllListeners();
        }
    }
}
