using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// Text in the scene, drawn in its object's xy plane and read from the −z side (by a camera
/// looking along +z). <see cref="Size"/> is the height of a line in world units before scaling;
/// lines are centred vertically on the object's position.
/// </summary>
public sealed class TextMesh3D : BehaviourComponent
{
    [SceneField] private string text = "";

    // A number shown through SetNumber, turned into text only when the text is read.
    private PendingNumberText<float> _number;

    public string Text
    {
        get
        {
            _number.Resolve(ref text);
            return text;
        }
        set
        {
            _number.Drop();
            text = value ?? "";
        }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> then <paramref name="value"/> in <paramref name="format"/>
    /// (invariant culture), as setting <see cref="Text"/> to them would; the text is made when
    /// something reads it (drawing, a copy, a saved file), so a run that draws nothing makes none.
    /// </summary>
    public void SetNumber(float value, string? prefix = null, string? format = null) => _number.Set(value, prefix, format);

    internal override void SyncSavedFields() => _ = Text;

    /// <summary>
    /// The characters <see cref="Text"/> reads now, for drawing them every frame without making
    /// a string: a number set through <c>SetNumber</c> is written into <paramref name="scratch"/>
    /// (64 characters are enough for any number and a short prefix).
    /// </summary>
    public ReadOnlySpan<char> ShownText(Span<char> scratch) => _number.Peek(ref text, scratch);

    public float Size = 1f;

    public Color Color = Color.White;

    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>The font drawn with; null for the bundled one.</summary>
    public Font? Font;

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);
}
