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

    public TextLabel() => Color = Color.Black;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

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
