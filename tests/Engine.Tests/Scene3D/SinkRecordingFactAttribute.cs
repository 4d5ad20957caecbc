using System.Diagnostics;

namespace Engine.Tests.Scene3D;

/// <summary>A test that listens to what is played through PulseAudio's default sink, recording its monitor with
/// <c>parec</c>: skipped, with the reason, where there is no such sink or recorder.</summary>
public sealed class SinkRecordingFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_missing = new(Probe);

    public SinkRecordingFactAttribute()
    {
        if (s_missing.Value is { } reason)
        {
            Skip = "Sound recording test skipped: " + reason;
        }
    }

    private static string? Probe()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "get-default-sink") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p is null || !p.WaitForExit(5000) || p.ExitCode != 0)
            {
                return "no PulseAudio server answers (start it with a null sink, as .ci/run does)";
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "pactl is not installed (pulseaudio-utils)";
        }
        bool recorder = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "parec")));
        return recorder ? null : "parec is not installed (pulseaudio-utils)";
    }
}
