namespace Boardburst.Platform.Rendering;

/// <summary>
/// Text in the scene, drawn in its object's xy plane and read from the −z side (by a camera
/// looking along +z). <see cref="Size"/> is the height of a line in world units before scaling;
/// lines are centred vertically on the object's position.
/// </summary>
public sealed class TextMesh3D : BehaviourComponent
{
    public string Text = "";

    public float Size = 1f;

    public Color Color = Color.White;

    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>The font drawn with; null for the bundled one.</summary>
    public Font? Font;

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);
}
