using Engine;
using LuaBinding;

namespace Shell.Scenes;

/// <summary>Authored parts of a character model for the scripts: the effect attach points and its two vertex-animation players.</summary>
[LuaExport("ModelProxy")]
public sealed class ModelProxy : Behaviour
{
    public Transform? effectTr;
    public Transform? headEffectTr;
    public VertexAnimationPlayer? animator;
    public VertexAnimationPlayer? animator_s;
}

/// <summary>One authored curve for the scripts to evaluate.</summary>
[LuaExport("EffectCurve")]
public sealed class EffectCurve : Behaviour
{
    public AnimationCurve? curve;
}

/// <summary>Authored curves of a camera move for the scripts to evaluate.</summary>
[LuaExport("CameraAnimation")]
public sealed class CameraAnimation : Behaviour
{
    public AnimationCurve[]? curves;
}

/// <summary>Sets, once before the first frame, the render queue of the shared material of each listed object's renderer.</summary>
/// <remarks>The shared material is the asset itself, so every renderer using it changes. Entries past the shorter
/// list, and objects that are missing or have no renderer, are skipped.</remarks>
public sealed class RendererQueueConvert : Behaviour
{
    public List<GameObject?> materials = new();
    public List<int> queues = new();

    protected override void Start()
    {
        int n = Math.Min(materials.Count, queues.Count);
        for (int i = 0; i < n; i++)
        {
            var go = materials[i];
            if (!EngineObject.IsAlive(go) || go!.GetComponent<Renderer>()?.SharedMaterial is not { } material)
            {
                continue;
            }
            material.RenderQueue = queues[i];
        }
    }
}
