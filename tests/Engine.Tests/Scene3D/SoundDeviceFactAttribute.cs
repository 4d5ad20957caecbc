/*
 * Decides whether a sound test runs by opening the audio device once and turning a failure into
 * the test's skip reason.
 */
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Scene3D;

/// <summary>A test that needs a sound device (in CI, PulseAudio's null sink): skipped, with the reason, where none opens.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// The first attribute built runs the probe and later ones reuse its answer, so the device is
    /// not opened again for each test.
    /// </summary>
    private static readonly Lazy<string?> s_missing = new(Probe);

    public SoundDeviceFactAttribute()
    {
        if (s_missing.Value is { } reason)
        {
            Skip = "Sound test skipped: " + reason;
        }
    }

    private static string? Probe()
    {
        try
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitAudioDevice();
            bool ready = RL.IsAudioDeviceReady();
            if (ready)
            {
                // Closed again at once, so the probe leaves no device open behind it.
                RL.CloseAudioDevice();
            }
            return ready ? null : "no sound device opens (start PulseAudio with a null sink, as .ci/run does)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the sound library does not load: " + e.Message;
        }
    }
}
