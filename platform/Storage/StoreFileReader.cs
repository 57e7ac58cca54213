using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;
using Boardburst.Platform.Data;

namespace Boardburst.Platform.Storage;

/// <summary>
/// Reads a preference file as forgivingly as it can be read without guessing: every value that
/// can be read is, every one that cannot is named with the reason and kept as it stands, and
/// what is not the store's (another version's sections) is kept for the file's next write.
/// </summary>
/// <remarks>
/// Only a file that is not whole JSON, or whose top level is not an object, is refused as a
/// whole (<see cref="FormatException"/>): such a file may have been cut anywhere, so none of it
/// counts as read.
/// </remarks>
internal static class StoreFileReader
{
    public const string IntsSection = "ints";
    public const string FloatsSection = "floats";

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A value that could not be read, kept in its section exactly as it stood until its key is set or deleted.</summary>
    public readonly record struct KeptValue(string Key, bool InFloats, byte[] Json);

    /// <summary>A top-level entry that is not the store's, kept as it stood.</summary>
    public readonly record struct KeptSection(string Name, byte[] Json);

    /// <summary>What a file held.</summary>
    public sealed class Content
    {
        public Dictionary<string, PreferenceStore.Entry> Values { get; } = new(StringComparer.Ordinal);
        public List<KeptValue> KeptValues { get; } = new();
        public List<KeptSection> KeptSections { get; } = new();

        /// <summary>Why each value that is not read as it stood was not, and what became of it: a warning each.</summary>
        public List<string> Problems { get; } = new();

        /// <summary>The values that could not be read at all, each with its reason (the first part of its problem).</summary>
        public List<string> Reasons { get; } = new();

        /// <summary>What is kept without being the store's: information only.</summary>
        public List<string> Notes { get; } = new();

        /// <summary>Values that could not be read at all (not those read with a correction).</summary>
        public int Unreadable { get; set; }
    }

    /// <summary>Reads <paramref name="json"/>; a file that is not whole JSON, or not an object, is a <see cref="FormatException"/>.</summary>
    public static Content Read(ReadOnlySpan<byte> json)
    {
        // A text editor may have added a byte order mark.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        if (!Utf8.IsValid(json)) throw new FormatException("the file is not UTF-8 text");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray(), Options);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message.TrimEnd('.'), e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"the top level is {Describe(root)}, not a JSON object");
            var content = new Content();
            foreach (var entry in root.EnumerateObject())
            {
                var isFloats = entry.NameEquals(FloatsSection);
                if (!isFloats && !entry.NameEquals(IntsSection))
                {
                    content.KeptSections.Add(new KeptSection(entry.Name, Compact(entry.Value)));
                    content.Notes.Add($"the top-level entry \"{entry.Name}\" is not the store's; it is kept as it is");
                    continue;
                }
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    Unreadable(content, $"\"{entry.Name}\" is {Describe(entry.Value)}, not an object of values", "it goes at the next write");
                    continue;
                }
                foreach (var value in entry.Value.EnumerateObject()) ReadValue(content, value, isFloats);
            }
            return content;
        }
    }

    private static void ReadValue(Content content, JsonProperty property, bool isFloats)
    {
        var key = property.Name;
        var section = isFloats ? FloatsSection : IntsSection;
        if (content.Values.ContainsKey(key) || content.KeptValues.Exists(k => k.Key == key))
        {
            Unreadable(content, $"\"{key}\" appears again (in \"{section}\")", "the first one is kept and this one goes at the next write");
            return;
        }
        var value = property.Value;
        string? reason;
        if (key.Length == 0)
        {
            reason = "an empty key, which the store cannot hold";
        }
        else if (isFloats)
        {
            reason = ReadFloat(content, key, value);
        }
        else
        {
            reason = ReadInt(content, key, value);
        }
        if (reason is null) return;
        content.KeptValues.Add(new KeptValue(key, isFloats, Compact(value)));
        Unreadable(content, $"\"{key}\" in \"{section}\" cannot be read: {reason}", "it reads as its default and is kept in the file as it is until it is set");
    }

    private static void Unreadable(Content content, string reason, string outcome)
    {
        content.Unreadable++;
        content.Reasons.Add(reason);
        content.Problems.Add(reason + "; " + outcome);
    }

    private static string? ReadInt(Content content, string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number) return $"{Describe(value)}, not a whole number";
        if (value.TryGetInt32(out var exact))
        {
            content.Values.Add(key, new PreferenceStore.Entry(false, exact, 0f));
            return null;
        }
        // Past even a double's range, the number is whole too; only its sign matters then.
        var number = value.TryGetDouble(out var d) ? d : Negative(value) ? double.NegativeInfinity : double.PositiveInfinity;
        if (double.IsFinite(number) && Math.Floor(number) != number) return $"{value.GetRawText()} is not a whole number";
        // A whole number past the 32 bits: as near as an int gets.
        var clamped = number < 0 ? int.MinValue : int.MaxValue;
        content.Values.Add(key, new PreferenceStore.Entry(false, clamped, 0f));
        content.Problems.Add($"\"{key}\" is {value.GetRawText()}, beyond the range of an int; it is {clamped.ToString(CultureInfo.InvariantCulture)} now");
        return null;
    }

    private static string? ReadFloat(Content content, string key, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            if (!FloatText.TryParseNonFinite(value.GetString(), out var special)) return "a string that is not \"NaN\", \"Infinity\" or \"-Infinity\"";
            content.Values.Add(key, new PreferenceStore.Entry(true, 0, (float)special));
            return null;
        }
        if (value.ValueKind != JsonValueKind.Number) return $"{Describe(value)}, not a number";
        if (value.TryGetSingle(out var exact) && float.IsFinite(exact))
        {
            content.Values.Add(key, new PreferenceStore.Entry(true, 0, exact));
            return null;
        }
        // A number written in the file, but past the largest float: as near as a float gets.
        var clamped = Negative(value) ? float.MinValue : float.MaxValue;
        content.Values.Add(key, new PreferenceStore.Entry(true, 0, clamped));
        content.Problems.Add($"\"{key}\" is {value.GetRawText()}, beyond the range of a float; it is {clamped.ToString("R", CultureInfo.InvariantCulture)} now");
        return null;
    }

    private static bool Negative(JsonElement number) => number.GetRawText().StartsWith('-');

    /// <summary>The value as compact JSON, comments dropped, to be written back as it stood.</summary>
    public static byte[] Compact(JsonElement value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) value.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
