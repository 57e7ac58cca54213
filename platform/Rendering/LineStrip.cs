using System.Numerics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// A line through <see cref="Positions"/> in order, <see cref="Width"/> world units wide and
/// always turned towards the camera, its colour blending from <see cref="StartColor"/> at the
/// first point to <see cref="EndColor"/> at the last. Positions are in world space, or in the
/// object's local space when <see cref="UseWorldSpace"/> is false.
/// </summary>
public sealed class LineStrip : BehaviourComponent
{
    public Vector3[] Positions = Array.Empty<Vector3>();

    public Color StartColor = Color.White;

    public Color EndColor = Color.White;

    public float Width = 0.1f;

    public bool UseWorldSpace = true;

    /// <summary>The number of points; growing it keeps the existing points and adds zeros.</summary>
    public int PositionCount
    {
        get => Positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value != Positions.Length) Array.Resize(ref Positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    public Vector3 GetPosition(int index) => Positions[index];

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    /// <summary>The colour at point <paramref name="index"/>.</summary>
    public Color ColorAt(int index) =>
        Positions.Length < 2 ? StartColor : Color.Lerp(StartColor, EndColor, index / (float)(Positions.Length - 1));

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);
}
