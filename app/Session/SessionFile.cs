using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Input;

namespace Boardburst.App.Session;

/// <summary>What one line of a session file does in its frame.</summary>
public enum SessionKind
{
    /// <summary>The real-time delta of this frame and the following ones, until the next "dt".</summary>
    Delta,
    /// <summary>The pointer goes down at the position (and is held).</summary>
    Press,
    /// <summary>The pointer moves to the position.</summary>
    Move,
    /// <summary>The pointer comes up at the position.</summary>
    Release,
    /// <summary>The pointer is held without a press being seen (the window had lost it).</summary>
    Hold,
    /// <summary>The pointer is free without a release being seen.</summary>
    Free,
    KeyDown,
    KeyUp,
}

/// <summary>One line of a session file: in frame <see cref="Frame"/>, do <see cref="Kind"/>.</summary>
public readonly record struct SessionLine(int Frame, SessionKind Kind, Vector2 Position = default, Key Key = Key.None, float Delta = 0f);

/// <summary>A stored preference value at the start of a session.</summary>
public readonly record struct StoredValue(string Key, bool IsFloat, int Int, float Float);

/// <summary>
/// A recorded or hand-written session: the seed, the screen size, the game's stored values at the
/// start, and every frame's delta and input. The text format is described in docs/sessions.md.
/// </summary>
public sealed class SessionFile
{
    public const string Magic = "boardburst-session 1";

    public int? Seed { get; set; }

    public int? Width { get; set; }

    public int? Height { get; set; }

    /// <summary>The game's stored values the session starts from; null leaves the store as it is.</summary>
    public List<StoredValue>? Store { get; set; }

    /// <summary>The lines in frame order (within a frame, in the order they apply).</summary>
    public List<SessionLine> Lines { get; } = new();

    /// <summary>The last frame of the session (the replay stops after it); null: the last line's frame.</summary>
    public int? End { get; set; }

    public int LastFrame => End ?? (Lines.Count == 0 ? 0 : Lines[^1].Frame);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Format(float value) => value.ToString("R", Inv);

    public static string KindName(SessionKind kind) => kind switch
    {
        SessionKind.Delta => "dt",
        SessionKind.Press => "press",
        SessionKind.Move => "move",
        SessionKind.Release => "release",
        SessionKind.Hold => "hold",
        SessionKind.Free => "free",
        SessionKind.KeyDown => "key-down",
        SessionKind.KeyUp => "key-up",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>One line of text for <paramref name="line"/>.</summary>
    public static string FormatLine(SessionLine line) => line.Kind switch
    {
        SessionKind.Delta => $"{line.Frame.ToString(Inv)} dt {Format(line.Delta)}",
        SessionKind.KeyDown or SessionKind.KeyUp => $"{line.Frame.ToString(Inv)} {KindName(line.Kind)} {line.Key}",
        _ => $"{line.Frame.ToString(Inv)} {KindName(line.Kind)} {Format(line.Position.X)} {Format(line.Position.Y)}",
    };

    /// <summary>The header lines (everything before the first frame line).</summary>
    public IEnumerable<string> HeaderLines()
    {
        yield return Magic;
        if (Seed is { } seed) yield return "seed " + seed.ToString(Inv);
        if (Width is { } w && Height is { } h) yield return $"size {w.ToString(Inv)} {h.ToString(Inv)}";
        if (Store is not null)
        {
            yield return "store-reset";
            foreach (var v in Store)
                yield return v.IsFloat ? $"store float {v.Key} {Format(v.Float)}" : $"store int {v.Key} {v.Int.ToString(Inv)}";
        }
    }

    public void Save(string path)
    {
        using var w = new StreamWriter(path);
        foreach (var h in HeaderLines()) w.WriteLine(h);
        foreach (var l in Lines) w.WriteLine(FormatLine(l));
        w.WriteLine("end " + LastFrame.ToString(Inv));
    }

    /// <summary>The longest line a session file may have; a longer one is not a session file.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>Reads a session file.</summary>
    /// <exception cref="FormatException">A line is not understood; the message names the line.</exception>
    /// <exception cref="IOException">The path is not a file that can be read (a folder, a named pipe, a device), or reading failed.</exception>
    public static SessionFile Load(string path)
    {
        if (!Boardburst.Platform.Files.FileOpener.TryOpenRead(path, out var stream, out var problem))
            throw new IOException($"'{path}' {problem}");
        using var reader = new StreamReader(stream!);
        return Parse(reader, path);
    }

    public static SessionFile Parse(TextReader reader, string name = "session")
    {
        var file = new SessionFile();
        var number = 0;
        var sawMagic = false;
        var lastFrame = 0;
        string? text;
        var line = new System.Text.StringBuilder();
        while ((text = ReadLine(reader, line, number + 1, name)) is not null)
        {
            number++;
            var hash = text.IndexOf('#');
            var body = (hash >= 0 ? text[..hash] : text).Trim();
            if (body.Length == 0) continue;
            var parts = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            FormatException Bad(string why) => new($"{name} line {number}: {why}: \"{text.Trim()}\"");
            if (!sawMagic)
            {
                if (body != Magic) throw Bad($"the first line must be \"{Magic}\"");
                sawMagic = true;
                continue;
            }
            switch (parts[0])
            {
                case "seed":
                    if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, Inv, out var seed)) throw Bad("expected: seed N");
                    file.Seed = seed;
                    continue;
                case "size":
                    if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, Inv, out var w) || !int.TryParse(parts[2], NumberStyles.None, Inv, out var h) || w <= 0 || h <= 0)
                        throw Bad("expected: size WIDTH HEIGHT");
                    (file.Width, file.Height) = (w, h);
                    continue;
                case "store-reset":
                    file.Store ??= new List<StoredValue>();
                    continue;
                case "store":
                    if (parts.Length != 4) throw Bad("expected: store int|float KEY VALUE");
                    file.Store ??= new List<StoredValue>();
                    if (parts[1] == "int" && int.TryParse(parts[3], NumberStyles.AllowLeadingSign, Inv, out var iv)) file.Store.Add(new StoredValue(parts[2], false, iv, 0f));
                    else if (parts[1] == "float" && TryFloat(parts[3], out var fv)) file.Store.Add(new StoredValue(parts[2], true, 0, fv));
                    else throw Bad("expected: store int|float KEY VALUE");
                    continue;
                case "end":
                    if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, Inv, out var end)) throw Bad("expected: end FRAME");
                    if (end < lastFrame) throw Bad($"the end comes before frame {lastFrame}");
                    file.End = end;
                    continue;
            }
            if (!int.TryParse(parts[0], NumberStyles.None, Inv, out var frame) || frame < 1) throw Bad("a line starts with a frame number (1 or more) or a header word");
            if (frame < lastFrame) throw Bad($"frame {frame} comes after frame {lastFrame}; lines are in frame order");
            if (file.End is not null) throw Bad("a frame line after the end");
            if (parts.Length < 2) throw Bad("a frame number needs a kind after it");
            SessionLine entry;
            switch (parts[1])
            {
                case "dt":
                    if (parts.Length != 3 || !TryFloat(parts[2], out var dt) || !(dt >= 0f)) throw Bad("expected: FRAME dt SECONDS (0 or more)");
                    entry = new SessionLine(frame, SessionKind.Delta, Delta: dt);
                    break;
                case "key-down":
                case "key-up":
                    if (parts.Length != 3 || !Enum.TryParse<Key>(parts[2], false, out var key) || key == Key.None || !Enum.IsDefined(key)) throw Bad("expected: FRAME key-down|key-up KEY (a key name such as Space or Escape)");
                    entry = new SessionLine(frame, parts[1] == "key-down" ? SessionKind.KeyDown : SessionKind.KeyUp, Key: key);
                    break;
                default:
                    SessionKind kind = parts[1] switch
                    {
                        "press" => SessionKind.Press,
                        "move" => SessionKind.Move,
                        "release" => SessionKind.Release,
                        "hold" => SessionKind.Hold,
                        "free" => SessionKind.Free,
                        _ => throw Bad("the kind is one of dt, press, move, release, hold, free, key-down, key-up"),
                    };
                    if (parts.Length != 4 || !TryFloat(parts[2], out var x) || !TryFloat(parts[3], out var y)) throw Bad($"expected: FRAME {parts[1]} X Y (pixels from the bottom left)");
                    entry = new SessionLine(frame, kind, new Vector2(x, y));
                    break;
            }
            file.Lines.Add(entry);
            lastFrame = frame;
        }
        if (!sawMagic) throw new FormatException($"{name} is empty; a session starts with \"{Magic}\"");
        return file;
    }

    /// <summary>One line without its end, or null at the end of the text; a line past <see cref="MaxLineLength"/> is refused before it fills the memory.</summary>
    private static string? ReadLine(TextReader reader, System.Text.StringBuilder line, int number, string name)
    {
        line.Clear();
        int c;
        while ((c = reader.Read()) >= 0)
        {
            if (c == '\n') return line.ToString();
            if (c == '\r')
            {
                if (reader.Peek() == '\n') reader.Read();
                return line.ToString();
            }
            if (line.Length == MaxLineLength)
                throw new FormatException($"{name} line {number}: longer than {MaxLineLength} characters; this is not a session file");
            line.Append((char)c);
        }
        return line.Length > 0 ? line.ToString() : null;
    }

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, Inv, out value) && float.IsFinite(value);
}
