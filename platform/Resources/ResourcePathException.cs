namespace Boardburst.Platform.Resources;

/// <summary>A resource path, scene name or archive entry that is malformed or would leave its folder.</summary>
public sealed class ResourcePathException : ArgumentException
{
    public ResourcePathException(string path, string reason)
        : base($"The path \"{path}\" is refused: {reason}.")
    {
        Path = path;
    }

    public string Path { get; }
}
