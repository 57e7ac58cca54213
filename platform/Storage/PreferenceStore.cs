using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Boardburst.Platform.Data;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Storage;

/// <summary>
/// Integers and floats by key, kept in <see cref="FileName"/> in the persistent data folder.
/// </summary>
/// <remarks>
/// <para>
/// One value per key, typed: setting an int replaces a float under the same key and the other
/// way round. Reading a key with the other type (<see cref="GetInt"/> of a key that holds a
/// float) gives the default, exactly as if the key were missing; <see cref="HasKey"/> is true
/// for either type. A null or empty key is an <see cref="ArgumentException"/>.
/// </para>
/// <para>
/// Durability: a change made during a frame is written when that frame ends (the engine's last
/// step); a change made between frames (the engine idle: start-up code, shut-down, tests) is
/// written at once. Each write replaces the whole file atomically: a temp file in the same
/// folder is written and flushed to the disk, then renamed over the old one, and the folder
/// itself is flushed so that the rename survives a power loss. A crash at any moment leaves the
/// old file or the new one, never a mix.
/// </para>
/// <para>
/// The file is indented JSON a person can read and edit:
/// <c>{ "ints": { "coins": 120 }, "floats": { "volume": 0.75 } }</c>. Floats are written in
/// their shortest exact form and read back bit for bit (the payload of a NaN excepted); NaN
/// and the infinities are written as the strings "NaN", "Infinity" and "-Infinity". A file that
/// cannot be read (not JSON, cut short, another shape, a key in both sections) is renamed to
/// <c>preferences.json.bad-&lt;UTC time&gt;</c> next to it, the reason is logged as an error and
/// the store starts from defaults.
/// </para>
/// <para>
/// The store is opened by <see cref="Engine.Start"/> and closed by <see cref="Engine.Shutdown"/>;
/// using it while the engine is not running is an <see cref="InvalidOperationException"/>, since
/// nothing would tell where the values should go.
/// </para>
/// </remarks>
public static class PreferenceStore
{
    public const string FileName = "preferences.json";

    internal const string TempSuffix = ".tmp";
    internal const string BadInfix = ".bad-";

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static readonly List<string> SortedKeys = new();
    private static readonly ArrayBufferWriter<byte> Buffer = new(1024);
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string? _folder;
    private static string? _path;
    private static bool _dirty;
    private static bool _failing;
    private static bool _readOnly;

    /// <summary>The clock that names a file moved aside; tests replace it.</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    /// <summary>Full path of the store file while the engine runs, otherwise null.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _path; }
    }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds a float.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        CheckKey(key);
        lock (Gate)
        {
            EnsureOpen();
            return Values.TryGetValue(key, out var e) && !e.IsFloat ? e.Int : defaultValue;
        }
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or holds an int.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        CheckKey(key);
        lock (Gate)
        {
            EnsureOpen();
            return Values.TryGetValue(key, out var e) && e.IsFloat ? e.Float : defaultValue;
        }
    }

    /// <summary>Stores an int, replacing whatever the key held.</summary>
    public static void SetInt(string key, int value)
    {
        Set(key, new Entry(false, value, 0f));
        ValueSet?.Invoke(key);
    }

    /// <summary>Stores a float, replacing whatever the key held.</summary>
    public static void SetFloat(string key, float value)
    {
        Set(key, new Entry(true, 0, value));
        ValueSet?.Invoke(key);
    }

    /// <summary>
    /// Told the key of every <see cref="SetInt"/> and <see cref="SetFloat"/> call, in call order
    /// (an unchanged value included), after the value is in the store: for tools and tests that
    /// follow what a piece of code writes. Cleared when the store closes.
    /// </summary>
    public static event Action<string>? ValueSet;

    /// <summary>True when the key holds a value of either type.</summary>
    public static bool HasKey(string key)
    {
        CheckKey(key);
        lock (Gate)
        {
            EnsureOpen();
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        CheckKey(key);
        lock (Gate)
        {
            EnsureOpen();
            if (Values.Remove(key)) Changed();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureOpen();
            if (Values.Count == 0) return;
            Values.Clear();
            Changed();
        }
    }

    /// <summary>Writes the file now if anything is not yet on disk.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_path is not null && _dirty) Write();
        }
    }

    internal static void Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        lock (Gate)
        {
            if (_path is not null) CloseLocked();
            _folder = Path.GetFullPath(folder);
            _path = Path.Combine(_folder, FileName);
            Load();
        }
    }

    /// <summary>The engine's last step of every frame: writes what the frame changed.</summary>
    internal static void EndFrame()
    {
        // Nothing changed is the common case; it must stay a flag test.
        if (!Volatile.Read(ref _dirty)) return;
        lock (Gate)
        {
            if (_path is not null && _dirty) Write();
        }
    }

    internal static void Close()
    {
        lock (Gate) CloseLocked();
    }

    private static void CloseLocked()
    {
        ValueSet = null;
        if (_path is not null && _dirty) Write();
        Values.Clear();
        SortedKeys.Clear();
        _folder = _path = null;
        _dirty = _failing = _readOnly = false;
    }

    private static void Set(string key, Entry entry)
    {
        CheckKey(key);
        lock (Gate)
        {
            EnsureOpen();
            if (Values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            Values[key] = entry;
            Changed();
        }
    }

    private static void Changed()
    {
        _dirty = true;
        // Between frames nobody else will write: do it now. Inside a frame the engine's last step does it.
        if (Engine.Phase == FramePhase.Idle) Write();
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference key must not be null or empty.", nameof(key));
    }

    private static void EnsureOpen()
    {
        if (_path is null) throw new InvalidOperationException("The preference store is not open; start the engine first.");
    }

    // ---- reading ----

    private static void Load()
    {
        var path = _path!;
        Values.Clear();
        _dirty = false;
        // A temp file only survives a crash before its rename; the real file is still the last complete one.
        AtomicFile.TryDelete(path + TempSuffix);

        // Only a regular file is read: opening a named pipe would wait for a writer for ever, and
        // a folder or a device is no store. Like a file that cannot be read, it is left as it is.
        var kind = PathKinds.Of(path);
        if (kind == PathKind.Missing) return;
        if (kind != PathKind.RegularFile)
        {
            _readOnly = true;
            EngineLog.Error($"Preference store '{path}' cannot be read: it is {PathKinds.Describe(kind)}, not a file; starting from defaults; it is left untouched and nothing will be saved.");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // First run: nothing saved yet.
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over a file that could not even be read would destroy it; keep the values in memory only.
            _readOnly = true;
            EngineLog.Error($"Preference store '{path}' cannot be read ({e.Message}); starting from defaults; the file is left untouched and nothing will be saved.");
            return;
        }

        try
        {
            Parse(bytes, Values);
        }
        // Invalid UTF-8 inside a string shows up as InvalidOperationException when the string is read.
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Values.Clear();
            var reason = e.Message.TrimEnd('.');
            var aside = MoveAside(path);
            if (aside is null)
            {
                _readOnly = true;
                EngineLog.Error($"Preference store '{path}' is unreadable: {reason}. It could not be moved aside, so it is left untouched and nothing will be saved; starting from defaults.");
            }
            else
            {
                EngineLog.Error($"Preference store '{path}' is unreadable: {reason}. Kept as '{aside}'; starting from defaults.");
            }
        }
    }

    /// <summary>Reads the file format strictly: anything but the documented shape is an error.</summary>
    internal static void Parse(ReadOnlySpan<byte> json, Dictionary<string, Entry> into)
    {
        // A text editor may have added a byte order mark.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var reader = new Utf8JsonReader(json, ReaderOptions);
        Next(ref reader);
        if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException("the top level is not a JSON object");
        bool seenInts = false, seenFloats = false;
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) break;
            var section = reader.GetString();
            Next(ref reader);
            if (section == IntsSection && !seenInts) seenInts = true;
            else if (section == FloatsSection && !seenFloats) seenFloats = true;
            else throw new FormatException($"unexpected top-level entry \"{section}\" (only \"{IntsSection}\" and \"{FloatsSection}\", once each)");
            var isFloat = section == FloatsSection;
            if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException($"\"{section}\" is not an object");
            while (true)
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = reader.GetString()!;
                Next(ref reader);
                var entry = isFloat ? new Entry(true, 0, ReadFloat(ref reader, key)) : new Entry(false, ReadInt(ref reader, key), 0f);
                if (key.Length == 0) throw new FormatException($"an empty key in \"{section}\"");
                if (!into.TryAdd(key, entry)) throw new FormatException($"the key \"{key}\" appears twice");
            }
        }
        // Only comments and white space may follow the object.
        if (reader.Read()) throw new FormatException("data after the top-level object");
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new FormatException("the file ends too early");
    }

    private static int ReadInt(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)) return value;
        throw new FormatException($"the int \"{key}\" is not a whole number between {int.MinValue} and {int.MaxValue}");
    }

    private static float ReadFloat(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var value) && float.IsFinite(value)) return value;
        if (reader.TokenType == JsonTokenType.String && FloatText.TryParseNonFinite(reader.GetString(), out var special)) return (float)special;
        throw new FormatException($"the float \"{key}\" is not a number in float range");
    }

    private static string? MoveAside(string path)
    {
        var stamp = UtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 1; attempt <= 100; attempt++)
        {
            var target = path + BadInfix + stamp + (attempt == 1 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target)) continue;
            try
            {
                // No overwrite: an earlier bad file of the same second is evidence too.
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Someone made that name meanwhile; try the next.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    // ---- writing ----

    private static void Write()
    {
        var path = _path!;
        if (_readOnly)
        {
            _dirty = false;
            return;
        }
        try
        {
            Serialize();
            AtomicFile.Replace(path, Buffer.WrittenSpan, path + TempSuffix);
            _dirty = false;
            if (_failing)
            {
                _failing = false;
                EngineLog.Info($"Preference store '{path}' is being saved again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stay dirty so the next frame tries again; say so once, not every frame.
            if (!_failing) EngineLog.Error($"Preference store '{path}' cannot be written ({e.Message}); the changes are kept in memory and retried.");
            _failing = true;
        }
    }

    private static void Serialize()
    {
        SortedKeys.Clear();
        foreach (var key in Values.Keys) SortedKeys.Add(key);
        // A stable order keeps the file diffable and its writes reproducible.
        SortedKeys.Sort(StringComparer.Ordinal);

        Buffer.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(Buffer, WriterOptions);
        writer.WriteStartObject();
        writer.WriteStartObject(IntsSection);
        foreach (var key in SortedKeys)
        {
            var e = Values[key];
            if (!e.IsFloat) writer.WriteNumber(key, e.Int);
        }
        writer.WriteEndObject();
        writer.WriteStartObject(FloatsSection);
        foreach (var key in SortedKeys)
        {
            var e = Values[key];
            if (!e.IsFloat) continue;
            var f = e.Float;
            // The shortest form that reads back to the same float.
            FloatText.Write(writer, key, f);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        Buffer.Write("\n"u8);
    }

    internal readonly record struct Entry(bool IsFloat, int Int, float Float)
    {
        // Bitwise, so that -0 after 0 or one NaN after another still counts as a change when the bits differ.
        public bool SameAs(Entry other) =>
            IsFloat == other.IsFloat && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
