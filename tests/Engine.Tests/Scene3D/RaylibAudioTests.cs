using System.Diagnostics;
using Engine.Raylib;

namespace Engine.Tests.Scene3D;

/// <summary>The raylib sound device, which may be missing on a test machine: then the host stays silent and says so once.
/// With a device (a null sink in CI) the backend's own paths run: sounds, streams, pause, volume, freeing.</summary>
[Collection("Window")]
public sealed class RaylibAudioTests
{
    /// <summary>How long a wait for the device may take on a loaded machine; each wait ends as soon as its condition holds.</summary>
    private const double Patience = 20;

    /// <summary>Runs frames on the host's clock in step with the wall clock (the device plays in real time) until
    /// <paramref name="done"/> holds or <paramref name="seconds"/> have gone by; whether it held.</summary>
    private static bool RunFor(TestHost t, double seconds, Func<bool>? done = null)
    {
        var wall = Stopwatch.StartNew();
        double last = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
            double now = wall.Elapsed.TotalSeconds;
            t.Step(now - last);
            last = now;
            if (done?.Invoke() == true)
            {
                return true;
            }
        }
        return done is null;
    }

    private static (TestHost Host, RaylibAudioBackend Backend, AudioSource Source) Device(AudioClip clip, bool loop)
    {
        var t = new TestHost();
        var backend = RaylibAudioBackend.Install(t.Host);
        Assert.NotNull(backend);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        return (t, backend!, source);
    }

    [SoundDeviceFact]
    public void A_sound_plays_pauses_resumes_and_takes_a_volume_on_the_device()
    {
        var (t, backend, source) = Device(new AudioClip("tone", AudioSourceTests.Wav(22050, 1, 16, 1.0), AudioFormat.Wav), false);
        using (t)
        using (backend)
        {
            source.Play();
            Assert.True(backend.IsVoicePlaying(source));
            Assert.False(backend.IsStreaming(source));
            Assert.Equal(1, backend.DecodedClipCount);
            source.Volume = 0.25f;
            source.Pause();
            Assert.False(backend.IsVoicePlaying(source));
            source.UnPause();
            Assert.True(backend.IsVoicePlaying(source));
            // Played out on the device, not only by the engine's count.
            Assert.True(RunFor(t, Patience, () => !backend.IsVoicePlaying(source)), "the sound did not end on the device");
            Assert.False(source.IsPlaying);
        }
    }

    [SoundDeviceFact]
    public void Music_streams_without_a_whole_decode_is_fed_each_frame_and_pauses()
    {
        var clip = new AudioClip("music", AudioSourceTests.Wav(22050, 1, 16, 3.0), AudioFormat.Wav) { LoadType = AudioClipLoadType.Streaming };
        var (t, backend, source) = Device(clip, false);
        using (t)
        using (backend)
        {
            source.Play();
            Assert.True(backend.IsStreaming(source));
            Assert.Equal(0, backend.DecodedClipCount);
            Assert.True(backend.IsVoicePlaying(source));
            // The first buffers last a fraction of a second: beyond them only the frames' feeding keeps it going.
            Assert.True(RunFor(t, Patience, () => backend.StreamTimePlayed(source) > 0.6f), $"the stream stalled at {backend.StreamTimePlayed(source)} s");
            source.Volume = 0.5f;
            source.Pause();
            Assert.False(backend.IsVoicePlaying(source));
            float at = backend.StreamTimePlayed(source);
            RunFor(t, 0.2);
            Assert.Equal(at, backend.StreamTimePlayed(source), 2);
            source.UnPause();
            Assert.True(backend.IsVoicePlaying(source));
        }
    }

    [SoundDeviceFact]
    public void A_looping_stream_goes_round_past_its_end_on_its_own()
    {
        var clip = new AudioClip("loop", AudioSourceTests.Wav(22050, 1, 16, 0.8), AudioFormat.Wav) { LoadType = AudioClipLoadType.Streaming };
        var (t, backend, source) = Device(clip, true);
        using (t)
        using (backend)
        {
            source.Play();
            // The device may take a moment to start; then the position must go round twice with no further call.
            Assert.True(RunFor(t, Patience, () => backend.StreamTimePlayed(source) > 0.05f), "the stream did not start on the device");
            float last = backend.StreamTimePlayed(source);
            int rounds = 0;
            RunFor(t, Patience, () =>
            {
                float now = backend.StreamTimePlayed(source);
                rounds += now < last - 0.2f ? 1 : 0;
                last = now;
                return rounds >= 2;
            });
            Assert.True(rounds >= 2, $"the stream went round {rounds} times");
            Assert.True(backend.IsVoicePlaying(source) && source.IsPlaying);
            source.Loop = false;
            Assert.True(RunFor(t, Patience, () => !backend.IsVoicePlaying(source)), "a stream no longer looping did not end");
        }
    }

    /// <summary>A 16-bit mono wav of a square wave, 50 samples a period, <paramref name="periods"/> periods long.</summary>
    private static byte[] Square(int sampleRate, int periods)
    {
        var b = AudioSourceTests.Wav(sampleRate, 1, 16, periods * 50 / (double)sampleRate);
        for (int i = 0; 44 + i * 2 + 1 < b.Length; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(i % 50 < 25 ? 12000 : -12000));
        }
        return b;
    }

    private static string Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private static void SetNativeEnvironment(string name, string? value)
    {
        if (value is null)
        {
            UnsetEnv(name);
        }
        else
        {
            SetEnv(name, value, 1);
        }
    }

    [SinkRecordingFact]
    public void A_looping_stream_is_heard_through_the_sink_without_a_gap()
    {
        const int Rate = 22050;
        var clip = new AudioClip("square", Square(Rate, 110), AudioFormat.Wav) { LoadType = AudioClipLoadType.Streaming }; // 0.25 s
        // A loaded machine can starve the feeding thread or the recorder once and leave a hole in the recording; a
        // gap at the loop's end is heard every time, so one more recording tells the two apart.
        string? fault = GapIn(RecordLoopingTone(clip, Rate), Rate);
        if (fault is not null)
        {
            fault = GapIn(RecordLoopingTone(clip, Rate), Rate);
        }
        Assert.True(fault is null, fault);
    }

    /// <summary>Plays <paramref name="clip"/> looping for 1.5 s into a null sink of its own and answers what that sink's monitor recorded.</summary>
    private static short[] RecordLoopingTone(AudioClip clip, int rate)
    {
        // A sink of this test's own, so that sounds other programs play meanwhile are not heard with ours.
        string sink = "shell_test_" + Environment.ProcessId + "_" + Environment.TickCount64;
        string module = Run("pactl", $"load-module module-null-sink sink_name={sink}").Trim();
        Assert.True(int.TryParse(module, out _), "no null sink could be loaded: " + module);
        var recorded = new MemoryStream();
        string? previousSink = Environment.GetEnvironmentVariable("PULSE_SINK");
        try
        {
            using var parec = Process.Start(new ProcessStartInfo("parec", $"-d {sink}.monitor --format=s16le --rate={rate} --channels=1 --raw --latency-msec=20")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var copying = parec.StandardOutput.BaseStream.CopyToAsync(recorded);
            try
            {
                // The sound library reads the sink to play into from the process's native environment.
                SetNativeEnvironment("PULSE_SINK", sink);
                var (t, backend, source) = Device(clip, true);
                using (t)
                using (backend)
                {
                    source.Play();
                    Assert.True(RunFor(t, Patience, () => backend.StreamTimePlayed(source) > 0.05f), "the stream did not start on the device");
                    RunFor(t, 1.5);
                    source.Stop();
                    RunFor(t, 0.3);
                }
            }
            finally
            {
                SetNativeEnvironment("PULSE_SINK", previousSink);
                parec.Kill();
                parec.WaitForExit(5000);
                copying.Wait(5000);
            }
        }
        finally
        {
            Run("pactl", "unload-module " + module);
        }

        var bytes = recorded.ToArray();
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>Null when the recording holds more than a second of the square tone without a silence in it; else what is wrong.</summary>
    private static string? GapIn(short[] samples, int rate)
    {
        int first = Array.FindIndex(samples, v => Math.Abs((int)v) > 4000);
        int last = Array.FindLastIndex(samples, v => Math.Abs((int)v) > 4000);
        if (first < 0 || last - first <= rate)
        {
            return $"heard {(first < 0 ? 0 : last - first)} samples of the tone";
        }
        // A square wave crosses zero in a sample or two; a gap at a loop's end would be a run of silence.
        int quiet = 0, longest = 0;
        for (int i = first; i <= last; i++)
        {
            quiet = Math.Abs((int)samples[i]) < 1000 ? quiet + 1 : 0;
            longest = Math.Max(longest, quiet);
        }
        return longest < 10 ? null : $"a silence of {longest} samples within {(last - first) / (double)rate:F2} s of looping tone";
    }

    [SoundDeviceFact]
    public void Unloading_a_clips_audio_frees_its_decoded_sound_once_no_source_holds_it()
    {
        var clip = new AudioClip("hit", AudioSourceTests.Wav(22050, 1, 16, 0.2), AudioFormat.Wav);
        var (t, backend, source) = Device(clip, false);
        using (t)
        using (backend)
        {
            var other = new GameObject("o").AddComponent<AudioSource>();
            other.Clip = clip;
            source.Play();
            other.Play();
            Assert.Equal(1, backend.DecodedClipCount);
            source.Clip = null;
            clip.UnloadAudioData();
            Assert.Equal(1, backend.DecodedClipCount); // the other source still plays it
            EngineObject.DestroyImmediate(other);
            Assert.Equal(0, backend.DecodedClipCount);
            source.Clip = clip;
            source.Play();
            Assert.Equal(1, backend.DecodedClipCount); // decoded again from the clip's bytes
            Assert.True(backend.IsVoicePlaying(source));
        }
    }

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
