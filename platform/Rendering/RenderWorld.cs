using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// The drawable components that are active and enabled right now, in the order they were
/// enabled. Components join and leave it themselves; the window host reads it every frame.
/// </summary>
public static class RenderWorld
{
    private static readonly DrawList<Camera> CameraList = new();
    private static readonly DrawList<MeshRenderer> RendererList = new();
    private static readonly DrawList<TextMesh3D> TextList = new();
    private static readonly DrawList<ParticleBurst> ParticleList = new();
    private static readonly DrawList<LineStrip> LineList = new();
    private static readonly DrawList<DirectionalLight> LightList = new();
    private static int _lastDrawOrder;

    /// <summary>
    /// Runs before the first use of any member, so the handler is in place before a component can
    /// enter a list.
    /// </summary>
    static RenderWorld()
    {
        Engine.Stopped += Clear;
    }

    public static IReadOnlyList<Camera> Cameras => CameraList.Items;
    public static IReadOnlyList<MeshRenderer> MeshRenderers => RendererList.Items;
    public static IReadOnlyList<TextMesh3D> Texts => TextList.Items;
    public static IReadOnlyList<ParticleBurst> Particles => ParticleList.Items;
    public static IReadOnlyList<LineStrip> Lines => LineList.Items;
    public static IReadOnlyList<DirectionalLight> Lights => LightList.Items;

    /// <summary>The light that lights the scene: the first enabled one, or none.</summary>
    public static DirectionalLight? Light => LightList.Items.Count > 0 ? LightList.Items[0] : null;

    internal static void Add(Camera c) => CameraList.Add(c);
    internal static void Remove(Camera c) => CameraList.Remove(c);
    internal static void Add(MeshRenderer r) => RendererList.Add(r);
    internal static void Remove(MeshRenderer r) => RendererList.Remove(r);
    internal static void Add(TextMesh3D t) => TextList.Add(t);
    internal static void Remove(TextMesh3D t) => TextList.Remove(t);
    internal static void Add(ParticleBurst p) => ParticleList.Add(p);
    internal static void Remove(ParticleBurst p) => ParticleList.Remove(p);
    internal static void Add(LineStrip l) => LineList.Add(l);
    internal static void Remove(LineStrip l) => LineList.Remove(l);
    internal static void Add(DirectionalLight l) => LightList.Add(l);
    internal static void Remove(DirectionalLight l) => LightList.Remove(l);

    /// <summary>The number a component joins its list with: larger than any handed out before.</summary>
    internal static int NextDrawOrder()
    {
        if (_lastDrawOrder == int.MaxValue) Renumber();
        return ++_lastDrawOrder;
    }

    /// <summary>For tests: the last number handed out, so that running out of numbers can be tried.</summary>
    internal static int LastDrawOrder
    {
        get => _lastDrawOrder;
        set => _lastDrawOrder = value;
    }

    /// <summary>After some two billion joins: the members are numbered again from 1, in the same order.</summary>
    private static void Renumber()
    {
        _lastDrawOrder = 0;
        CameraList.Renumber(ref _lastDrawOrder);
        RendererList.Renumber(ref _lastDrawOrder);
        TextList.Renumber(ref _lastDrawOrder);
        ParticleList.Renumber(ref _lastDrawOrder);
        LineList.Renumber(ref _lastDrawOrder);
        LightList.Renumber(ref _lastDrawOrder);
    }

    private static void Clear()
    {
        _lastDrawOrder = 0;
        CameraList.Clear();
        RendererList.Clear();
        TextList.Clear();
        ParticleList.Clear();
        LineList.Clear();
        LightList.Clear();
        RenderSettings.Reset();
    }
}
