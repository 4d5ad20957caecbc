using Engine;

namespace Shell.Launcher;

/// <summary>Drives the launch screen: the centre text naming the current stage, a 0-100 progress bar, and the two version texts.</summary>
/// <remarks>Main thread only. Attached by the launcher to the launch-screen instance; it binds its parts when added.</remarks>
public sealed class UILaunch : Behaviour
{
    public const string CenterDescPath = "CommonLayout/_LayoutContent/ContentRoot/LoadingDesc";
    public const string ProgressBarPath = "CommonLayout/_LayoutContent/ContentRoot/SliderBar";
    public const string ProgramVersionPath = "CommonLayout/_LayoutContent/ContentRoot/tx_programVersion";
    public const string ResourceVersionPath = "CommonLayout/_LayoutContent/ContentRoot/tx_resourceVersion";
    public const string BackgroundPath = "BgRoot/BG";

    private GameObject? _progressBarGo;

    /// <summary>The centre text as last set.</summary>
    public string CenterText { get; private set; } = "";

    public string ProgramVersionText { get; private set; } = "";

    public string ResourceVersionText { get; private set; } = "";

    /// <summary>The bar's value, 0 to 100.</summary>
    public float ProgressValue { get; private set; }

    public bool ProgressActive => _progressBarGo is { ActiveSelf: true };

    protected override void Awake()
    {
        _progressBarGo = Transform.Find(ProgressBarPath)?.GameObject;
        _progressBarGo?.SetActive(false);
    }

    public void SetCenterText(string text) => CenterText = text;

    public void SetProgressActive(bool active) => _progressBarGo?.SetActive(active);

    /// <summary>Sets the bar from a fraction 0 to 1 (shown as 0 to 100).</summary>
    public void SetProgressBarValue(float value) => ProgressValue = value * 100f;

    public void SetProgramVersionTxt(string text) => ProgramVersionText = text;

    public void SetResourceVersionTxt(string text) => ResourceVersionText = text;
}
