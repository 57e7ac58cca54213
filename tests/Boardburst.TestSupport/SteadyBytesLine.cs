using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Boardburst.Testing;

/// <summary>
/// The bot's closing line on what play after the first attempt allocated: the runtime's count of
/// bytes on all threads and the frames it covers, as the program prints them.
/// </summary>
public static partial class SteadyBytesLine
{
    [GeneratedRegex(@"after the first attempt (\d+) B allocated in (\d+) frames \(all threads\)")]
    private static partial Regex Pattern();

    /// <summary>The bytes and frames of the line in <paramref name="output"/>; fails the test, showing the output, when there is none.</summary>
    public static (long Bytes, int Frames) Read(string output)
    {
        var line = Pattern().Match(output);
        Assert.True(line.Success, "the autoplay did not report its bytes after the first attempt:\n" + output);
        return (long.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture));
    }
}
