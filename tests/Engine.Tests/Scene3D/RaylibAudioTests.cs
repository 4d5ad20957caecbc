using Engine.Raylib;

namespace Engine.Tests.Scene3D;

/// <summary>The raylib sound device, which may be missing on a test machine: then the host stays silent and says so once.</summary>
[Collection("Window")]
public sealed class RaylibAudioTests
{
    [Fact]
    public void Sources_play_through_the_device_or_stay_silent_without_one()
    {
        using var t = new TestHost();
        var warnings = new List<string>();
        t.Host.Log.LogMessageReceived += (m, _, type) =>
        {
            if (type == LogType.Warning)
            {
                warnings.Add(m);
            }
        };
        using var backend = RaylibAudioBackend.Install(t.Host);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", AudioSourceTests.Wav(8000, 1, 8, 0.2), AudioFormat.Wav);
        source.Loop = true;
        source.Play();
        t.Steps(3, 0.1);
        source.Pause();
        source.UnPause();
        Assert.True(source.IsPlaying);
        EngineObject.DestroyImmediate(source);
        if (backend is null)
        {
            Assert.IsType<NullAudioBackend>(AudioSystem.Of(t.Host).Backend);
            Assert.Single(warnings);
        }
        else
        {
            Assert.Same(backend, AudioSystem.Of(t.Host).Backend);
            Assert.Empty(warnings);
        }
    }
}
