namespace Boardburst.Platform.Data;

/// <summary>
/// A data file (scene, template, bundle manifest or archive) could not be read. The message names
/// the file, the line when there is one, and what was expected there.
/// </summary>
public sealed class DataFileException : Exception
{
    public DataFileException(string file, int line, string problem, Exception? inner = null)
        : base(Format(file, line, problem), inner)
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file as the reader named it (a resource path, a bundle entry or a file path).</summary>
    public string File { get; }

    /// <summary>1-based line of the problem; 0 when it concerns the file as a whole.</summary>
    public int Line { get; }

    /// <summary>The problem without the file and line.</summary>
    public string Problem { get; }

    private static string Format(string file, int line, string problem) =>
        line > 0 ? $"{file}, line {line}: {problem}" : $"{file}: {problem}";
}
