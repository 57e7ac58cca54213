using System.Globalization;

namespace Boardburst.Platform.Data;

/// <summary>The checks that the readers of small asset files (animator controllers, pose tables) share, each failing with the file and line.</summary>
internal static class DataChecks
{
    /// <summary>Refuses a member of <paramref name="node"/> that is not one of <paramref name="keys"/>, suggesting the nearest.</summary>
    public static void CheckKeys(DataNode node, string[] keys, string what, string file)
    {
        foreach (var m in node.Members!)
            if (Array.IndexOf(keys, m.Key) < 0)
                throw new DataFileException(file, m.Value.Line, $"unknown field \"{m.Key}\" in {what}; {(DataTypes.Suggest(m.Key, keys) is { } hint ? $"did you mean \"{hint}\"? " : "")}expected one of {string.Join(", ", keys.Select(k => '"' + k + '"'))}");
    }

    public static string String(DataNode n, string what, string file) =>
        n.Kind == DataNodeKind.String ? n.Text! : throw new DataFileException(file, n.Line, $"expected a string for {what}, found {n.Describe()}");

    public static bool Bool(DataNode n, string what, string file) =>
        n.Kind == DataNodeKind.Bool ? n.Bool : throw new DataFileException(file, n.Line, $"expected true or false for {what}, found {n.Describe()}");

    public static float Number(DataNode n, string what, string file) =>
        n.Kind == DataNodeKind.Number && float.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
            ? f
            : throw new DataFileException(file, n.Line, $"expected a number for {what}, found {n.Describe()}");
}
