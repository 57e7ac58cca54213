using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Boardburst.Platform.Data;

/// <summary>
/// Reads JSON into <see cref="DataNode"/>s that remember their line, so that later checks can
/// say where a value came from. Comments and trailing commas are accepted: people edit these
/// files by hand.
/// </summary>
internal static partial class DataJson
{
    /// <summary>
    /// Also bounds the recursion of ReadValue: the reader throws a JsonException on deeper nesting,
    /// which Parse reports like other malformed JSON, before the stack can run out.
    /// </summary>
    private const int MaxDepth = 256;

    /// <summary>Objects with more members than this find repeated names through a set rather than by comparing with each earlier one.</summary>
    private const int SmallObject = 8;

    public static DataNode Parse(ReadOnlySpan<byte> utf8, string file)
    {
        if (utf8.Length > SceneFile.MaxFileBytes) throw TooBig(file, utf8.Length);
        // A byte order mark is not JSON, so the reader would reject it. It must go before
        // LineStarts runs, because the reader's offsets count from the first byte it is given.
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[3..];
        var lineStarts = LineStarts(utf8);
        // Stays true for a file of no bytes as well as one of only whitespace, so both get the
        // plain message rather than the reader's own.
        var blank = true;
        foreach (var b in utf8)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) { blank = false; break; }
        if (blank) throw new DataFileException(file, 1, "the file is empty; expected a JSON object");
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
        });
        try
        {
            if (!reader.Read())
                throw new DataFileException(file, 1, "the file is empty; expected a JSON object");
            var node = ReadValue(ref reader, lineStarts, file);
            if (reader.Read())
                throw new DataFileException(file, LineOf(lineStarts, reader.TokenStartIndex), "unexpected text after the end of the top-level value");
            return node;
        }
        catch (JsonException e)
        {
            // The exception counts lines from 0, while DataFileException counts from 1.
            var line = (int)(e.LineNumber ?? 0) + 1;
            throw new DataFileException(file, line, "malformed JSON: " + StripPosition(e.Message), e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // These exceptions carry no position, for example when GetString meets invalid UTF-8,
            // so the line comes from the token the reader had reached. A DataFileException thrown
            // inside the try matches neither catch and passes through unchanged.
            var line = LineOf(lineStarts, reader.TokenStartIndex);
            throw new DataFileException(file, line, "malformed JSON: " + e.Message, e);
        }
    }

    public static DataNode Parse(string json, string file) => Parse(Encoding.UTF8.GetBytes(json), file);

    /// <summary>
    /// Reads a data file from disk, refusing one past <see cref="SceneFile.MaxFileBytes"/> before
    /// reading it, so that a runaway file fails with a clear message rather than with the memory.
    /// Only a regular file is read: a folder, a named pipe (which would wait for a writer) or a
    /// device (which may never end) is refused.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is at <paramref name="path"/>.</exception>
    /// <exception cref="DataFileException">The path is not a regular file, or the file is too big.</exception>
    public static byte[] ReadFile(string path, string file)
    {
        if (!Files.FileOpener.TryOpenRead(path, out var stream, out var problem))
        {
            if (!File.Exists(path) && !Directory.Exists(path)) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            throw new DataFileException(file, 0, "the path " + problem);
        }
        using (stream)
        {
            var length = stream!.Length;
            if (length > SceneFile.MaxFileBytes) throw TooBig(file, length);
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            // A file that grew while it was read is read as it was when opened.
            return bytes;
        }
    }

    private static DataFileException TooBig(string file, long length) =>
        new(file, 0, $"the file is {length / (1024.0 * 1024.0):0.#} MB; data files may be at most {SceneFile.MaxFileBytes / (1024 * 1024)} MB (split it into several templates or scenes)");

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, so each
    /// caller's next Read moves to what follows. The reader is a struct and must go by ref; a copy
    /// would advance without the caller seeing it.
    /// </summary>
    private static DataNode ReadValue(ref Utf8JsonReader reader, List<long> lineStarts, string file)
    {
        var line = LineOf(lineStarts, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var members = new List<KeyValuePair<string, DataNode>>();
                HashSet<string>? names = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    // Taken before the value is read, since the reader then moves on and a
                    // repeated key must be reported at its own line.
                    var keyLine = LineOf(lineStarts, reader.TokenStartIndex);
                    var key = reader.GetString()!;
                    // Comparing with every earlier member makes a wide object cost the square of its width.
                    if (names is null && members.Count == SmallObject)
                    {
                        // Runs once, when the ninth key arrives: the eight earlier keys fill the
                        // set, and from then on a failed Add reveals a repeat.
                        names = new HashSet<string>(StringComparer.Ordinal);
                        foreach (var m in members) names.Add(m.Key);
                    }
                    var repeated = false;
                    if (names is not null) repeated = !names.Add(key);
                    else foreach (var m in members) repeated |= m.Key == key;
                    if (repeated) throw new DataFileException(file, keyLine, $"the field {DataTypes.Quote(key)} is given twice in one object");
                    reader.Read();
                    members.Add(new(key, ReadValue(ref reader, lineStarts, file)));
                }
                return new DataNode(DataNodeKind.Object, line) { Members = members };
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<DataNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader, lineStarts, file));
                return new DataNode(DataNodeKind.Array, line) { Items = items };
            }
            case JsonTokenType.String:
                return new DataNode(DataNodeKind.String, line) { Text = reader.GetString() };
            case JsonTokenType.Number:
                // Keeps the digits as written, so a long or a decimal loses no precision through a
                // double. ValueSpan holds the whole token because the reader runs over one
                // contiguous span.
                return new DataNode(DataNodeKind.Number, line) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new DataNode(DataNodeKind.Bool, line) { Bool = reader.TokenType == JsonTokenType.True };
            case JsonTokenType.Null:
                return new DataNode(DataNodeKind.Null, line);
            default:
                throw new DataFileException(file, line, $"malformed JSON: unexpected {reader.TokenType}");
        }
    }

    private static List<long> LineStarts(ReadOnlySpan<byte> utf8)
    {
        // Offsets come out in ascending order, which the binary search in LineOf relies on. A
        // "\r\n" ending counts once, through its '\n'.
        var starts = new List<long> { 0 };
        for (var i = 0; i < utf8.Length; i++)
            if (utf8[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static int LineOf(List<long> starts, long offset)
    {
        var i = starts.BinarySearch(offset);
        if (i < 0) i = ~i - 1;
        return Math.Max(0, i) + 1;
    }

    // The reader appends its own 0-based position; the exception already carries the 1-based line.
    private static string StripPosition(string message) => PositionSuffix().Replace(message, "").TrimEnd();

    /// <summary>
    /// Matches a tail such as "Path: $.a | LineNumber: 0 | BytePositionInLine: 5.", with the path
    /// part optional.
    /// </summary>
    [GeneratedRegex(@"\s*(Path: \S*\s*\|\s*)?LineNumber: \d+ \| BytePositionInLine: \d+\.?")]
    private static partial Regex PositionSuffix();
}
