using Boardburst.SoundGen;

// Writes the game's sounds as WAV files: boardburst-soundgen [OUTPUT_FOLDER] [KIND...]
// The default folder is assets/Resources/Sounds of the checkout; without kinds, all are written.
var output = args.Length > 0 ? args[0] : FindSoundsFolder();
var kinds = args.Length > 1 ? args[1..] : SoundSynth.Kinds.ToArray();
Directory.CreateDirectory(output);
foreach (var kind in kinds)
{
    float[] samples;
    try
    {
        samples = SoundSynth.Render(kind);
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
    var path = Path.Combine(output, kind + ".wav");
    File.WriteAllBytes(path, SoundSynth.ToWav(samples));
    Console.WriteLine($"{path}: {samples.Length / (double)SoundSynth.SampleRate:0.00} s");
}
return 0;

static string FindSoundsFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (Directory.Exists(Path.Combine(dir.FullName, "assets", "Resources")))
            return Path.Combine(dir.FullName, "assets", "Resources", "Sounds");
    return Path.Combine(Environment.CurrentDirectory, "Sounds");
}
