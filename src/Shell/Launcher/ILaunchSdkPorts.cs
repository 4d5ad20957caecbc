namespace Shell.Launcher;

/// <summary>What the launcher's SDK side needs of its neighbours: the launch screen, the game script, the notice dialog.</summary>
/// <remarks>Main thread. The launcher supplies the real ones; tests supply recording ones.</remarks>
public interface ILaunchSdkPorts
{
    /// <summary>The launcher's record that the first login has started the game; set once, never cleared.</summary>
    bool IsInit { get; set; }

    /// <summary>The launcher's record that the publisher SDK reported its initialisation.</summary>
    bool InitSdk { get; set; }

    /// <summary>True once the game's main script was started.</summary>
    bool HasGameStart { get; }

    /// <summary>Destroys the launch screen's object.</summary>
    void DestroyUILaunch();

    /// <summary>Runs the game's main script ("GameMain.Start()") and keeps the launcher's object across scene loads.</summary>
    void StartGame();

    /// <summary>Shows the one-button notice; its button runs <paramref name="onClick"/>.</summary>
    void ShowOneButtonTip(string title, string content, string button, Action onClick);

    /// <summary>"UtilityCSCallLua.SDKLoginRspCallback"(code).</summary>
    void SDKLoginRspCallback(int code);

    /// <summary>"UtilityCSCallLua.SDKLogoutRspCallback"(code).</summary>
    void SDKLogoutRpCallback(int code);

    /// <summary>"UtilityCSCallLua.SDKPayCallback"(code).</summary>
    void SDKPayCallback(int code);
}
