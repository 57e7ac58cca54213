/*
 * Tables of bad arguments, each paired with text the refusal must contain, are fed to the tools,
 * which run as separate processes in a fresh temporary folder. The constructor stocks that folder
 * with a file, an asset, a map and a named pipe, and relative paths in the tables resolve against
 * it. AssertOneSentence judges exit code and text, while Entries, taken before and after, shows
 * whether a run left something behind.
 */
namespace Boardburst.Tools.Tests;

/// <summary>
/// The two tools' command lines: --help and --version answer and change nothing, and every bad
/// input (an option misspelt or given twice, an empty or unusable path, a pipe or a device where
/// a file or a folder belongs, an unknown sound) gets one sentence and a non-zero exit, never a
/// stack trace, a hang or a file written somewhere unexpected.
/// </summary>
public sealed class ToolCommandLineTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("bb-tools").FullName;

    public ToolCommandLineTests()
    {
        // A plain file, to stand where a folder is expected.
        File.WriteAllText(P("afile"), "x");
        Directory.CreateDirectory(P("Resources/Common"));
        File.WriteAllText(P("Resources/Common/Coin.json"), """{"name": "Coin"}""");
        File.WriteAllText(P("map.json"), """{ "common": ["Common/Coin"] }""");
        // Opening a named pipe normally waits for the other end, so a tool that opened this one
        // would hang until ToolProcess gave up on it.
        ProgramOutput.MakeFifo(P("pipe"));
    }

    public void Dispose() => Directory.Delete(_root, true);

    private string P(string relative) => Path.Combine(_root, relative);

    /// <summary>The names in the working folder, so that a test sees a folder or file the tool should not have made.</summary>
    private string[] Entries() => Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The exit code is checked first, with the whole output as failure message; ProgramOutput then
    /// checks the form of the sentence.
    /// </summary>
    private static void AssertOneSentence(int exit, string output, string mentions)
    {
        Assert.True(exit != 0, output);
        ProgramOutput.AssertOneSentence(output, mentions);
    }

    [Theory]
    [InlineData("boardburst-soundgen")]
    [InlineData("boardburst-bundles")]
    public void Help_and_version_answer_and_write_nothing(string tool)
    {
        // Entries sees the top level only and sorts ordinally, so equality means that no name
        // directly in the working folder came or went.
        var before = Entries();
        var (exit, output) = ToolProcess.Run(tool, _root, "--help");
        Assert.True(exit == 0, output);
        Assert.Contains("Usage:", output);
        Assert.Contains("--version", output);
        (exit, output) = ToolProcess.Run(tool, _root, "--version");
        Assert.True(exit == 0, output);
        // Three dot-separated numbers must open the output and a suffix may follow: "1.2.3-beta"
        // passes, "1.2" does not.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
        Assert.Equal(before, Entries());
    }

    /// <summary>
    /// In "afile/under" the parent is a file, so the folder cannot be created. "/dev/full" exists
    /// but is a device, so testing for existence alone would not refuse it.
    /// </summary>
    public static TheoryData<string[], string> BadSoundGen => new()
    {
        { ["afile"], "'afile' is there but is not a folder" },
        { ["/dev/full"], "'/dev/full' is there but is not a folder" },
        { [""], "The output folder is empty" },
        { ["afile/under"], "'afile/under' cannot be made:" },
        { ["out", ""], "A sound name is empty; the sounds are Tap, Drop" },
        { ["out", "Trumpet"], "There is no sound 'Trumpet'" },
        { ["--frames", "3"], "Unrecognized command or argument '--frames'" },
        { ["out", "Coin", "-x"], "Unrecognized command or argument '-x'" },
    };

    [Theory]
    [MemberData(nameof(BadSoundGen))]
    public void The_sound_generator_refuses_bad_input_in_one_sentence(string[] args, string mentions)
    {
        var before = Entries();
        var (exit, output) = ToolProcess.Run("boardburst-soundgen", _root, args);
        AssertOneSentence(exit, output, mentions);
        // For rows such as "out", "Trumpet" this also means the names are checked before the
        // output folder is made, or "out" would appear here.
        Assert.Equal(before, Entries());
    }

    [Fact]
    public void The_sound_generator_replaces_what_stands_at_a_file_s_name()
    {
        // A pipe where a sound goes is replaced, not written into (which would wait for a reader).
        Directory.CreateDirectory(P("out"));
        // The move renames the pipe itself without opening it, so the generator finds a pipe under
        // the name of its first sound.
        File.Move(P("pipe"), P("out/Coin.wav"));
        var (exit, output) = ToolProcess.Run("boardburst-soundgen", _root, "out", "Coin", "Win");
        Assert.True(exit == 0, output);
        Assert.Equal(new[] { "Coin.wav", "Win.wav" }, Directory.GetFiles(P("out")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The tool's file must equal, byte for byte, what the synthesizer gives in this process,
        // so rendering has to be repeatable. Reading it would also block if the pipe were still
        // there.
        Assert.Equal(Boardburst.SoundGen.SoundSynth.ToWav(Boardburst.SoundGen.SoundSynth.Render("Coin")), File.ReadAllBytes(P("out/Coin.wav")));
    }

    /// <summary>
    /// "/dev/zero" never ends, so a tool that tried to read the map whole would not finish. The
    /// "--manifest" row names a path that climbs out of the output folder, and the last row gives
    /// no arguments at all.
    /// </summary>
    public static TheoryData<string[], string> BadBundles => new()
    {
        { ["build", "--map", "/dev/zero", "--out", "out"], "--map '/dev/zero' is a character device, not a file that can be read whole." },
        { ["build", "--map", "pipe", "--out", "out"], "--map 'pipe' is a named pipe (FIFO), not a file that can be read whole." },
        { ["build", "--map", "Resources", "--out", "out"], "--map 'Resources' is a folder, not a file." },
        { ["build", "--map", "missing.json", "--out", "out"], "--map 'missing.json' does not exist." },
        { ["build", "--map", "map.json", "--out", ""], "--out is empty" },
        { ["build", "--map", "", "--out", "out"], "--map is empty" },
        { ["build", "--map", "map.json", "--map", "map.json", "--out", "out"], "'--map' expects a single argument but 2 were provided" },
        { ["build", "--out", "out"], "Option '--map' is required" },
        { ["build", "--map", "map.json", "--out", "out", "--resources", "nowhere"], "--resources 'nowhere' is not a folder." },
        { ["build", "--map", "map.json", "--out", "out", "--manifest", "../up"], "--manifest '../up' is refused" },
        { ["build", "--map", "map.json", "--out", "out", "--bogus", "1"], "Unrecognized command or argument '--bogus'" },
        { ["bild"], "Unrecognized command or argument 'bild'" },
        { [], "Give a command: build" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void The_bundle_builder_refuses_bad_input_in_one_sentence(string[] args, string mentions)
    {
        var before = Entries();
        var (exit, output) = ToolProcess.Run("boardburst-bundles", _root, args);
        AssertOneSentence(exit, output, mentions);
        Assert.Equal(before, Entries());
    }

    [Fact]
    public void The_bundle_builder_builds_from_good_options()
    {
        // "out" does not exist yet, so the tool has to create both levels. "--scenes" can be left
        // out, as this map has no scenes.
        var (exit, output) = ToolProcess.Run("boardburst-bundles", _root, "build", "--map", "map.json", "--out", "out/bundles", "--resources", "Resources");
        Assert.True(exit == 0, output);
        Assert.Contains("bundles  (manifest bundle)", output);
        // A bundle's file carries the map's key as its name, with no extension.
        Assert.True(File.Exists(P("out/bundles/common")));
    }
}
