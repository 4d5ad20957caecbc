/*
 * Opens a window, redraws one unchanging screen until the window is asked to close, then frees the
 * fonts and the window. The local functions in Run share its scale factor and font cache, so fonts
 * load on first use, during the first frame. That needs the window's graphics context, which must
 * exist before any font loads and outlive them all.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace WindowAtRest;

/// <summary>The login screen drawn with raylib alone at 60 frames a second: background, panel, button and four texts in
/// the shipped font, at the sizes the client draws them (laid out for 1366x768, scaled to the window's width).</summary>
internal static class Baseline
{
    public static int Run(int width, int height, string fontPath)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "baseline");
        RL.SetTargetFPS(60);
        float k = width / 1366f;
        const string title = "Lantern Road", label = "Account", account = "desktop", enter = "Enter";
        // Fonts hold only these characters, so a new text must join this concatenation or its
        // glyphs will be missing.
        var codepoints = (title + label + account + enter).Distinct().Select(c => (int)c).ToArray();
        var fonts = new Dictionary<int, Font>();
        Font FontOf(float size)
        {
            // The rounded pixel size is the cache key: at width 1280, size 48 gives 44.98, so 45.
            int px = (int)MathF.Round(size * k);
            if (!fonts.TryGetValue(px, out var f))
            {
                f = RL.LoadFontEx(fontPath, px, codepoints, codepoints.Length);
                fonts[px] = f;
            }
            return f;
        }
        var cx = width / 2f;
        var cy = height / 2f;
        // The top works out as cy - 110 * k: at 1366x768 the panel spans y 274 to 534.
        var panel = new Rectangle(cx - 280 * k, cy - (-20 - 130) * k - 260 * k, 560 * k, 260 * k);
        var button = new Rectangle(cx - 130 * k, panel.Y + panel.Height - (28 + 72) * k, 260 * k, 72 * k);
        void Text(string text, float size, Vector2 centre, Color colour, bool left = false)
        {
            var font = FontOf(size);
            var extent = RL.MeasureTextEx(font, text, font.BaseSize, 0);
            // With left set, centre.X is the text's left edge and only the height is centred.
            var at = left ? new Vector2(centre.X, centre.Y - extent.Y / 2) : centre - extent / 2;
            RL.DrawTextEx(font, text, at, font.BaseSize, 0, colour);
        }
        while (!RL.WindowShouldClose())
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Color(0x3B, 0x2F, 0x55, 0xFF));
            RL.DrawRectangle(0, 0, width, height, new Color(0x3B, 0x2F, 0x55, 0xFF));
            Text(title, 48, new Vector2(cx, cy - 180 * k), new Color(0xF2, 0xD3, 0x7C, 0xFF));
            RL.DrawRectangleRec(panel, new Color(0xFF, 0xFF, 0xFF, 0xE0));
            Text(label, 22, new Vector2(panel.X + 24 * k, panel.Y + (24 + 18) * k), new Color(0x3A, 0x46, 0x60, 0xFF), left: true);
            Text(account, 30, new Vector2(panel.X + 24 * k, panel.Y + (66 + 24) * k), new Color(0x10, 0x18, 0x28, 0xFF), left: true);
            RL.DrawRectangleRec(button, new Color(0xE0, 0x8F, 0x32, 0xFF));
            Text(enter, 28, new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2), Color.White);
            // Paces the loop too, waiting here for the 60 fps target.
            RL.EndDrawing();
        }
        foreach (var f in fonts.Values)
        {
            RL.UnloadFont(f);
        }
        RL.CloseWindow();
        return 0;
    }
}
