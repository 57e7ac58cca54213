using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// The root of the window system's screens and its three parents: "NotWork" for windows that
/// are created but closed, "Working" for open windows and "Notice" for open notices. Built from
/// the template "Windows/UIRoot" on the first placement of a window and kept across scene loads.
/// </summary>
public static class MVCUIRoot
{
    public const string TemplatePath = "Windows/UIRoot";

    public static Transform? transform;
    public static Transform? notWork;
    public static Transform? working;
    public static Transform? notice;
    public static bool _isInitialize;

    // The root is a scene object of one engine run: the next run builds its own.
    static MVCUIRoot() => Engine.Stopped += Forget;

    private static void Forget()
    {
        transform = notWork = working = notice = null;
        _isInitialize = false;
    }

    /// <summary>Builds the root when there is none, and finds its three parents.</summary>
    /// <exception cref="InvalidOperationException">The template is missing or lacks one of the three parents.</exception>
    public static void Initialize()
    {
        // A root from an earlier engine run, or one destroyed with its scene, is gone: build anew.
        if (transform is not null && !EngineObject.IsAlive(transform))
            transform = notWork = working = notice = null;
        if (transform is null)
        {
            var template = ResourceFolder.Load<SceneObject>(TemplatePath)
                ?? throw new InvalidOperationException($"The window root template \"{TemplatePath}\" is missing.");
            var root = SceneObject.Instantiate(template);
            SceneObject.KeepAcrossSceneLoads(root);
            transform = root.Transform;
            notWork ??= Child(transform, "NotWork");
            working ??= Child(transform, "Working");
            notice ??= Child(transform, "Notice");
        }
        _isInitialize = true;
    }

    /// <summary>
    /// Puts <paramref name="window"/> under "NotWork" when it is closed, under "Notice" when it
    /// is an open notice and under "Working" otherwise, taking its local placement there.
    /// </summary>
    public static void SetParent(Transform window, bool isOpen, bool isNotice)
    {
        if (!_isInitialize || transform is null || !EngineObject.IsAlive(transform)) Initialize();
        var parent = !isOpen ? notWork : isNotice ? notice : working;
        window.SetParent(parent, worldPositionStays: false);
    }

    private static Transform Child(Transform root, string name) =>
        root.Find(name) ?? throw new InvalidOperationException($"The window root template \"{TemplatePath}\" has no child \"{name}\".");
}
