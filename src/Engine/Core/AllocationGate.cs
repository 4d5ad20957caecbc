namespace Engine;

/// <summary>Asked before the engine allocates a buffer whose size came from outside (a texture of a given size).</summary>
/// <remarks>The script binding installs a check against the running script environment's memory limit; the check
/// throws to refuse. Without one every size is allowed.</remarks>
public static class AllocationGate
{
    public static Action<long>? Check { get; set; }

    public static void Ask(long bytes) => Check?.Invoke(bytes);
}
