namespace Boardburst.Bench;

/// <summary>
/// The VAR=VALUE pairs that follow a build on the benchmarks' command lines
/// (NAME=PATH,VAR=VALUE,...): settings of the runtime or the C library set in that build's
/// environment, so that one is tried without building again.
/// </summary>
internal static class BuildEnvironment
{
    /// <summary>The pairs as a table, or null when one of them is not VAR=VALUE with a name.</summary>
    public static Dictionary<string, string>? Parse(IEnumerable<string> pairs)
    {
        var environment = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in pairs)
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) return null;
            environment[pair[..eq]] = pair[(eq + 1)..];
        }
        return environment;
    }
}
