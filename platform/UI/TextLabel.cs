using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.UI;

/// <summary>A text drawn in its layout rectangle with the bundled font (or another font resource).</summary>
public sealed class TextLabel : Graphic
{
    [SceneField] private string text = string.Empty;
    [SceneField] private int fontSize = 24;
    [SceneField] private LabelAlignment alignment = LabelAlignment.MiddleCenter;
    [SceneField] private TextOverflow overflow = TextOverflow.Wrap;
    [SceneField] private string? font;
    [SceneField] private Rendering.Font? fontAsset;

    // A number shown through SetNumber, turned into text only when the text is read.
    private PendingNumberText<long> _number;

    public TextLabel() => Color = Color.Black;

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
            text = value ?? string.Empty;
        }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> then <paramref name="value"/> in plain decimal (invariant
    /// culture), as setting <see cref="Text"/> to them would. The text is made when something
    /// reads it (drawing, a copy, a saved file), so a counter that changes on every coin makes
    /// one string per change when it is drawn and none in a run that draws nothing.
    /// </summary>
    public void SetNumber(long value, string? prefix = null) => _number.Set(value, prefix, null);

    internal override void SyncSavedFields() => _ = Text;

    /// <summary>
    /// The characters <see cref="Text"/> reads now, for drawing them every frame without making
    /// a string: a number set through <c>SetNumber</c> is written into <paramref name="scratch"/>
    /// (64 characters are enough for any number and a short prefix).
    /// </summary>
    public ReadOnlySpan<char> ShownText(Span<char> scratch) => _number.Peek(ref text, scratch);

    /// <summary>The size of the letters in the label's own units (pixels on an unscaled screen canvas); a line is <see cref="TextLayout.LineSpacing"/> times as tall.</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size is at least 1.");
    }

    public LabelAlignment Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public TextOverflow Overflow
    {
        get => overflow;
        set => overflow = value;
    }

    /// <summary>Path of a TTF font file under the data folder ("Fonts/DejaVuSans-Bold.ttf"); null for the bundled default.</summary>
    public string? Font
    {
        get => font;
        set => font = value;
    }

    /// <summary>
    /// A font asset from the resource folder (<c>"fontAsset": {"asset": "Fonts/Title"}</c>, checked
    /// when the file loads); when set it wins over <see cref="Font"/>.
    /// </summary>
    public Rendering.Font? FontAsset
    {
        get => fontAsset;
        set => fontAsset = value;
    }

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalAnchor => ((int)alignment % 3) * 0.5f;

    /// <summary>Vertical placement: 0 bottom, 0.5 middle, 1 top.</summary>
    public float VerticalAnchor => 1f - ((int)alignment / 3) * 0.5f;
}
