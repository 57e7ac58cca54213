/*
 * Holds one list per kind of drawable, which components change through the internal Add and Remove
 * overloads and readers see through read-only properties. A TextMesh3D, for example, adds itself
 * in OnEnable and removes itself in both OnDisable and OnDestroy. When Engine.Stopped fires, every
 * list is emptied and RenderSettings is reset.
 */
namespace Boardburst.Platform.Rendering;

/// <summary>
/// The drawable components that are active and enabled right now, in the order they were
/// enabled. Components join and leave it themselves; the window host reads it every frame.
/// </summary>
public static class RenderWorld
{
    private static readonly List<Camera> CameraList = new();
    private static readonly List<MeshRenderer> RendererList = new();
    private static readonly List<TextMesh3D> TextList = new();
    private static readonly List<ParticleBurst> ParticleList = new();
    private static readonly List<LineStrip> LineList = new();
    private static readonly List<DirectionalLight> LightList = new();

    /// <summary>
    /// Runs before the first use of any member, so the handler is in place before a component can
    /// enter a list.
    /// </summary>
    static RenderWorld()
    {
        Engine.Stopped += Clear;
    }

    /// <summary>
    /// These properties expose the live lists, not copies: a component added or removed during a
    /// foreach over one makes the enumeration throw.
    /// </summary>
    public static IReadOnlyList<Camera> Cameras => CameraList;
    public static IReadOnlyList<MeshRenderer> MeshRenderers => RendererList;
    public static IReadOnlyList<TextMesh3D> Texts => TextList;
    public static IReadOnlyList<ParticleBurst> Particles => ParticleList;
    public static IReadOnlyList<LineStrip> Lines => LineList;
    public static IReadOnlyList<DirectionalLight> Lights => LightList;

    /// <summary>The light that lights the scene: the first enabled one, or none.</summary>
    public static DirectionalLight? Light => LightList.Count > 0 ? LightList[0] : null;

    /// <summary>
    /// An item already listed keeps its place and is not added twice, so a single Remove takes it
    /// out completely. Removing an absent item does nothing.
    /// </summary>
    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    internal static void Add(Camera c) => Add(CameraList, c);
    internal static void Remove(Camera c) => CameraList.Remove(c);
    internal static void Add(MeshRenderer r) => Add(RendererList, r);
    internal static void Remove(MeshRenderer r) => RendererList.Remove(r);
    internal static void Add(TextMesh3D t) => Add(TextList, t);
    internal static void Remove(TextMesh3D t) => TextList.Remove(t);
    internal static void Add(ParticleBurst p) => Add(ParticleList, p);
    internal static void Remove(ParticleBurst p) => ParticleList.Remove(p);
    internal static void Add(LineStrip l) => Add(LineList, l);
    internal static void Remove(LineStrip l) => LineList.Remove(l);
    internal static void Add(DirectionalLight l) => Add(LightList, l);
    internal static void Remove(DirectionalLight l) => LightList.Remove(l);

    private static void Clear()
    {
        CameraList.Clear();
        RendererList.Clear();
        TextList.Clear();
        ParticleList.Clear();
        LineList.Clear();
        LightList.Clear();
        RenderSettings.Reset();
    }
}
