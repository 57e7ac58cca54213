using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Tweening;

/// <summary>Something with a colour (an image, a material); implement it to take colour and fade tweens.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
