using System.Buffers;
using System.Text.Json;
using Boardburst.Platform.Data;
using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.Storage;

/// <summary>
/// Integers and floats by key, kept in <see cref="FileName"/> in the persistent data folder.
/// </summary>
/// <remarks>
/// <para>
/// One value per key, typed: setting an int replaces a float under the same key and the other
/// way round. Reading a key with the other type (<see cref="GetInt"/> of a key that holds a
/// float) gives the default, exactly as if the key were missing; <see cref="HasKey"/> is true
/// for either type. A null or empty key is an <see cref="ArgumentException"/>. A key declared
/// with <see cref="DeclareInt"/> or <see cref="DeclareFloat"/> has a type and a range: a file
/// that holds it with the other type or out of range is corrected when it is read.
/// </para>
/// <para>
/// Durability: the file is written by a thread of the store's own, so that no frame waits for the
/// disk. When a frame in which something changed ends (the engine's last step), the values are
/// serialised and handed to that thread, and the frame goes on; the file holds them a moment
/// later (the writer folds the states of frames that come faster than a 60 Hz screen into one
/// write). A moment that must not be lost (a purchase, the end of an attempt) calls
/// <see cref="SaveBeforeNextFrame"/>: that frame's end waits until its state is on disk.
/// <see cref="Save"/> returns once everything changed so far is on disk, and so do closing the
/// store and <see cref="Engine.Shutdown"/>: nothing is lost on a normal exit. A change made
/// between frames (the engine idle: start-up code, shut-down, tests) is on disk when the call
/// that made it returns, as nothing else would write it soon.
/// </para>
/// <para>
/// Each write replaces the whole file atomically: a temp file in the same folder is written and
/// flushed to the disk, then renamed over the old one (and the folder is flushed whenever
/// somebody waits for the write, so that the rename survives a power loss). A crash at any
/// moment leaves the old file or the new one, never a mix; a temp file left by a crash is removed
/// when the store opens. A write that fails (a full disk) is logged once, not at every retry, and
/// <see cref="SaveFailing"/> is true until a write succeeds, which is logged too; the values stay
/// in memory and the writer tries again. The game goes on either way.
/// </para>
/// <para>
/// The file is indented JSON a person can read and edit:
/// <c>{ "ints": { "coins": 120 }, "floats": { "volume": 0.75 } }</c>. Floats are written in
/// their shortest exact form and read back bit for bit (the payload of a NaN excepted); NaN
/// and the infinities are written as the strings "NaN", "Infinity" and "-Infinity". A file from
/// another version or edited by hand keeps every value that can be read; each one that cannot (a
/// value of the wrong kind, a key twice) is logged by key and reason, and is written back as it
/// stood until its key is set. Top-level entries that are not the store's are written back as
/// they stood too. Only a file of which nothing can be read (not whole JSON, cut short, not an
/// object, no readable value) is renamed to <c>preferences.json.bad-&lt;UTC time&gt;</c> next to
/// it, the reason is logged as an error and the store starts from defaults.
/// </para>
/// <para>
/// The store is opened by <see cref="Engine.Start"/> and closed by <see cref="Engine.Shutdown"/>;
/// using it while the engine is not running is an <see cref="InvalidOperationException"/>, since
/// nothing would tell where the values should go.
/// </para>
/// </remarks>
public static partial class PreferenceStore
{
    public const string FileName = "preferences.json";

    internal const string TempSuffix = ".tmp";
    internal const string BadInfix = ".bad-";

    // Guards the values and the store's state; every read takes it, so it is the cheap kind.
    private static readonly Lock Gate = new();
    // Room for the keys a game keeps (a few dozen) from the start, so that a key first set in
    // the middle of play (the first purchase of an upgrade) does not grow the tables then.
    internal const int ExpectedKeys = 64;
    internal const int ExpectedFileBytes = 4096;

    private static readonly Dictionary<string, Entry> Values = new(ExpectedKeys, StringComparer.Ordinal);
    private static readonly List<string> SortedKeys = new(ExpectedKeys);
    // What the file held that could not be read, and the top-level entries that are not the store's.
    private static readonly List<StoreFileReader.KeptValue> KeptValues = new();
    private static readonly List<StoreFileReader.KeptSection> KeptSections = new();
    // The keys the program declared, for the life of the process (they hold across openings).
    private static readonly Dictionary<string, Declaration> Declared = new(StringComparer.Ordinal);
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };
    private static readonly StoreWriter.Finished OnWriteFinished = WriteFinished;
    private static readonly Action RunBeforeWrite = static () => BeforeWrite?.Invoke();

    private static string? _folder;
    private static string? _path;
    private static bool _dirty;
    // Set in a frame by SaveBeforeNextFrame: the frame's end waits for the disk.
    private static bool _mustSave;
    private static bool _readOnly;
    // Something changed since the store opened (a read-only store then holds unsaved values).
    private static bool _changed;
    // The key set changed since the keys were last sorted.
    private static bool _keysChanged;
    private static StoreWriter? _writer;
    // The newest snapshot handed to the writer (under the gate).
    private static long _handed;
    // The buffer the next snapshot is serialised into, and its JSON writer (under the gate).
    private static ArrayBufferWriter<byte> _snapshot = new(ExpectedFileBytes);
    private static Utf8JsonWriter? _json;
    // Written by the writer thread while the store is open, read by anyone: the last write failed.
    private static volatile bool _failing;

    /// <summary>Run on the writer thread before each write; tests hold the writer with it. Cleared when the store closes.</summary>
    internal static Action? BeforeWrite;

    /// <summary>The clock that names a file moved aside; tests replace it.</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    /// <summary>Full path of the store file while the engine runs, otherwise null.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _path; }
    }

    /// <summary>
    /// True while progress cannot be saved: the last write failed (a full disk, no right) and no
    /// write has succeeded since, or the file could not be read and is left untouched, so nothing
    /// is written. A flag test, cheap enough to ask every frame.
    /// </summary>
    public static bool SaveFailing => _failing || Volatile.Read(ref _readOnly);

    /// <summary>Writes started and folder flushes made since the store opened (for benchmarks).</summary>
    internal static (long Writes, long FolderFlushes) WriterCounts
    {
        get
        {
            lock (Gate) return _writer is null ? default : (_writer.Writes, _writer.FolderFlushes);
        }
    }

    /// <summary>Time spent waiting for the store's writer since the store opened, in <see cref="System.Diagnostics.Stopwatch"/> ticks (for benchmarks).</summary>
    internal static long WaitedTicks
    {
        get
        {
            lock (Gate) return _writer?.WaitedTicks ?? 0;
        }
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

    /// <summary>Removes the key's value (and a value of it that the file held but could not be read).</summary>
    public static void DeleteKey(string key)
    {
        CheckKey(key);
        Handover written = default;
        lock (Gate)
        {
            EnsureOpen();
            var removed = Values.Remove(key) | ForgetKept(key);
            if (!removed) return;
            _keysChanged = true;
            written = ChangedLocked();
        }
        written.Wait();
    }

    /// <summary>Removes every key. Top-level entries of the file that are not the store's stay.</summary>
    public static void DeleteAll()
    {
        Handover written;
        lock (Gate)
        {
            EnsureOpen();
            if (Values.Count == 0 && KeptValues.Count == 0) return;
            Values.Clear();
            KeptValues.Clear();
            _keysChanged = true;
            written = ChangedLocked();
        }
        written.Wait();
    }

    /// <summary>
    /// Returns once every change made so far is on disk: it writes what is not yet handed to the
    /// store's writer and waits for the writer to finish. True when everything is saved; a write
    /// that fails is logged (once) and the change stays in memory, to be tried again, and this
    /// call returns false instead of throwing. Also false for a store that cannot be written at
    /// all (its file could not be read) once something in it changed.
    /// </summary>
    public static bool Save()
    {
        Handover written;
        lock (Gate)
        {
            if (_path is null) return true;
            if (_readOnly) return !_changed;
            written = _dirty ? HandOverLocked() : Latest();
        }
        return written.Wait();
    }

    /// <summary>
    /// The changes made so far must be on disk before the game goes on: a player's purchase, the
    /// end of an attempt. Inside a frame, the frame's last step writes them and waits for the disk
    /// (the other changes of the frame go in the same write); between frames this is
    /// <see cref="Save"/>. A write that fails is logged and retried as any other; the game goes
    /// on either way.
    /// </summary>
    public static void SaveBeforeNextFrame()
    {
        lock (Gate)
        {
            if (_path is null) return;
            if (Engine.Phase != FramePhase.Idle)
            {
                _mustSave = true;
                return;
            }
        }
        Save();
    }

    /// <summary>
    /// Declares an int key: its default and the least and greatest values it may hold. A value
    /// the file holds outside the range is clamped when it is read (now, if the store is open,
    /// and at every opening), with a log line; one saved as a whole float is read as the int.
    /// </summary>
    public static void DeclareInt(string key, int defaultValue, int min, int max)
    {
        if (min > max || defaultValue < min || defaultValue > max)
            throw new ArgumentException($"The range of \"{key}\" must hold its default: {min} ≤ {defaultValue} ≤ {max}.");
        Declare(key, new Declaration(false, defaultValue, min, max, 0f, 0f, 0f));
    }

    /// <summary>
    /// Declares a float key: its default and the least and greatest values it may hold. A value
    /// the file holds outside the range is clamped when it is read, NaN becomes the default, with
    /// a log line; one saved as an int is read as the float.
    /// </summary>
    public static void DeclareFloat(string key, float defaultValue, float min, float max)
    {
        if (!(min <= max && defaultValue >= min && defaultValue <= max))
            throw new ArgumentException($"The range of \"{key}\" must hold its default: {min} ≤ {defaultValue} ≤ {max}.");
        Declare(key, new Declaration(true, 0, 0, 0, defaultValue, min, max));
    }

    private static void Declare(string key, Declaration declaration)
    {
        CheckKey(key);
        Handover written = default;
        List<string>? notes = null;
        lock (Gate)
        {
            Declared[key] = declaration;
            if (_path is not null && Correct(key, declaration, ref notes)) written = ChangedLocked();
        }
        LogCorrections(notes);
        written.Wait();
    }

    /// <summary>Forgets a declaration (tests, whose keys must not outlive them).</summary>
    internal static void Undeclare(string key)
    {
        lock (Gate) Declared.Remove(key);
    }

    /// <summary>Returns once the writer has finished every state handed to it so far, without handing a new one (tests read the file after it).</summary>
    internal static bool WaitForWriter()
    {
        Handover written;
        lock (Gate) written = Latest();
        return written.Wait();
    }

    internal static void Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (FilePath is not null) Close();
        FloatText.PrepareUtf8();
        Handover written = default;
        List<string>? notes = null;
        lock (Gate)
        {
            _folder = Path.GetFullPath(folder);
            _path = Path.Combine(_folder, FileName);
            Load();
            var corrected = false;
            foreach (var (key, declaration) in Declared) corrected |= Correct(key, declaration, ref notes);
            _keysChanged = true;
            _handed = 0;
            // A store that must not be written needs no writer.
            if (!_readOnly)
            {
                _writer = new StoreWriter(_path, _path + TempSuffix, OnWriteFinished, RunBeforeWrite);
                // Values corrected on reading are a change like any other made between frames.
                if (corrected) written = ChangedLocked();
            }
        }
        LogCorrections(notes);
        written.Wait();
    }

    /// <summary>The engine's last step of every frame: hands what the frame changed to the writer, and waits for it when the frame asked.</summary>
    internal static void EndFrame()
    {
        // Nothing changed is the common case; it must stay a flag test.
        if (!Volatile.Read(ref _dirty) && !Volatile.Read(ref _mustSave)) return;
        Handover written = default;
        lock (Gate)
        {
            if (_path is null) return;
            var handed = _dirty ? HandOverLocked() : Latest();
            if (_mustSave) written = handed;
            _mustSave = false;
        }
        written.Wait();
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
            KeptValues.Clear();
            KeptSections.Clear();
            _writer = null;
            _folder = _path = null;
            _dirty = _mustSave = _readOnly = _changed = false;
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
                // The value the file held but could not be read gives way to the one set.
                if (KeptValues.Count > 0) ForgetKept(key);
            }
            Values[key] = entry;
            written = ChangedLocked();
        }
        written.Wait();
    }

    private static Handover ChangedLocked()
    {
        _dirty = _changed = true;
        // Between frames nobody else will write soon: write now, and the caller waits for it
        // (outside the gate). Inside a frame the engine's last step hands the state over.
        return Engine.Phase == FramePhase.Idle ? HandOverLocked() : default;
    }

    private static bool ForgetKept(string key)
    {
        var index = KeptValues.FindIndex(k => k.Key == key);
        if (index < 0) return false;
        KeptValues.RemoveAt(index);
        return true;
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A preference key must not be null or empty.", nameof(key));
    }

    private static void EnsureOpen()
    {
        if (_path is null) throw new InvalidOperationException("The preference store is not open; start the engine first.");
    }

    internal readonly record struct Entry(bool IsFloat, int Int, float Float)
    {
        // Bitwise, so that -0 after 0 or one NaN after another still counts as a change when the bits differ.
        public bool SameAs(Entry other) =>
            IsFloat == other.IsFloat && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }

    /// <summary>A declared key: its type, default and range.</summary>
    private readonly record struct Declaration(bool IsFloat, int IntDefault, int IntMin, int IntMax, float FloatDefault, float FloatMin, float FloatMax);
}
