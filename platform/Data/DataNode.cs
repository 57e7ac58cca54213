namespace Boardburst.Platform.Data;

/// <summary>A JSON value read from a data file, with the line it starts on.</summary>
internal sealed class DataNode
{
    public DataNode(DataNodeKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public DataNodeKind Kind { get; }

    public int Line { get; }

    /// <summary>The text of a string, or the literal text of a number.</summary>
    public string? Text { get; init; }

    public bool Bool { get; init; }

    /// <summary>Members of an object in file order.</summary>
    public List<KeyValuePair<string, DataNode>>? Members { get; init; }

    public List<DataNode>? Items { get; init; }

    public DataNode? Get(string name)
    {
        if (Members is null) return null;
        foreach (var m in Members)
            if (m.Key == name) return m.Value;
        return null;
    }

    public string Describe() => Kind switch
    {
        DataNodeKind.Object => "an object",
        DataNodeKind.Array => "a list",
        DataNodeKind.String => $"the string \"{Shorten(Text)}\"",
        DataNodeKind.Number => $"the number {Text}",
        DataNodeKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";
}
