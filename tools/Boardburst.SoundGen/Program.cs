using System.CommandLine;
using Boardburst.SoundGen;

// Writes the game's sounds as WAV files: boardburst-soundgen [FOLDER] [SOUND...]
var folder = new Argument<string?>("FOLDER")
{
    Arity = ArgumentArity.ZeroOrOne,
    Description = "Where the WAV files go (default: assets/Resources/Sounds of the checkout); made when missing.",
};
var sounds = new Argument<string[]>("SOUND")
{
    Arity = ArgumentArity.ZeroOrMore,
    Description = $"The sounds to write (default: all of them): {string.Join(", ", SoundSynth.Kinds)}.",
};
var root = new RootCommand("Writes the game's sounds, made from oscillators, noise and envelopes, as 16-bit mono WAV files.") { folder, sounds };
root.SetAction(parse =>
{
    // The arguments would take any word, an option misspelt too: a leading "-" is not a folder or
    // a sound (a folder of that name is written ./-name).
    var given = (parse.GetValue(folder) is { } f ? new[] { f } : []).Concat(parse.GetValue(sounds) ?? []);
    if (given.FirstOrDefault(a => a.StartsWith('-')) is { } option)
    {
        Console.Error.WriteLine($"Unrecognized command or argument '{option}'; try --help.");
        return 2;
    }
    var output = parse.GetValue(folder) ?? Generator.DefaultFolder();
    var kinds = parse.GetValue(sounds) is { Length: > 0 } named ? named.Distinct(StringComparer.Ordinal).ToArray() : SoundSynth.Kinds.ToArray();
    // Everything that can be checked is checked before the first file is written.
    if (kinds.FirstOrDefault(k => !SoundSynth.Kinds.Contains(k)) is { } unknown)
    {
        Console.Error.WriteLine($"{(unknown.Length == 0 ? "A sound name is empty" : $"There is no sound '{unknown}'")}; the sounds are {string.Join(", ", SoundSynth.Kinds)}.");
        return 2;
    }
    if (Generator.FolderProblem(output) is { } problem)
    {
        Console.Error.WriteLine(problem);
        return 2;
    }
    return Generator.Write(output, kinds);
});

var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"{parsed.Errors[0].Message.TrimEnd('.')}; try --help.");
    return 2;
}
return parsed.Invoke();
