namespace LuaBinding;

/// <summary>How an environment is confined: the folders its scripts' files live in and how much memory Lua may take.</summary>
public sealed class LuaStateOptions
{
    /// <summary>The default memory limit: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>The only folder scripts may write in (io, os.remove, os.rename) and one they may read; null: the
    /// engine's data folder (<c>Application.PersistentDataPath</c>) at the time of each call.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A folder scripts may read; null: the engine's package folder (<c>Application.PackagePath</c>).</summary>
    public string? PackageFolder { get; init; }

    /// <summary>Bytes Lua may hold; past it an allocation made by a script fails with "not enough memory". 0: no limit.</summary>
    public long MemoryLimit { get; init; } = DefaultMemoryLimit;
}
