using System.Text;
using System.Text.Json;
using Boardburst.Platform.Data;

namespace Boardburst.Platform.Animation;

/// <summary>
/// Which pose each animation state shows, by state name (ignoring case). The state names are the
/// game's: a table comes from a data file (a resource such as "Characters/FlyerPoses") or from the
/// game's code and is handed to a <see cref="CharacterRig"/>. A state the table does not name
/// shows <see cref="CharacterPoseKind.Idle"/>.
/// </summary>
/// <remarks>
/// The file is a JSON object with one member, <c>states</c>, mapping state names to pose names:
/// <c>{"states": {"Jump": "Jump", "Parachute": "OnParachute"}}</c>.
/// </remarks>
public sealed class CharacterPoseTable
{
    private readonly Dictionary<string, CharacterPoseKind> _byState = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Number of state names in the table.</summary>
    public int Count => _byState.Count;

    /// <summary>Shows <paramref name="kind"/> for the state <paramref name="stateName"/> (replacing an earlier entry).</summary>
    public CharacterPoseTable Map(string stateName, CharacterPoseKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown pose.");
        _byState[stateName] = kind;
        return this;
    }

    /// <summary>The pose of a state; idle for a state the table does not name, or none.</summary>
    public CharacterPoseKind KindOf(string? stateName) =>
        !string.IsNullOrEmpty(stateName) && _byState.TryGetValue(stateName, out var kind) ? kind : CharacterPoseKind.Idle;

    /// <summary>Reads a table file; <paramref name="file"/> names it in errors.</summary>
    /// <exception cref="DataFileException">The file is not such a table.</exception>
    public static CharacterPoseTable Parse(ReadOnlySpan<byte> json, string file)
    {
        var table = new CharacterPoseTable();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            Expect(ref reader, JsonTokenType.StartObject, json, file, "an object with \"states\"");
            var sawStates = false;
            while (Next(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
            {
                var member = reader.GetString();
                if (member != "states")
                    throw Error(json, reader, file, $"unknown member \"{member}\" (a pose table has only \"states\")");
                sawStates = true;
                Expect(ref reader, JsonTokenType.StartObject, json, file, "an object of state names to pose names");
                while (Next(ref reader) && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var state = reader.GetString()!;
                    Expect(ref reader, JsonTokenType.String, json, file, $"a pose name for the state \"{state}\"");
                    var pose = reader.GetString();
                    if (state.Length == 0) throw Error(json, reader, file, "a state name is empty");
                    if (!Enum.TryParse<CharacterPoseKind>(pose, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || int.TryParse(pose, out _))
                        throw Error(json, reader, file, $"\"{pose}\" is not a pose (one of {string.Join(", ", Enum.GetNames<CharacterPoseKind>())})");
                    if (table._byState.ContainsKey(state)) throw Error(json, reader, file, $"the state \"{state}\" is named twice");
                    table._byState.Add(state, kind);
                }
            }
            if (!sawStates) throw new DataFileException(file, 1, "a pose table needs \"states\"");
            if (reader.Read()) throw Error(json, reader, file, "more after the table's closing brace");
        }
        catch (JsonException e)
        {
            throw new DataFileException(file, (int)(e.LineNumber ?? 0) + 1, e.Message, e);
        }
        return table;
    }

    private static bool Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the file ends early");
        return true;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token, ReadOnlySpan<byte> json, string file, string what)
    {
        Next(ref reader);
        if (reader.TokenType != token) throw Error(json, reader, file, $"expected {what}");
    }

    private static DataFileException Error(ReadOnlySpan<byte> json, in Utf8JsonReader reader, string file, string problem)
    {
        var upTo = json[..(int)Math.Min(reader.TokenStartIndex, json.Length)];
        var line = 1;
        foreach (var b in upTo) if (b == (byte)'\n') line++;
        return new DataFileException(file, line, problem);
    }
}
