namespace Boardburst.SoundGen;

/// <summary>Puts the rendered sounds into a folder, each file whole or not at all.</summary>
public static class Generator
{
    /// <summary>assets/Resources/Sounds of the checkout the tool was built in, or Sounds/ in the current folder.</summary>
    public static string DefaultFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "Resources")))
                return Path.Combine(dir.FullName, "assets", "Resources", "Sounds");
        return Path.Combine(Environment.CurrentDirectory, "Sounds");
    }

    /// <summary>Null when <paramref name="folder"/> is a folder or can be made one; otherwise one sentence saying why not.</summary>
    public static string? FolderProblem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "The output folder is empty; give a folder, or none for assets/Resources/Sounds.";
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{folder}' is not a usable path: {e.Message.TrimEnd('.')}.";
        }
        if (Directory.Exists(full)) return null;
        if (File.Exists(full)) return $"'{folder}' is there but is not a folder; give a folder for the WAV files.";
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (Directory.Exists(parent)) return null;
            if (File.Exists(parent)) return $"'{folder}' cannot be made: '{parent}' is not a folder.";
        }
        return null;
    }

    /// <summary>
    /// Writes each sound as &lt;kind&gt;.wav in <paramref name="folder"/> and says so; returns the
    /// exit code (1 with one sentence when the folder or a file cannot be written).
    /// </summary>
    public static int Write(string folder, IEnumerable<string> kinds)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"'{folder}' cannot be made: {e.Message.TrimEnd('.')}.");
            return 1;
        }
        foreach (var kind in kinds)
        {
            var samples = SoundSynth.Render(kind);
            var path = Path.Combine(folder, kind + ".wav");
            // Written beside it and moved over it: a file left behind is whole, and whatever stood
            // at the name (a pipe that would wait for a reader) is replaced, not written into.
            var temporary = Path.Combine(folder, $".{kind}.wav.{Environment.ProcessId}.tmp");
            try
            {
                using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
                    file.Write(SoundSynth.ToWav(samples));
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temporary);
                Console.Error.WriteLine($"'{path}' could not be written: {e.Message.TrimEnd('.')}.");
                return 1;
            }
            Console.WriteLine($"{path}: {samples.Length / (double)SoundSynth.SampleRate:0.00} s");
        }
        return 0;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the sentence about the failure is said.
        }
    }
}
