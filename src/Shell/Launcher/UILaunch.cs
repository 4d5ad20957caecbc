using Engine;
using Engine.UI;
using Shell.Resources;

namespace Shell.Launcher;

/// <summary>Drives the launch screen: the centre text naming the current stage, a 0-100 progress bar, the two version
/// texts and the full-screen background image.</summary>
/// <remarks>Main thread only. Attached by the launcher to the launch-screen instance; it binds its parts when added.
/// A part missing from the template is left unbound (a template fault) and its setter only records the value.</remarks>
public sealed class UILaunch : Behaviour
{
    public const string CenterDescPath = "CommonLayout/_LayoutContent/ContentRoot/LoadingDesc";
    public const string ProgressBarPath = "CommonLayout/_LayoutContent/ContentRoot/SliderBar";
    public const string ProgramVersionPath = "CommonLayout/_LayoutContent/ContentRoot/tx_programVersion";
    public const string ResourceVersionPath = "CommonLayout/_LayoutContent/ContentRoot/tx_resourceVersion";
    public const string BackgroundPath = "BgRoot/BG";

    /// <summary>The background picture, an image file of the package's assets.</summary>
    public const string BackgroundImage = "tx_loadingBg.jpg";

    public UIText? tx_centerDesc;
    public Slider? sl_progressBar;
    public UIText? tx_programVersion;
    public UIText? tx_resourceVersion;
    public RawImage? img_bg;

    private string _center = "";
    private string _program = "";
    private string _resource = "";
    private float _value;

    public string CenterText => tx_centerDesc?.Text ?? _center;

    public string ProgramVersionText => tx_programVersion?.Text ?? _program;

    public string ResourceVersionText => tx_resourceVersion?.Text ?? _resource;

    /// <summary>The bar's value, 0 to 100.</summary>
    public float ProgressValue => sl_progressBar?.Value ?? _value;

    public bool ProgressActive => sl_progressBar is { GameObject.ActiveSelf: true };

    protected override void Awake()
    {
        tx_centerDesc = Part<UIText>(CenterDescPath);
        sl_progressBar = Part<Slider>(ProgressBarPath);
        tx_programVersion = Part<UIText>(ProgramVersionPath);
        tx_resourceVersion = Part<UIText>(ResourceVersionPath);
        img_bg = Part<RawImage>(BackgroundPath);
        sl_progressBar?.GameObject.SetActive(false);
        if (img_bg is not null)
        {
            // Stays hidden until the picture has arrived.
            AssetBundleManager.Instance.RawImageSetTexture(img_bg, BackgroundImage);
        }
    }

    private T? Part<T>(string path) where T : class => Transform.Find(path)?.GameObject.GetComponent<T>();

    public void SetCenterText(string text)
    {
        _center = text;
        if (tx_centerDesc is not null)
        {
            tx_centerDesc.Text = text;
        }
    }

    public void SetProgressActive(bool active) => sl_progressBar?.GameObject.SetActive(active);

    /// <summary>Sets the bar from a fraction 0 to 1 (shown as 0 to 100).</summary>
    public void SetProgressBarValue(float value)
    {
        _value = value * 100f;
        if (sl_progressBar is not null)
        {
            sl_progressBar.Value = _value;
        }
    }

    public void SetProgramVersionTxt(string text)
    {
        _program = text;
        if (tx_programVersion is not null)
        {
            tx_programVersion.Text = text;
        }
    }

    public void SetResourceVersionTxt(string text)
    {
        _resource = text;
        if (tx_resourceVersion is not null)
        {
            tx_resourceVersion.Text = text;
        }
    }
}
