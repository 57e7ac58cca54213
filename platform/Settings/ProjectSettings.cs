using Boardburst.Platform.Data;

namespace Boardburst.Platform.Settings;

/// <summary>
/// The project-wide settings files in <c>ProjectSettings/</c> of the data folder: the tags and
/// layer names (<see cref="TagsAndLayers"/>) and the physics (<see cref="PhysicsSettings"/>).
/// Read when the engine starts; a missing file means the defaults, a broken one stops the start
/// with an error that names the file and the line.
/// </summary>
public static class ProjectSettings
{
    public const string FolderName = "ProjectSettings";

    /// <summary>The tags and layer names of the running engine.</summary>
    public static TagsAndLayers TagsAndLayers { get; private set; } = new();

    /// <summary>The physics settings of the running engine; changes to the matrix take effect at the next step.</summary>
    public static PhysicsSettings Physics { get; private set; } = new();

    /// <summary>Reads both files from <paramref name="dataPath"/>/ProjectSettings, without changing anything if either is broken.</summary>
    /// <exception cref="DataFileException">A file could not be read; nothing was changed.</exception>
    public static (TagsAndLayers Tags, PhysicsSettings Physics) Read(string dataPath)
    {
        var folder = Path.Combine(dataPath, FolderName);
        var tags = new TagsAndLayers();
        var tagsPath = Path.Combine(folder, TagsAndLayers.FileName);
        if (File.Exists(tagsPath)) tags = TagsAndLayers.Parse(ReadFile(tagsPath), Display(TagsAndLayers.FileName));
        var physics = new PhysicsSettings();
        var physicsPath = Path.Combine(folder, PhysicsSettings.FileName);
        if (File.Exists(physicsPath)) physics = PhysicsSettings.Parse(ReadFile(physicsPath), Display(PhysicsSettings.FileName), tags);
        return (tags, physics);
    }

    internal static void Apply(TagsAndLayers tags, PhysicsSettings physics)
    {
        TagsAndLayers = tags;
        Physics = physics;
    }

    internal static void Reset() => Apply(new TagsAndLayers(), new PhysicsSettings());

    private static string Display(string name) => FolderName + "/" + name;

    private const int MaxBytes = 1 << 20;

    private static byte[] ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxBytes)
            throw new DataFileException(Display(info.Name), 0, $"the file is {info.Length} bytes long; settings files are at most {MaxBytes} bytes");
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(Display(info.Name), 0, "the file could not be read: " + e.Message, e);
        }
    }
}
