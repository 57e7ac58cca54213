using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// Draws a trail of its object's last positions with the line on the same object: a ring of
/// <see cref="vertices"/> slots filled from slot 0, the oldest overwritten once it is full (so
/// the line joins the points in slot order, not in time order). A point is added when the object
/// has moved at least 0.1 on x and y since the last one; movement along z alone adds none.
/// </summary>
public sealed class LineRendererHelper : BehaviourComponent
{
    /// <summary>How far (on x and y) the object must move before the next point is written.</summary>
    public const float MinStep = 0.1f;

    /// <summary>The line drawn; found on the object before the first frame when not set.</summary>
    public LineStrip? curLine;

    /// <summary>The next slot to write.</summary>
    public int posIndex;

    public Color startColor = Color.Black;

    public Color endColor = Color.Black;

    /// <summary>Width at both ends.</summary>
    public float width = 0.1f;

    /// <summary>The number of positions in the line: the ring's size.</summary>
    public int vertices = 3;

    [SceneField] private Vector3 _beforePos;

    /// <summary>The last position written.</summary>
    public Vector3 BeforePos => _beforePos;

    /// <summary>Finds the line and sets its colours, width and position count; the next point goes to slot 0.</summary>
    /// <exception cref="InvalidOperationException">The object has no line.</exception>
    public void InitLine()
    {
        posIndex = 0;
        curLine = GetComponent<LineStrip>()
            ?? throw new InvalidOperationException($"LineRendererHelper on '{SceneObject.Name}' needs a LineStrip on the same object.");
        _beforePos = Transform.Position;
        curLine.StartColor = startColor;
        curLine.EndColor = endColor;
        curLine.Width = width;
        curLine.PositionCount = Math.Max(0, vertices);
    }

    /// <summary>Writes <paramref name="pos"/> to the next slot of the ring.</summary>
    public void AddPositions(Vector3 pos)
    {
        if (curLine is null || vertices <= 0) return;
        var slot = posIndex < vertices ? posIndex : 0;
        posIndex = slot + 1;
        curLine.SetPosition(slot, pos);
        _beforePos = pos;
    }

    protected override void OnStart() => InitLine();

    protected override void OnUpdate()
    {
        var pos = Transform.Position;
        var dx = pos.X - _beforePos.X;
        var dy = pos.Y - _beforePos.Y;
        if (MathF.Sqrt(dx * dx + dy * dy) >= MinStep) AddPositions(pos);
    }
}
