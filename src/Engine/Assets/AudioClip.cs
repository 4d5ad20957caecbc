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

/// <summary>A sound as its encoded file bytes; the audio backend decodes it once its data is loaded.</summary>
public sealed class AudioClip : EngineObject
{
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

    /// <summary>What a backend keeps for this clip (a decoded sound).</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Makes the clip ready to play at once; false when its bytes are not a sound format we know.</summary>
    public bool LoadAudioData()
    {
        LoadState = Format == AudioFormat.Unknown || Bytes.Length == 0 ? AudioDataLoadState.Failed : AudioDataLoadState.Loaded;
        return LoadState == AudioDataLoadState.Loaded;
    }

    public void UnloadAudioData()
    {
        LoadState = AudioDataLoadState.Unloaded;
        NativeHandle = null;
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
    }
}
