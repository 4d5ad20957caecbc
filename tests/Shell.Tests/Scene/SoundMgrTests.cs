/*
 * Checks SoundMgr's rules for music, which has one source and loads over several frames, and for
 * sounds, which start inside the call on a pool of sources. The fixture supplies short silent WAV
 * files, and the null audio backend records calls, so the tests can count what was really played.
 * After a music request that is not cached, Frames must run before the result can be seen.
 */
using Engine;
using Shell.Scenes;
using Shell.Tests.Resources;

namespace Shell.Tests.Scene;

public sealed class SoundMgrTests : IDisposable
{
    /// <summary>
    /// Music lasts 10 s, so it is still playing after the few short steps of a test; the 1 s sounds
    /// can be played out.
    /// </summary>
    private readonly ResourceFixture _f = new(content =>
    {
        SceneContent.Put(content, "Sounds/bgm1.wav", SceneContent.Wav(10));
        SceneContent.Put(content, "Sounds/bgm2.wav", SceneContent.Wav(10));
        SceneContent.Put(content, "Sounds/hit.wav", SceneContent.Wav(1));
        SceneContent.Put(content, "Sounds/boom.wav", SceneContent.Wav(1));
    });

    public SoundMgrTests() => _f.BuildAndInitialize();

    public void Dispose() => _f.Dispose();

    private static SoundMgr S => SoundMgr.Instance;

    /// <summary>
    /// The cast holds only while the host runs on the null backend, whose Calls list the tests
    /// read.
    /// </summary>
    private NullAudioBackend Backend => (NullAudioBackend)AudioSystem.Of(_f.Host).Backend;

    /// <summary>
    /// Five steps of 0.01 s let a music load finish while using up only 0.05 s of a clip.
    /// </summary>
    private void Frames(int n = 5)
    {
        for (int i = 0; i < n; i++)
        {
            _f.Host.Step(0.01);
        }
    }

    [Fact]
    public void Only_the_newest_music_request_plays_and_a_cached_one_plays_inside_the_call()
    {
        S.PlayMusic("Sounds/bgm1.wav", "bgm1", true);
        S.PlayMusic("Sounds/bgm2.wav", "bgm2", true);
        // Neither clip is cached yet, so nothing can play before a step.
        Assert.False(S.MusicSource!.IsPlaying);
        Frames();
        Assert.True(S.IsPlaying("bgm2", true));
        Assert.DoesNotContain(Backend.Calls, c => c.Call == "Play bgm1");
        Assert.True(S.MusicSource.Loop);

        // bgm2 is cached now: asking for it after another one plays it at once.
        S.PlayMusic("Sounds/bgm1.wav", "bgm1", false);
        Frames();
        Assert.True(S.IsPlaying("bgm1", true));
        S.PlayMusic("Sounds/bgm2.wav", "bgm2", true);
        // No step since the request: the cached clip started within the call.
        Assert.True(S.IsPlaying("bgm2", true));
    }

    [Fact]
    public void Music_already_playing_by_name_is_left_alone_whatever_the_path()
    {
        S.PlayMusic("Sounds/bgm1.wav", "bgm1", true);
        Frames();
        int plays = Backend.Calls.Count(c => c.Call.StartsWith("Play"));
        // The name matches the music now playing, so the request is dropped whole: nothing new
        // plays, and LoadingBgm keeps the first path.
        S.PlayMusic("Sounds/bgm2.wav", "bgm1", true);
        Frames();
        Assert.Equal(plays, Backend.Calls.Count(c => c.Call.StartsWith("Play")));
        Assert.Equal("Sounds/bgm1.wav", S.LoadingBgm);
    }

    [Fact]
    public void Same_path_twice_while_loading_plays_twice_and_a_stop_does_not_cancel_the_load()
    {
        S.PlayMusic("Sounds/bgm1.wav", "bgm1", true);
        S.PlayMusic("Sounds/bgm1.wav", "bgm1", true);
        // Nothing is playing yet, so the stop has no effect on the requests still loading.
        S.StopMusic();
        Frames();
        Assert.True(S.IsPlaying("bgm1", true));
        // Both requests match the path in LoadingBgm, so each plays when its load ends; a newer
        // request displaces an older one only if its path differs.
        Assert.Equal(2, Backend.Calls.Count(c => c.Call == "Play bgm1" && c.Source == S.MusicSource));
    }

    [Fact]
    public void Unknown_music_path_logs_the_resource_managers_error_and_keeps_the_path()
    {
        S.PlayMusic("Sounds/none.wav", "none", true);
        Frames();
        Assert.Contains("No assetbundle at asset path :Sounds/none.wav", _f.Errors);
        Assert.Equal("Sounds/none.wav", S.LoadingBgm);
        Assert.False(S.MusicSource!.IsPlaying);
    }

    [Fact]
    public void A_sound_name_already_playing_is_skipped_unless_ignorePlaying()
    {
        S.PlaySound("Sounds/hit.wav", "hit", false, false);
        S.PlaySound("Sounds/hit.wav", "hit", false, false);
        Assert.Single(S.SoundSources);
        // With ignorePlaying the name check is passed over, and as the first source is busy the
        // pool gains a second.
        S.PlaySound("Sounds/hit.wav", "hit", false, true);
        Assert.Equal(2, S.SoundSources.Count);
        Assert.All(S.SoundSources, s => Assert.True(s.IsPlaying));

        // Once the clip has played out its source is taken again.
        _f.Host.Step(0.2);
        // Together with the step above this makes 7 × 0.2 s = 1.4 s, beyond the 1 s clip.
        for (int i = 0; i < 6; i++)
        {
            _f.Host.Step(0.2);
        }
        Assert.False(S.IsPlaying("hit", false));
        S.PlaySound("Sounds/boom.wav", "boom", false, false);
        // Both sources are idle by now, so boom reuses one and the pool does not grow.
        Assert.Equal(2, S.SoundSources.Count);
    }

    [Fact]
    public void The_pool_grows_when_all_play_and_the_sound_volume_reaches_only_sources_that_exist()
    {
        for (int i = 0; i < 3; i++)
        {
            S.PlaySound("Sounds/hit.wav", "hit", true, true);
        }
        S.PlaySound("Sounds/boom.wav", "boom", true, true);
        Assert.Equal(4, S.SoundSources.Count);
        // The volume is written to the four sources of this moment; the fifth, made afterwards,
        // starts at 1.
        S.SetSoundVolume(0.5f);
        S.PlaySound("Sounds/boom.wav", "boom", true, true);
        Assert.Equal(5, S.SoundSources.Count);
        Assert.All(S.SoundSources.Take(4), s => Assert.Equal(0.5f, s.Volume));
        Assert.Equal(1f, S.SoundSources[4].Volume);
    }

    [Fact]
    public void Stop_pause_and_resume_reach_every_source_of_that_name_and_a_paused_source_is_taken_by_the_next_sound()
    {
        S.PlaySound("Sounds/hit.wav", "hit", true, true);
        S.PlaySound("Sounds/hit.wav", "hit", true, true);
        S.PlaySound("Sounds/boom.wav", "boom", true, true);
        S.PauseSound("hit");
        Assert.False(S.IsPlaying("hit", false));
        Assert.True(S.IsPlaying("boom", false));

        // Only the playing state counts: the first paused source plays the new sound.
        S.PlaySound("Sounds/boom.wav", "boom", false, true);
        // The paused source counts as free, so three sources are still enough.
        Assert.Equal(3, S.SoundSources.Count);
        Assert.Equal(["boom", "hit", "boom"], S.SoundSources.Select(s => s.Clip!.Name));
        Assert.True(S.SoundSources[0].IsPlaying);

        // Source 0 now holds boom, so just source 1 is left to resume under the name hit.
        S.UnPauseSound("hit");
        Assert.True(S.SoundSources[1].IsPlaying);
        S.StopSound("boom");
        Assert.False(S.IsPlaying("boom", false));
        Assert.True(S.IsPlaying("hit", false));
    }

    [Fact]
    public void A_missing_sound_is_logged_and_not_cached()
    {
        S.PlaySound("Sounds/none.wav", "none", false, false);
        // The error is there without a step, because sounds are loaded within the call.
        Assert.Contains("找不到音频资源: Sounds/none.wav", _f.Errors);
        Assert.Empty(S.SoundSources);
        Assert.False(S.IsCached("Sounds/none.wav"));
    }

    [Fact]
    public void ClearAudioClip_destroys_the_pool_at_once_and_the_next_music_loads_again()
    {
        S.PlayMusic("Sounds/bgm1.wav", "bgm1", true);
        Frames();
        S.PlaySound("Sounds/hit.wav", "hit", false, false);
        // The reference is kept so that the source can be checked after the pool has let go of it.
        var pooled = S.SoundSources[0];
        // Music streams; sounds are decoded whole.
        Assert.Equal((AudioClipLoadType.Streaming, AudioClipLoadType.DecompressOnLoad), (S.MusicSource!.Clip!.LoadType, pooled.Clip!.LoadType));
        var unloaded = new List<string>();
        void OnUnloaded(AudioClip c) => unloaded.Add(c.Name);
        // The event is static: without the removal in the finally block the handler would go on
        // hearing clips of later tests.
        AudioClip.AudioDataUnloaded += OnUnloaded;
        try
        {
            S.ClearAudioClip();
        }
        finally
        {
            AudioClip.AudioDataUnloaded -= OnUnloaded;
        }
        // Their decoded audio may go: no source holds them any more.
        Assert.Equal(["bgm1", "hit"], unloaded.Order());
        Assert.Empty(S.SoundSources);
        // Checked without a step, so the source must be destroyed within ClearAudioClip itself.
        Assert.False(EngineObject.IsAlive(pooled));
        Assert.Null(S.MusicSource!.Clip);
        Assert.False(S.IsCached("Sounds/bgm1.wav"));

        // The cache was emptied, so this request loads from the file again and needs Frames before
        // it plays.
        S.PlayMusic("Sounds/bgm1.wav", "bgm1", true);
        Frames();
        Assert.True(S.IsPlaying("bgm1", true));
        Assert.True(S.IsCached("Sounds/bgm1.wav"));
    }
}
