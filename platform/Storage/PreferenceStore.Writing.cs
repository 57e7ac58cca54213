using System.Buffers;
using System.Text.Json;
using Boardburst.Platform.Data;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Storage;

// Writing the file: the values serialised at the end of a frame and handed to the writer thread,
// and what the writer reports back.
public static partial class PreferenceStore
{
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
        if (!_failing) EngineLog.Error($"Preference store '{writer.Path}' cannot be written ({failure.Message}): progress cannot be saved until it can; the changes are kept in memory and retried.");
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
        writer.WriteStartObject(StoreFileReader.IntsSection);
        foreach (var key in SortedKeys)
        {
            var e = Values[key];
            if (!e.IsFloat) writer.WriteNumber(key, e.Int);
        }
        WriteKept(writer, inFloats: false);
        writer.WriteEndObject();
        writer.WriteStartObject(StoreFileReader.FloatsSection);
        foreach (var key in SortedKeys)
        {
            var e = Values[key];
            if (!e.IsFloat) continue;
            // The shortest form that reads back to the same float.
            FloatText.Write(writer, key, e.Float);
        }
        WriteKept(writer, inFloats: true);
        writer.WriteEndObject();
        foreach (var section in KeptSections)
        {
            writer.WritePropertyName(section.Name);
            writer.WriteRawValue(section.Json, skipInputValidation: true);
        }
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write("\n"u8);
    }

    private static void WriteKept(Utf8JsonWriter writer, bool inFloats)
    {
        foreach (var kept in KeptValues)
        {
            if (kept.InFloats != inFloats) continue;
            writer.WritePropertyName(kept.Key);
            writer.WriteRawValue(kept.Json, skipInputValidation: true);
        }
    }

    /// <summary>A state handed to the writer, to wait for; the default one is nothing to wait for.</summary>
    private readonly struct Handover(StoreWriter? writer, long version)
    {
        /// <summary>True once the state is on disk, false when its write failed.</summary>
        public bool Wait() => writer is null || writer.WaitFor(version);
    }
}
