using System.Collections;
using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Resources;

namespace Shell.Scenes;

/// <summary>Background music and sound effects for the scripts: one music source, a pool of sound sources that only
/// grows, and a clip cache by asset path.</summary>
/// <remarks>
/// Music loads asynchronously and only the newest request plays; sounds load synchronously so they play in the frame
/// they are asked for. Playing, stopping and pausing go by the clip's name. The pool hands out the first source that is
/// not playing, a paused one included: a later sound takes it over, and the paused sound is gone.
/// Main thread only.
/// </remarks>
[LuaExport("SoundMgr")]
public sealed class SoundMgr : MonoSingleton<SoundMgr>
{
    private string? loadingBgm;
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private AudioSource? _MusicSource;
    private readonly List<AudioSource> mAudioSourceList = new();

    /// <summary>Asset path of the newest music request (none before the first).</summary>
    public string? LoadingBgm => loadingBgm;

    [LuaHide]
    public AudioSource? MusicSource => _MusicSource;

    [LuaHide]
    public IReadOnlyList<AudioSource> SoundSources => mAudioSourceList;

    [LuaHide]
    public bool IsCached(string assetPath) => clips.ContainsKey(assetPath);

    protected override void Init()
    {
        _MusicSource = GameObject.AddComponent<AudioSource>();
    }

    public void PlayMusic(string assetPath, string audioName, bool isLoop)
    {
        if (_MusicSource is { IsPlaying: true, Clip: { } playing } && playing.Name == audioName)
        {
            return;
        }
        StartRoutine(MusicRoutine(assetPath, isLoop));
    }

    private IEnumerator MusicRoutine(string assetPath, bool isLoop)
    {
        loadingBgm = assetPath;
        if (!clips.TryGetValue(assetPath, out var clip))
        {
            var loader = AssetBundleManager.Instance.LoadAssetAsync(assetPath, typeof(AudioClip), false);
            if (loader is null)
            {
                yield break;
            }
            yield return loader;
            clip = loader.asset as AudioClip;
            loader.Dispose();
            if (clip is not null)
            {
                clips.TryAdd(assetPath, clip);
            }
        }
        if (clip is not null && loadingBgm == assetPath && EngineObject.IsAlive(_MusicSource))
        {
            // Music streams: a long track is not decoded whole and loops without a gap.
            clip.LoadType = AudioClipLoadType.Streaming;
            _MusicSource!.Clip = clip;
            _MusicSource.Loop = isLoop;
            _MusicSource.Play();
        }
    }

    public void StopMusic() => _MusicSource?.Stop();

    public void SetMusicVolume(float volume)
    {
        if (EngineObject.IsAlive(_MusicSource))
        {
            _MusicSource!.Volume = volume;
        }
    }

    public void PlaySound(string assetPath, string audioName, bool isLoop, bool ignorePlaying)
    {
        if (!ignorePlaying && IsPlaying(audioName, false))
        {
            return;
        }
        if (!clips.TryGetValue(assetPath, out var clip))
        {
            clip = AssetBundleManager.Instance.LoadAssetFromFile(assetPath, typeof(AudioClip)) as AudioClip;
            if (clip is not null)
            {
                clips[assetPath] = clip;
            }
        }
        if (clip is null)
        {
            Logger.LogError("找不到音频资源: " + assetPath);
            return;
        }
        var source = FreeSource();
        source.Clip = clip;
        source.Loop = isLoop;
        source.Play();
    }

    private AudioSource FreeSource()
    {
        foreach (var s in mAudioSourceList)
        {
            if (!s.IsPlaying)
            {
                return s;
            }
        }
        var added = GameObject.AddComponent<AudioSource>();
        added.PlayOnAwake = false;
        mAudioSourceList.Add(added);
        return added;
    }

    public void SetSoundVolume(float volume)
    {
        foreach (var s in mAudioSourceList)
        {
            s.Volume = volume;
        }
    }

    public void StopSound(string soundName)
    {
        foreach (var s in mAudioSourceList)
        {
            if (s.Clip is { } c && c.Name == soundName)
            {
                s.Stop();
            }
        }
    }

    public void PauseSound(string soundName)
    {
        foreach (var s in mAudioSourceList)
        {
            if (s.Clip is { } c && c.Name == soundName)
            {
                s.Pause();
            }
        }
    }

    public void UnPauseSound(string soundName)
    {
        foreach (var s in mAudioSourceList)
        {
            if (s.Clip is { } c && c.Name == soundName)
            {
                s.UnPause();
            }
        }
    }

    public bool IsPlaying(string clipName, bool isBgm)
    {
        if (isBgm)
        {
            return _MusicSource is { IsPlaying: true, Clip: { } c } && c.Name == clipName;
        }
        foreach (var s in mAudioSourceList)
        {
            if (s.IsPlaying && s.Clip is { } clip && clip.Name == clipName)
            {
                return true;
            }
        }
        return false;
    }

    public void ClearAudioClip()
    {
        foreach (var s in mAudioSourceList)
        {
            EngineObject.DestroyImmediate(s);
        }
        mAudioSourceList.Clear();
        if (EngineObject.IsAlive(_MusicSource))
        {
            _MusicSource!.Clip = null;
        }
        // The backend frees what it decoded of each clip once no voice plays it.
        foreach (var clip in clips.Values)
        {
            if (EngineObject.IsAlive(clip))
            {
                clip.UnloadAudioData();
            }
        }
        clips.Clear();
    }

    public override void OnDispose()
    {
    }
}
