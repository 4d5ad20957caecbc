using Engine;

namespace Shell.Script;

/// <summary>A text's two-colour gradient as the scripts' helpers set it; the UI's gradient effect implements it.</summary>
public interface ITextGradient
{
    void SetGradientKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys);
}
