/*
 * Looks up parts by name through Child, which Component and Button build on, so a missing part or
 * component throws at lookup instead of reaching the caller as null.
 */
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

/// <summary>Finds the named parts of a screen template, with an error that says which part is missing.</summary>
internal static class ScreenParts
{
    public static Transform Child(SceneObject screen, string name) => Child(screen.Transform, name);

    public static Transform Child(Transform parent, string name) =>
        parent.Find(name) ?? throw new InvalidOperationException($"The screen \"{parent.Root.SceneObject.Name}\" has no part \"{name}\" under \"{parent.SceneObject.Name}\".");

    /// <summary>
    /// A missing child already throws in Child, so this message means the part exists but carries
    /// no T.
    /// </summary>
    public static T Component<T>(Transform parent, string name) where T : class =>
        Child(parent, name).SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The part \"{name}\" of screen \"{parent.Root.SceneObject.Name}\" has no {typeof(T).Name}.");

    public static Button Button(SceneObject screen, string name) => Component<Button>(screen.Transform, name);
}
