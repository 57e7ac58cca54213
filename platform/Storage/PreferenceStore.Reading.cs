using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Boardburst.Platform.Data;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Storage;

// Reading the file: what can be read is kept, declared keys are brought into their type and range,
// and a file of which nothing can be read is moved aside.
public static partial class PreferenceStore
{
    private static void Load()
    {
        var path = _path!;
        Values.Clear();
        KeptValues.Clear();
        KeptSections.Clear();
        _dirty = _mustSave = _readOnly = _changed = false;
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

        string reason;
        try
        {
            var content = StoreFileReader.Read(bytes);
            // Something could be read, or nothing was there to read: keep what the file held.
            if (content.Values.Count > 0 || content.Unreadable == 0)
            {
                foreach (var note in content.Notes) EngineLog.Info($"Preference store '{path}': {note}.");
                foreach (var problem in content.Problems) EngineLog.Warning($"Preference store '{path}': {problem}.");
                foreach (var (key, entry) in content.Values) Values.Add(key, entry);
                KeptValues.AddRange(content.KeptValues);
                KeptSections.AddRange(content.KeptSections);
                return;
            }
            const int Named = 3;
            reason = "none of its values can be read (" + string.Join("; ", content.Reasons.Take(Named)) + (content.Reasons.Count > Named ? "; …)" : ")");
        }
        catch (FormatException e)
        {
            reason = e.Message;
        }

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

    /// <summary>
    /// Brings the key's value into its declared type and range; true when the value changed. The
    /// line saying so is added to <paramref name="notes"/>, to be logged outside the gate.
    /// </summary>
    private static bool Correct(string key, Declaration declared, ref List<string>? notes)
    {
        if (!Values.TryGetValue(key, out var held)) return false;
        string? note;
        Entry corrected;
        if (declared.IsFloat)
        {
            var value = held.IsFloat ? held.Float : held.Int;
            note = held.IsFloat ? null : $"\"{key}\" was saved as the int {held.Int}; it is read as a float";
            var clamped = float.IsNaN(value) ? declared.FloatDefault : Math.Clamp(value, declared.FloatMin, declared.FloatMax);
            if (BitConverter.SingleToInt32Bits(clamped) != BitConverter.SingleToInt32Bits(value))
                note = float.IsNaN(value)
                    ? $"\"{key}\" was NaN, not a number; it is its default, {Text(clamped)}, now"
                    : $"\"{key}\" was {Text(value)}, {(value < declared.FloatMin ? $"below its least value {Text(declared.FloatMin)}" : $"above its greatest value {Text(declared.FloatMax)}")}; it is {Text(clamped)} now";
            corrected = new Entry(true, 0, clamped);
        }
        else
        {
            int value;
            if (!held.IsFloat)
            {
                value = held.Int;
                note = null;
            }
            else if (float.IsFinite(held.Float) && MathF.Floor(held.Float) == held.Float && held.Float >= int.MinValue && (double)held.Float <= int.MaxValue)
            {
                value = (int)held.Float;
                note = $"\"{key}\" was saved as the float {Text(held.Float)}; it is read as the int {value}";
            }
            else
            {
                // No int to be had from it: it stays in the file as it stood, and reads as the default.
                Values.Remove(key);
                _keysChanged = true;
                KeptValues.Add(new StoreFileReader.KeptValue(key, true, FloatJson(held.Float)));
                (notes ??= new()).Add($"\"{key}\" holds the float {Text(held.Float)}, which is no whole number; it reads as its default and is kept in the file as it is until it is set");
                return false;
            }
            var clamped = Math.Clamp(value, declared.IntMin, declared.IntMax);
            if (clamped != value)
                note = $"\"{key}\" was {value}, {(value < declared.IntMin ? $"below its least value {declared.IntMin}" : $"above its greatest value {declared.IntMax}")}; it is {clamped} now";
            corrected = new Entry(false, clamped, 0f);
        }
        if (note is null) return false;
        (notes ??= new()).Add(note);
        Values[key] = corrected;
        return true;
    }

    private static void LogCorrections(List<string>? notes)
    {
        if (notes is null) return;
        var path = FilePath;
        foreach (var note in notes) EngineLog.Warning($"Preference store '{path}': {note}.");
    }

    private static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static byte[] FloatJson(float value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) FloatText.Write(writer, value);
        return buffer.WrittenSpan.ToArray();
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
}
