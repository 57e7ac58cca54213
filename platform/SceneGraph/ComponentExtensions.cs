namespace Boardburst.Platform.SceneGraph;

internal static class ComponentExtensions
{
    /// <summary>Components on their way out are hidden from lookups, as soon as destruction is asked for.</summary>
    public static bool IsGoneOrPending(this Component c) => !c.Exists || c.IsDestroyPending;
}
