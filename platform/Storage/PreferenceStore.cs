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
/// Durability: the file is written by a thread of the store's own, so that no frame waits for the
/// disk. When a frame in which something changed ends (the engine's last step), the values are
/// serialised and handed to that thread, and the frame goes on; the file holds them a moment
/// later. If frames hand over states faster than the disk takes them, the ones not yet started
/// are skipped: the newest state is always the next written, never an older one after a newer.
/// <see cref="Save"/> returns once everything changed so far is on disk, and so do closing the
/// store and <see cref="Engine.Shutdown"/>: nothing is lost on a normal exit. A change made
/// between frames (the engine idle: start-up code, shut-down, tests) is on disk when the call
/// that made it returns, as nothing else would write it soon.
/// </para>
/// <para>
/// Each write replaces the whole file atomically: a temp file in the same folder is written and
/// flushed to the disk, then renamed over the old one, and the folder itself is flushed so that
/// the rename survives a power loss. A crash at any moment leaves the old file or the new one,
/// never a mix. A write that fails is logged once (not at every retry); the values stay in
/// memory, the store stays unsaved and tries again at the end of every frame and at
/// <see cref="Save"/> until a write succeeds, which is logged too. The game goes on either way.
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

    // Guards the values and the store's state; every read takes it, so it is the cheap kind.
    private static readonly Lock Gate = new();
    // Room for the keys a game keeps (a few dozen) from the start, so that a key first set in
    // the middle of play (the first purchase of an upgrade) does not grow the tables then.
    internal const int ExpectedKeys = 64;
    internal const int ExpectedFileBytes = 4096;

    private static readonly Dictionary<string, Entry> Values = new(ExpectedKeys, StringComparer.Ordinal);
    private static readonly List<string> SortedKeys = new(ExpectedKeys);
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly StoreWriter.Finished OnWriteFinished = WriteFinished;
    private static readonly Action RunBeforeWrite = static () => BeforeWrite?.Invoke();

    private static string? _folder;
    private static string? _path;
    private static bool _dirty;
    private static bool _readOnly;
    // The key set changed since the keys were last sorted.
    private static bool _keysChanged;
    private static StoreWriter? _writer;
    // The newest snapshot handed to the writer (under the gate).
    private static long _handed;
    // The buffer the next snapshot is serialised into, and its JSON writer (under the gate).
    private static ArrayBufferWriter<byte> _snapshot = new(ExpectedFileBytes);
    private static Utf8JsonWriter? _json;
    // Only the writer thread touches this while the store is open: the last write failed.
    private static bool _failing;

    /// <summary>Run on the writer thread before each write; tests hold the writer with it. Cleared when the store closes.</summary>
    internal static Action? BeforeWrite;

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
        Handover written = default;
        lock (Gate)
        {
            EnsureOpen();
            if (!Values.Remove(key)) return;
            _keysChanged = true;
            written = ChangedLocked();
        }
        written.Wait();
    }

    public static void DeleteAll()
    {
        Handover written;
        lock (Gate)
        {
            EnsureOpen();
            if (Values.Count == 0) return;
            Values.Clear();
            _keysChanged = true;
            written = ChangedLocked();
        }
        written.Wait();
    }

    /// <summary>
    /// Returns once every change made so far is on disk: it writes what is not yet handed to the
    /// store's writer and waits for the writer to finish. A write that fails is logged (once) and
    /// the change stays in memory, to be tried again; this call does not throw for it.
    /// </summary>
    public static void Save()
    {
        Handover written;
        lock (Gate)
        {
            if (_path is null) return;
            written = _dirty ? HandOverLocked() : Latest();
        }
        written.Wait();
    }

    /// <summary>Returns once the writer has finished every state handed to it so far, without handing a new one (tests read the file after it).</summary>
    internal static void WaitForWriter()
    {
        Handover written;
        lock (Gate) written = Latest();
        written.Wait();
    }

    internal static void Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (FilePath is not null) Close();
        FloatText.PrepareUtf8();
        lock (Gate)
        {
            _folder = Path.GetFullPath(folder);
            _path = Path.Combine(_folder, FileName);
            Load();
            _keysChanged = true;
            _handed = 0;
            // A store that must not be written needs no writer.
            if (!_readOnly) _writer = new StoreWriter(_path, _path + TempSuffix, OnWriteFinished, RunBeforeWrite);
        }
    }

    /// <summary>The engine's last step of every frame: hands what the frame changed to the writer.</summary>
    internal static void EndFrame()
    {
        // Nothing changed is the common case; it must stay a flag test.
        if (!Volatile.Read(ref _dirty)) return;
        lock (Gate)
        {
            if (_path is not null && _dirty) HandOverLocked();
        }
    }

    /// <summary>Writes what is not on disk yet, waits for it, stops the writer and forgets the values.</summary>
    internal static void Close()
    {
        Handover written;
        StoreWriter? writer;
        lock (Gate)
        {
            ValueSet = null;
            if (_path is null) return;
            written = _dirty ? HandOverLocked() : Latest();
            writer = _writer;
        }
        written.Wait();
        writer?.Stop();
        lock (Gate)
        {
            if (_writer != writer) return;
            Values.Clear();
            SortedKeys.Clear();
            _writer = null;
            _folder = _path = null;
            _dirty = _readOnly = false;
            _handed = 0;
            // The writer thread has ended: its flag is free to reset.
            _failing = false;
            BeforeWrite = null;
        }
    }

    private static void Set(string key, Entry entry)
    {
        CheckKey(key);
        Handover written;
        lock (Gate)
        {
            EnsureOpen();
            if (Values.TryGetValue(key, out var old))
            {
                if (old.SameAs(entry)) return;
            }
            else
            {
                _keysChanged = true;
            }
            Values[key] = entry;
            written = ChangedLocked();
        }
        written.Wait();
    }

    private static Handover ChangedLocked()
    {
        _dirty = true;
        // Between frames nobody else will write soon: write now, and the caller waits for it
        // (outside the gate). Inside a frame the engine's last step hands the state over.
        return Engine.Phase == FramePhase.Idle ? HandOverLocked() : default;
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
        _dirty = _readOnly = false;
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

    /// <summary>Serialises the values and hands them to the writer; the store is no longer dirty. Under the gate.</summary>
    private static Handover HandOverLocked()
    {
        _dirty = false;
        if (_readOnly || _writer is null) return default;
        Serialize(_snapshot);
        _handed = _writer.Hand(ref _snapshot);
        return new Handover(_writer, _handed);
    }

    /// <summary>The newest state handed over, to wait for. Under the gate.</summary>
    private static Handover Latest() => _writer is null ? default : new Handover(_writer, _handed);

    /// <summary>The writer thread's report of one write.</summary>
    private static void WriteFinished(StoreWriter writer, long version, Exception? failure)
    {
        if (failure is null)
        {
            if (_failing)
            {
                _failing = false;
                EngineLog.Info($"Preference store '{writer.Path}' is being saved again.");
            }
            return;
        }
        lock (Gate)
        {
            // Unsaved again, unless a newer state is already on its way: the next frame's end or Save() tries again.
            if (_writer == writer && _handed == version) _dirty = true;
        }
        // Say so once, not at every retry.
        if (!_failing) EngineLog.Error($"Preference store '{writer.Path}' cannot be written ({failure.Message}); the changes are kept in memory and retried.");
        _failing = true;
    }

    private static void Serialize(ArrayBufferWriter<byte> buffer)
    {
        if (_keysChanged)
        {
            SortedKeys.Clear();
            foreach (var key in Values.Keys) SortedKeys.Add(key);
            // A stable order keeps the file diffable and its writes reproducible.
            SortedKeys.Sort(Ordinal);
            _keysChanged = false;
        }

        buffer.ResetWrittenCount();
        var writer = _json ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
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
            // The shortest form that reads back to the same float.
            FloatText.Write(writer, key, e.Float);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
    }

    /// <summary>A state handed to the writer, to wait for; the default one is nothing to wait for.</summary>
    private readonly struct Handover(StoreWriter? writer, long version)
    {
        public void Wait() => writer?.WaitFor(version);
    }

    internal readonly record struct Entry(bool IsFloat, int Int, float Float)
    {
        // Bitwise, so that -0 after 0 or one NaN after another still counts as a change when the bits differ.
        public bool SameAs(Entry other) =>
            IsFloat == other.IsFloat && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
