using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Gui;

/// <summary>
/// Immediate-mode GUI for diagnostics: labels, boxes and buttons drawn straight onto the screen
/// in a pass after the frame is drawn. The pass runs in the window host only: behaviours get
/// their <c>OnGui</c> step and every function added with <see cref="AddPass"/> is called. In a
/// headless host there is no pass, so nothing here runs and nothing is spent.
/// </summary>
/// <remarks>
/// Rectangles are in screen pixels with the origin at the bottom left, as everywhere in the
/// engine. The laid-out calls (<see cref="Label(string)"/>, <see cref="Button(string)"/>) stack
/// downwards from the top left corner of the screen, or inside the group opened with
/// <see cref="BeginVertical"/>. Drawing calls made outside a pass are ignored.
/// </remarks>
public static class ImmediateGui
{
    /// <summary>The style name of a group drawn on a box.</summary>
    public const string BoxStyle = "box";

    public const float DefaultFontSize = 16f;
    private const float Padding = 4f;
    private const float Spacing = 2f;
    private const float Margin = 6f;

    public static readonly Color BoxColor = new(0f, 0f, 0f, 0.62f);
    public static readonly Color TextColor = Color.White;
    public static readonly Color ButtonColor = new(0.22f, 0.36f, 0.62f, 0.9f);
    public static readonly Color ButtonHoverColor = new(0.32f, 0.50f, 0.82f, 0.95f);

    private static readonly List<Action> Passes = new();
    private static readonly List<Group> Groups = new();
    private static readonly List<Command> Deferred = new();
    private static IGuiPainter? _painter;
    private static float _cursorTop;
    private static float _cursorLeft;
    private static Vector2 _pressedAt = new(float.NaN);

    static ImmediateGui() => Engine.Stopped += () =>
    {
        Passes.Clear();
        _pressedAt = new Vector2(float.NaN);
    };

    /// <summary>Font size of the text drawn from now on in this pass (reset to <see cref="DefaultFontSize"/> for every pass).</summary>
    public static float FontSize { get; set; } = DefaultFontSize;

    /// <summary>True inside a GUI pass, while drawing calls take effect.</summary>
    public static bool InPass => _painter is not null;

    /// <summary>Adds a function called in every GUI pass, after the behaviours' GUI steps. Adding it twice keeps one. Cleared when the engine stops.</summary>
    public static void AddPass(Action pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (!Passes.Contains(pass)) Passes.Add(pass);
    }

    public static void RemovePass(Action pass) => Passes.Remove(pass);

    // ---- placed by rectangle ----

    /// <summary>One line of text in <paramref name="rect"/>, from its top left corner.</summary>
    public static void Label(UIRect rect, string text) => Emit(new Command(CommandKind.Text, rect, text, TextColor, FontSize));

    /// <summary>A box, with <paramref name="text"/> centred at its top when given.</summary>
    public static void Box(UIRect rect, string? text = null)
    {
        Emit(new Command(CommandKind.Fill, rect, null, BoxColor, FontSize));
        if (!string.IsNullOrEmpty(text)) Emit(new Command(CommandKind.CentredText, rect, text, TextColor, FontSize));
    }

    /// <summary>A button; true in the frame it is clicked (pressed and released inside it).</summary>
    public static bool Button(UIRect rect, string text)
    {
        if (_painter is null) return false;
        var pointer = PlayerInput.PointerPosition;
        var hover = rect.Contains(pointer);
        Emit(new Command(CommandKind.Fill, rect, null, hover && PlayerInput.PointerHeld ? ButtonHoverColor : ButtonColor, FontSize));
        Emit(new Command(CommandKind.CentredText, rect, text, TextColor, FontSize));
        return PlayerInput.PointerUp && hover && rect.Contains(_pressedAt);
    }

    // ---- laid out ----

    /// <summary>Opens a group whose laid-out items stack downwards; <paramref name="style"/> "box" draws a box behind them.</summary>
    public static void BeginVertical(string? style = null)
    {
        if (style is not (null or "" or BoxStyle))
            throw new ArgumentException($"There is no GUI style \"{style}\"; the styles are \"{BoxStyle}\" and none.", nameof(style));
        if (_painter is null) return;
        var boxed = style == BoxStyle;
        var inset = boxed ? Padding : 0f;
        Groups.Add(new Group(_cursorLeft, _cursorTop, boxed, Deferred.Count, 0f));
        _cursorLeft += inset;
        _cursorTop -= inset;
    }

    /// <summary>Closes the group opened last: draws its box (if any) and then its items over it.</summary>
    public static void EndVertical()
    {
        if (_painter is null || Groups.Count == 0) return;
        var g = Groups[^1];
        Groups.RemoveAt(Groups.Count - 1);
        var inset = g.Boxed ? Padding : 0f;
        var width = g.Width + 2f * inset;
        var bottom = _cursorTop - inset + Spacing;
        var rect = new UIRect(g.Left, bottom, width, g.Top - bottom);
        if (g.Boxed) Deferred.Insert(g.FirstCommand, new Command(CommandKind.Fill, rect, null, BoxColor, FontSize));
        _cursorLeft = g.Left;
        _cursorTop = bottom - Spacing;
        if (Groups.Count > 0)
        {
            var outer = Groups[^1];
            Groups[^1] = outer with { Width = MathF.Max(outer.Width, width) };
        }
        else
        {
            Flush();
        }
    }

    /// <summary>A laid-out line of text.</summary>
    public static void Label(string text)
    {
        if (_painter is null) return;
        Label(Next(_painter.TextWidth(text, FontSize)), text);
    }

    /// <summary>A laid-out button; true in the frame it is clicked.</summary>
    public static bool Button(string text)
    {
        if (_painter is null) return false;
        return Button(Next(_painter.TextWidth(text, FontSize) + 2f * Padding), text);
    }

    private static UIRect Next(float width)
    {
        var height = MathF.Ceiling(FontSize * 1.3f);
        var rect = new UIRect(_cursorLeft, _cursorTop - height, width, height);
        _cursorTop -= height + Spacing;
        if (Groups.Count > 0)
        {
            var g = Groups[^1];
            Groups[^1] = g with { Width = MathF.Max(g.Width, width) };
        }
        return rect;
    }

    // ---- the pass ----

    /// <summary>
    /// Runs one GUI pass onto <paramref name="painter"/>: the behaviours' GUI steps, then the added
    /// functions. A failure in one is logged and the pass goes on; groups left open are closed.
    /// </summary>
    internal static void RunPass(IGuiPainter painter)
    {
        if (PlayerInput.PointerDown) _pressedAt = PlayerInput.PointerPosition;
        _painter = painter;
        FontSize = DefaultFontSize;
        _cursorLeft = Margin;
        _cursorTop = Screen.Height - Margin;
        try
        {
            Engine.RunGuiPass();
            for (var i = 0; i < Passes.Count; i++)
            {
                try
                {
                    Passes[i]();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "A GUI pass failed");
                }
                CloseOpenGroups();
            }
            CloseOpenGroups();
        }
        finally
        {
            Groups.Clear();
            Deferred.Clear();
            _painter = null;
            if (PlayerInput.PointerUp) _pressedAt = new Vector2(float.NaN);
        }
    }

    private static void CloseOpenGroups()
    {
        if (Groups.Count == 0) return;
        EngineLog.Warning($"A GUI pass left {Groups.Count} group(s) open; each BeginVertical needs its EndVertical.");
        while (Groups.Count > 0) EndVertical();
    }

    private static void Emit(in Command command)
    {
        if (_painter is null) return;
        if (Groups.Count > 0) Deferred.Add(command);
        else Draw(command);
    }

    private static void Flush()
    {
        for (var i = 0; i < Deferred.Count; i++) Draw(Deferred[i]);
        Deferred.Clear();
    }

    private static void Draw(in Command c)
    {
        var painter = _painter!;
        switch (c.Kind)
        {
            case CommandKind.Fill:
                painter.FillRect(c.Rect, c.Color);
                break;
            case CommandKind.Text:
                painter.DrawText(c.Text!, new Vector2(c.Rect.X, c.Rect.Y + c.Rect.Height), c.FontSize, c.Color);
                break;
            case CommandKind.CentredText:
                var w = painter.TextWidth(c.Text!, c.FontSize);
                var lineHeight = c.FontSize * 1.3f;
                var top = c.Rect.Y + c.Rect.Height - MathF.Max(0f, (c.Rect.Height - lineHeight) * 0.5f);
                painter.DrawText(c.Text!, new Vector2(c.Rect.X + (c.Rect.Width - w) * 0.5f, top), c.FontSize, c.Color);
                break;
        }
    }

    private enum CommandKind
    {
        Fill,
        Text,
        CentredText,
    }

    private readonly record struct Command(CommandKind Kind, UIRect Rect, string? Text, Color Color, float FontSize);

    private readonly record struct Group(float Left, float Top, bool Boxed, int FirstCommand, float Width);
}
