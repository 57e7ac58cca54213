using System.Numerics;
using Boardburst.Platform.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// The screen that ends a run the game cannot go on with: the game's sky, a white card with the
/// notice and an orange CLOSE button, drawn with the window library's own calls and the bundled
/// font only, so that it shows whatever state the engine and the game's files are in. It is
/// laid out at the portrait reference of 540×960 units and scaled to fit the window of any shape.
/// </summary>
internal sealed class ErrorScreen
{
    private const string BoldFont = "Fonts/DejaVuSans-Bold.ttf";
    private const float DesignWidth = 540f;
    // The card and its badge fit in this height; the rest of a tall window is sky.
    private const float DesignHeight = 780f;

    private static readonly RColor SkyTop = new(88, 176, 255, 255);
    private static readonly RColor SkyBottom = new(186, 230, 255, 255);
    private static readonly RColor Cloud = new(236, 247, 255, 255);
    private static readonly RColor Shadow = new(18, 40, 92, 70);
    private static readonly RColor Card = new(255, 255, 255, 255);
    private static readonly RColor Pink = new(255, 92, 138, 255);
    private static readonly RColor Navy = new(30, 42, 85, 255);
    private static readonly RColor Blue = new(40, 92, 200, 255);
    private static readonly RColor Ink = new(62, 70, 102, 255);
    private static readonly RColor Grey = new(112, 120, 142, 255);
    private static readonly RColor Orange = new(255, 166, 58, 255);
    private static readonly RColor OrangeLit = new(255, 186, 92, 255);
    private static readonly RColor OrangeShade = new(222, 116, 28, 255);

    private readonly FontCache _fonts;
    private readonly ErrorNotice _notice;
    private bool _pressed;

    public ErrorScreen(FontCache fonts, ErrorNotice notice)
    {
        _fonts = fonts;
        _notice = notice;
    }

    /// <summary>
    /// Shows the notice until the button, Escape, Enter or the window's close button ends it, or
    /// <paramref name="maxFrames"/> have been drawn. The last frame is saved to
    /// <paramref name="screenshotPath"/> when one is given; returns whether it was.
    /// </summary>
    public bool Run(int? maxFrames, string? screenshotPath)
    {
        RL.SetMouseOffset(0, 0);
        RL.SetMouseScale(1f, 1f);
        var saved = false;
        for (var frame = 0; maxFrames is null || frame < Math.Max(1, maxFrames.Value); frame++)
        {
            var closing = RL.WindowShouldClose();
            // The same edges the game reads: a quick click or key tap between two frames counts.
            InputLatch.Collect();
            RL.BeginDrawing();
            var clicked = Draw();
            closing |= clicked || InputLatch.KeyWentDown(KeyboardKey.Escape) || InputLatch.KeyWentDown(KeyboardKey.Enter) || InputLatch.KeyWentDown(KeyboardKey.KpEnter);
            var last = closing || (maxFrames is not null && frame >= maxFrames.Value - 1);
            if (last && screenshotPath is not null) saved = Capture(screenshotPath);
            RL.EndDrawing();
            if (closing) break;
        }
        return saved;
    }

    /// <summary>Draws one frame; true when the button was clicked in it.</summary>
    private bool Draw()
    {
        float w = Math.Max(1, RL.GetScreenWidth()), h = Math.Max(1, RL.GetScreenHeight());
        var s = MathF.Min(w / DesignWidth, h / DesignHeight);
        RL.DrawRectangleGradientV(0, 0, (int)w, (int)h, SkyTop, SkyBottom);
        DrawCloud(new Vector2(w * 0.18f, h * 0.12f), 34f * s);
        DrawCloud(new Vector2(w * 0.82f, h * 0.2f), 26f * s);
        DrawCloud(new Vector2(w * 0.7f, h * 0.9f), 30f * s);

        var cardWidth = 480f * s;
        var inner = cardWidth - 2 * 30f * s;
        var bold = Px(24f * s);
        var text = Px(19f * s);
        var small = Px(16f * s);
        var heading = Wrap(_fonts.Get(BoldFont, Px(20f * s)), _notice.Heading, Px(20f * s), inner);
        var body = Wrap(_fonts.Get((string?)null, text), _notice.Body, text, inner);
        var hint = Wrap(_fonts.Get((string?)null, small), _notice.Hint, small, inner);
        float Lines(List<string> lines, int size) => lines.Count * size * 1.3f;

        var cardHeight = 70f * s + 64f * s + bold * 1.4f + 20f * s + Lines(heading, Px(20f * s)) + 10f * s
            + Lines(body, text) + 20f * s + Lines(hint, small) + 28f * s + 84f * s + 30f * s;
        var x = (w - cardWidth) / 2f;
        var y = MathF.Max(48f * s, (h - cardHeight) / 2f);
        var card = new Rectangle(x, y, cardWidth, cardHeight);
        RL.DrawRectangleRounded(new Rectangle(x + 4f * s, y + 10f * s, cardWidth, cardHeight), 0.12f, 12, Shadow);
        RL.DrawRectangleRounded(card, 0.12f, 12, Card);

        // The badge sits on the card's top edge, as the game's level medals do.
        var badge = new Vector2(w / 2f, y);
        RL.DrawCircleV(badge + new Vector2(0, 5f * s), 46f * s, Shadow);
        RL.DrawCircleV(badge, 46f * s, Card);
        RL.DrawCircleV(badge, 38f * s, Pink);
        Centered("!", BoldFont, Px(54f * s), badge.Y - Px(54f * s) * 0.62f, w, RColor.White);

        var line = y + 70f * s;
        var oops = Px(52f * s);
        Centered("OOPS!", BoldFont, oops, line + 3f * s, w, new RColor(150, 30, 70, 110), 3f * s);
        Centered("OOPS!", BoldFont, oops, line, w, Pink);
        line += 64f * s;
        Centered(_notice.Title, BoldFont, bold, line, w, Navy);
        line += bold * 1.4f + 20f * s;
        line = Left(heading, BoldFont, Px(20f * s), x + 30f * s, line, Blue) + 10f * s;
        line = Left(body, null, text, x + 30f * s, line, Ink) + 20f * s;
        line = Left(hint, null, small, x + 30f * s, line, Grey) + 28f * s;

        var button = new Rectangle(w / 2f - 150f * s, line, 300f * s, 78f * s);
        var mouse = RL.GetMousePosition();
        var over = RL.CheckCollisionPointRec(mouse, button);
        if (over && InputLatch.PointerWentDown) _pressed = true;
        var clicked = false;
        if (InputLatch.PointerWentUp)
        {
            clicked = _pressed && over;
            _pressed = false;
        }
        var sink = _pressed && over ? 4f * s : 0f;
        RL.DrawRectangleRounded(new Rectangle(button.X, button.Y + 7f * s, button.Width, button.Height), 1f, 16, OrangeShade);
        RL.DrawRectangleRounded(new Rectangle(button.X, button.Y + sink, button.Width, button.Height), 1f, 16, over ? OrangeLit : Orange);
        var label = Px(32f * s);
        Centered("CLOSE", BoldFont, label, button.Y + sink + (button.Height - label) / 2f, w, RColor.White);
        return clicked;
    }

    private static int Px(float size) => Math.Clamp((int)MathF.Round(size), 8, 160);

    private static void DrawCloud(Vector2 at, float r)
    {
        RL.DrawCircleV(at, r, Cloud);
        RL.DrawCircleV(at + new Vector2(-r * 1.1f, r * 0.35f), r * 0.75f, Cloud);
        RL.DrawCircleV(at + new Vector2(r * 1.15f, r * 0.3f), r * 0.8f, Cloud);
    }

    private void Centered(string text, string? font, int size, float y, float width, RColor color, float shift = 0f)
    {
        var f = _fonts.Get(font, size);
        var measured = RL.MeasureTextEx(f, text, size, 0f).X;
        RL.DrawTextEx(f, text, new Vector2(MathF.Round((width - measured) / 2f + shift), MathF.Round(y)), size, 0f, color);
    }

    /// <summary>Draws the lines left-aligned from <paramref name="y"/>; returns the y below them.</summary>
    private float Left(List<string> lines, string? font, int size, float x, float y, RColor color)
    {
        var f = _fonts.Get(font, size);
        foreach (var l in lines)
        {
            RL.DrawTextEx(f, l, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
            y += size * 1.3f;
        }
        return y;
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/>; a word too long for a line (a path) is broken where it must.</summary>
    internal static List<string> Wrap(Font font, string text, int size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (RL.MeasureTextEx(font, candidate, size, 0f).X <= width)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0) lines.Add(current);
                current = word;
                while (current.Length > 1 && RL.MeasureTextEx(font, current, size, 0f).X > width)
                {
                    var cut = current.Length - 1;
                    while (cut > 1 && RL.MeasureTextEx(font, current[..cut], size, 0f).X > width) cut--;
                    lines.Add(current[..cut]);
                    current = current[cut..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (RL.ExportImage(image, path))
            {
                EngineLog.Info($"Screen captured to {path}");
                return true;
            }
            EngineLog.Error($"The screen could not be written to {path}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The screen could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
