namespace Engine;

/// <summary>Points of the frame where engine services and backends hook in; see <see cref="EngineHost.RunFrame"/>.</summary>
public enum FramePhase
{
    /// <summary>After main-thread work handed over from other threads, before any behaviour runs; phone messages are delivered here.</summary>
    BeginFrame,
    /// <summary>After every fixed step's FixedUpdate (physics triggers).</summary>
    AfterFixedStep,
    /// <summary>After the fixed steps: layout and UI rebuild.</summary>
    PreDraw,
    /// <summary>Drawing.</summary>
    Draw,
    /// <summary>After deferred destroys and scene loads.</summary>
    EndFrame,
    /// <summary>After routines, before LateUpdate: tweens.</summary>
    Animate,
}
