/*
 * Tests audio sources against a backend that plays nothing but records the calls it gets, so both
 * the engine's own play clock and the commands sent to the device can be checked. Wav builds clips
 * of an exact length in memory, and the tests step the host past pauses and clip ends. The last
 * test covers copying an object with a playing source and a renderer.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Scene3D;

public sealed class AudioSourceTests
{
    /// <summary>
    /// Builds a PCM wav: a 44-byte header, then data left at zero. Rate 8000, one channel, 8 bits
    /// and 0.25 s give 2000 data bytes. Other audio tests use it too, some overwriting the samples
    /// from byte 44 on.
    /// </summary>
    internal static byte[] Wav(int sampleRate, int channels, int bits, double seconds)
    {
        int byteRate = sampleRate * channels * bits / 8;
        int data = (int)(byteRate * seconds);
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 1 is uncompressed PCM, whose fmt chunk is 16 bytes long.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), byteRate);
        // Bytes of one sample across all channels; 16-bit stereo gives 4.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    [Theory]
    [InlineData(44100, 2, 16, 1.5)]
    [InlineData(8000, 1, 8, 0.25)]
    public void A_wav_clip_knows_its_length(int rate, int channels, int bits, double seconds)
    {
        var clip = new AudioClip("c", Wav(rate, channels, bits, seconds), AudioFormat.Wav);
        Assert.Equal(seconds, clip.Length, 3);
        // Bytes that are no wav give length 0 instead of an exception.
        Assert.Equal(0f, new AudioClip("x", [1, 2, 3], AudioFormat.Wav).Length);
    }

    [Fact]
    public void Playing_state_follows_real_time_pause_keeps_the_place_and_a_loop_restarts_on_the_backend()
    {
        using var t = new TestHost();
        var backend = (NullAudioBackend)AudioSystem.Of(t.Host).Backend;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("one", Wav(8000, 1, 8, 1.0), AudioFormat.Wav);
        Time.TimeScale = 0; // audio runs on real time
        source.Play();
        Assert.True(source.IsPlaying);
        t.Step(0.5);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Five seconds go by while paused, far more than the clip's length, yet the place stays at
        // 0.5.
        t.Step(5);
        source.UnPause();
        Assert.Equal(0.5f, source.Time, 3);
        t.Step(0.4);
        Assert.True(source.IsPlaying);
        // 0.5 + 0.4 + 0.2 = 1.1 s, past the end of the 1 s clip.
        t.Step(0.2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        t.Step(0.6);
        // 1.2 s wraps to 0.2.
        t.Step(0.6);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        // Two calls to Play and one restart at the loop's end; UnPause does not count as a play.
        Assert.Equal(3, backend.Calls.Count(c => c.Call == "Play one"));
        source.Mute = true;
        Assert.Equal("Volume 0", backend.Calls[^1].Call);
        EngineObject.DestroyImmediate(source);
        Assert.Equal("Release", backend.Calls[^1].Call);
    }

    [Theory]
    [InlineData(AudioClipLoadType.DecompressOnLoad, 3)]
    [InlineData(AudioClipLoadType.Streaming, 1)] // a stream loops on the backend, without a restart's gap
    public void A_looping_clip_is_played_again_at_each_end_unless_it_streams(AudioClipLoadType loadType, int plays)
    {
        using var t = new TestHost();
        var backend = (NullAudioBackend)AudioSystem.Of(t.Host).Backend;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("one", Wav(8000, 1, 8, 1.0), AudioFormat.Wav) { LoadType = loadType };
        source.Loop = true;
        source.Play();
        // 2.5 s passes the ends at 1 and 2 s: one first play plus two restarts, or the first alone
        // when streaming.
        t.Steps(5, 0.5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        Assert.Equal(plays, backend.Calls.Count(c => c.Call == "Play one"));
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_stopped_and_a_copied_renderer_gets_its_own_material()
    {
        using var t = new TestHost();
        var go = new GameObject("s");
        var source = go.AddComponent<AudioSource>();
        // Keeps the copy's own activation from starting it, so a copy found playing would have
        // taken over the running state.
        source.PlayOnAwake = false;
        source.Clip = new AudioClip("one", Wav(8000, 1, 8, 1.0), AudioFormat.Wav);
        source.Play();
        go.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(new Shader("Unlit"));
        renderer.Material!.Color = new Color(1, 0, 0, 1);

        var copy = EngineObject.Instantiate(go);
        Assert.False(copy.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(source.IsPlaying);
        var copied = copy.GetComponent<MeshRenderer>()!;
        // If the two shared a material, this green would show on the original as well.
        copied.Material!.Color = new Color(0, 1, 0, 1);
        Assert.Equal(new Color(1, 0, 0, 1), renderer.Material.Color);
        // The copied renderer registers with the scene too, beside the original.
        Assert.Equal(2, SceneRegistry.Of(t.Host).Renderers.Count);
    }
}
