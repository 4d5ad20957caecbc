/*
 * Averages the frame rate over short periods of real time and draws it with two memory figures as
 * fixed labels. Update counts frames and, once a period has passed, refreshes the three stored
 * values together; OnGUI only prints what was stored last, so the labels hold still between
 * refreshes.
 */
using System.Globalization;
using Engine;
using Engine.Gui;
using GameChannel;

namespace Shell.Tools;

/// <summary>Three labels: the measured frame rate and the phone's available and used memory.</summary>
/// <remarks>Nothing creates it: it acts when a scene carries it.</remarks>
public sealed class ShowFPS : Behaviour
{
    /// <summary>Measuring period in seconds.</summary>
    public float UpdateInterval = 0.5f;

    private float _lastInterval;
    private int _frames;
    private float _fps;
    private string totalMemory = "";
    private string useMemory = "";

    public float Fps => _fps;

    /// <summary>
    /// Holds the phone's available memory, as its label says, and is empty until the first period
    /// ends.
    /// </summary>
    public string TotalMemory => totalMemory;

    public string UseMemory => useMemory;

    protected override void Awake()
    {
        _lastInterval = Time.RealtimeSinceStartup;
        _frames = 0;
    }

    protected override void Update()
    {
        _frames++;
        float now = Time.RealtimeSinceStartup;
        if (now > _lastInterval + UpdateInterval)
        {
            // Divides by the time really elapsed, not by UpdateInterval: 31 frames in 0.52 s give
            // 59.62.
            _fps = _frames / (now - _lastInterval);
            _frames = 0;
            _lastInterval = now;
            // SizeText expects kilobytes, so this figure is divided by 1024 first; the process
            // figure goes in as it is.
            totalMemory = SizeText(AndroidSDKHelper.GetAvailMemory() / 1024f);
            useMemory = SizeText(AndroidSDKHelper.GetCurrentProcessMemory());
        }
    }

    protected override void OnGUI()
    {
        Gui.Label(new Rect(100, 100, 200, 50), "FPS:" + _fps.ToString("F2", CultureInfo.InvariantCulture));
        Gui.Label(new Rect(100, 150, 200, 50), "可用内存:" + totalMemory);
        Gui.Label(new Rect(100, 200, 200, 50), "占用内存:" + useMemory);
    }

    /// <summary>A kilobyte figure as "KB", "MB" or "GB" text.</summary>
    public static string SizeText(float kilobytes)
    {
        if (kilobytes < 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}KB", kilobytes.ToString("G7", CultureInfo.InvariantCulture));
        }
        if (kilobytes < 1048576)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:F2}MB", kilobytes / 1024);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:F2}GB", kilobytes / 1048576);
    }
}
