/*
 * Checks that CrossFadeAlpha drives a factor of its own, FadeAlpha, which multiplies the drawn
 * alpha and is kept apart from the tint that a button's transitions set. It also checks that a
 * later fade cancels one still running.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicFadeTests
{
    [Fact]
    public void TheFadeAlphaMultipliesTheDrawnAlphaAndSurvivesAColourTransition()
    {
        using var f = new UiFixture();
        var image = f.Add<Image>("Button", size: new Vector2(100, 50));
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.FadeDuration = 0;
        image.CrossFadeAlpha(0.5f, 0f);
        f.Step();
        // Half of 255 is 127.5, which is stored as 127.
        Assert.All(RenderService.Of(f.Host).DrawList.Vertices.ToArray(), v => Assert.Equal(127, v.Color.A));

        // Hover tints through TintColor; the fade stays.
        button.HighlightedColor = new Color(1, 1, 1, 1);
        button.OnPointerEnter(new PointerEventData(EventSystem.Current));
        f.Step();
        Assert.Equal(0.5f, image.FadeAlpha);
        Assert.All(RenderService.Of(f.Host).DrawList.Vertices.ToArray(), v => Assert.Equal(127, v.Color.A));
    }

    [Fact]
    public void ANewFadeReplacesTheRunningOne()
    {
        using var f = new UiFixture();
        var image = f.Add<Image>("Panel", size: new Vector2(100, 50));
        image.CrossFadeAlpha(0f, 1f);
        f.Step();
        image.CrossFadeAlpha(1f, 0f);
        // A leftover one-second fade to 0 would pull the alpha down during these steps, so a value
        // still at 1 shows that it was dropped.
        for (int i = 0; i < 90; i++)
        {
            f.Step();
        }
        Assert.Equal(1f, image.FadeAlpha);
    }
}
