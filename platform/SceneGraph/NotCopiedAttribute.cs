namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// Excludes a public field of a component from instantiation copies and data files: a copy
/// starts with the value its constructor gives it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
