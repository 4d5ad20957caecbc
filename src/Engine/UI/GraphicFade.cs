using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>Fades of a graphic's <see cref="Graphic.FadeAlpha"/> over time; a new fade of a graphic replaces its running one.</summary>
public static class GraphicFade
{
    private static readonly ConditionalWeakTable<Graphic, Routine> s_running = new();

    /// <summary>Fades from the present fade alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds (scaled game time unless told otherwise).</summary>
    public static void CrossFadeAlpha(this Graphic graphic, float alpha, float duration, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (s_running.TryGetValue(graphic, out var old))
        {
            old.Stop();
            s_running.Remove(graphic);
        }
        if (duration <= 0f || !graphic.IsActiveAndEnabled)
        {
            graphic.FadeAlpha = alpha;
            return;
        }
        s_running.AddOrUpdate(graphic, graphic.StartRoutine(Fade(graphic, graphic.FadeAlpha, alpha, duration, ignoreTimeScale)));
    }

    private static IEnumerator Fade(Graphic g, float from, float to, float duration, bool realTime)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            g.FadeAlpha = from + (to - from) * MathF.Min(1f, elapsed / duration);
        }
        s_running.Remove(g);
    }
}
