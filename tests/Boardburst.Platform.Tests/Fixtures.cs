namespace Boardburst.Platform.Tests;

/// <summary>The files made by other tools for the reader tests (scripts/make-reader-fixtures.sh).</summary>
internal static class Fixtures
{
    public static byte[] Read(string folder, string file) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", folder, file));
}
