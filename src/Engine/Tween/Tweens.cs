using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>Starters of the tweens the shell and the scripts use: each animates one value from what it is when the
/// tween begins to <c>to</c> over <c>duration</c> seconds, with the default ease, and is killed with its object.</summary>
public static class Tweens
{
    public static Tween MoveTo(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Vector3>(transform, duration, to, () => transform.Position, v => transform.Position = v, Vector3.Lerp);
    }

    public static Tween MoveLocalTo(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Vector3>(transform, duration, to, () => transform.LocalPosition, v => transform.LocalPosition = v, Vector3.Lerp);
    }

    public static Tween ScaleTo(this Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Vector3>(transform, duration, to, () => transform.LocalScale, v => transform.LocalScale = v, Vector3.Lerp);
    }

    /// <summary>Turns the transform's world rotation to <paramref name="to"/> along the shorter arc.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Quaternion>(transform, duration, to, () => transform.Rotation, v => transform.Rotation = v, Quaternion.Slerp);
    }

    public static Tween LocalRotateTo(this Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Quaternion>(transform, duration, to, () => transform.LocalRotation, v => transform.LocalRotation = v, Quaternion.Slerp);
    }

    public static Tween AnchoredMoveTo(this RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return new ValueTween<Vector2>(rect, duration, to, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, Vector2.Lerp);
    }

    /// <summary>Blends the graphic's colour, alpha included.</summary>
    public static Tween ColorTo(this Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return new ValueTween<Color>(graphic, duration, to, () => graphic.Color, v => graphic.Color = v, LerpColor);
    }

    /// <summary>Fades the alpha of the graphic's colour (not its separate fade alpha), keeping its other channels.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return new ValueTween<float>(graphic, duration, alpha, () => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, Lerp);
    }

    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return new ValueTween<float>(group, duration, alpha, () => group.Alpha, a => group.Alpha = a, Lerp);
    }

    /// <summary>Animates a number from <paramref name="from"/> to <paramref name="to"/>, handing each frame's value to
    /// <paramref name="setter"/>; with a <paramref name="target"/> it ends when that object is destroyed.</summary>
    public static Tween Number(float from, float to, float duration, Action<float> setter, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new ValueTween<float>(target, duration, to, () => from, setter, Lerp);
    }

    /// <summary>A new empty sequence, playing (it waits for its pieces until the next frame); with a
    /// <paramref name="target"/> it ends, callbacks and all, when that object is destroyed.</summary>
    public static TweenSequence Sequence(EngineObject? target = null) => new(target);

    /// <summary>Kills the tweens of this object and of its components (see <see cref="TweenSystem.KillAll"/>).</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => TweenSystem.Current.KillAll(target, complete);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Overshooting eases may leave 0..1; colour channels do not.
    private static Color LerpColor(Color a, Color b, float t) => new(
        Math.Clamp(Lerp(a.R, b.R, t), 0f, 1f), Math.Clamp(Lerp(a.G, b.G, t), 0f, 1f),
        Math.Clamp(Lerp(a.B, b.B, t), 0f, 1f), Math.Clamp(Lerp(a.A, b.A, t), 0f, 1f));
}

/// <summary>A tween of one value read and written through delegates.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly T _to;
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private T _from = default!;

    public ValueTween(EngineObject? target, float duration, T to, Func<T> get, Action<T> set, Func<T, T, float, T> lerp)
        : base(duration, target)
    {
        _to = to;
        _get = get;
        _set = set;
        _lerp = lerp;
    }

    private protected override void Begin() => _from = _get();

    private protected override void Apply(float eased) => _set(eased == 1f ? _to : _lerp(_from, _to, eased));
}
