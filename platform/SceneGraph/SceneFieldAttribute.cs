namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// Marks a non-public field of a component as part of its saved state: it is copied on
/// instantiation and read from data files like a public field. Public fields need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
