namespace Engine;

public enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
}

public enum AudioDataLoadState
{
    Unloaded,
    Loaded,
    Failed,
}

/// <summary>How a backend turns a clip into sound.</summary>
public enum AudioClipLoadType
{
    /// <summary>Decoded whole on its first play and kept decoded until its audio data is unloaded.</summary>
    DecompressOnLoad,

    /// <summary>Decoded a little at a time while it plays, each voice on its own stream; loops without a gap.</summary>
    Streaming,
}

/// <summary>A sound as its encoded file bytes; the audio backend decodes it once its data is loaded.</summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Raised when a clip's decoded audio should go (<see cref="UnloadAudioData"/> or destruction), so a
    /// backend frees what it decoded once no voice plays the clip any more. Main thread.</summary>
    public static event Action<AudioClip>? AudioDataUnloaded;

    public AudioClip(string name, byte[] bytes, AudioFormat format)
    {
        Name = name;
        Bytes = bytes;
        Format = format;
    }

    public byte[] Bytes { get; }

    public AudioFormat Format { get; }

    private float? _length;

    /// <summary>Playing time in seconds, from the file's header; 0 when the bytes do not tell.</summary>
    public float Length => _length ??= AudioLength.Of(Bytes, Format);

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>Whole decode on first play, or a stream (music); read by the backend at each play.</summary>
    public AudioClipLoadType LoadType { get; set; }

    /// <summary>What a backend keeps for this clip (a decoded sound).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Makes the clip ready to play at once; false when its bytes are not a sound format we know.</summary>
    public bool LoadAudioData()
    {
        LoadState = Format == AudioFormat.Unknown || Bytes.Length == 0 ? AudioDataLoadState.Failed : AudioDataLoadState.Loaded;
        return LoadState == AudioDataLoadState.Loaded;
    }

    /// <summary>Lets the backend free the decoded audio; the encoded bytes stay, so a later play decodes again.</summary>
    public void UnloadAudioData()
    {
        LoadState = AudioDataLoadState.Unloaded;
        NativeHandle = null;
        AudioDataUnloaded?.Invoke(this);
    }

    /// <summary>The format a file name's extension names.</summary>
    public static AudioFormat FormatOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".wav" => AudioFormat.Wav,
        ".ogg" => AudioFormat.Ogg,
        ".mp3" => AudioFormat.Mp3,
        _ => AudioFormat.Unknown,
    };

    internal override void DestroyNow()
    {
        NativeHandle = null;
        MarkDestroyed();
        AudioDataUnloaded?.Invoke(this);
    }
}
