using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

/// <summary>
/// Tweens the colour of its object's UI image. The colour is kept here and written to the
/// image every frame, so a change others make to the image's colour during the tween is
/// overwritten.
/// </summary>
public sealed class ZarnTweenColorDriver : ZarnTweenDriverBase
{
    private Color _target;
    private Vector4 _speed;
    private Image? _image;
    private Vector4 _nowColor;
    private Vector4 _targetColor;

    public ZarnTweenColorDriver DoColor(Color target, float duration)
    {
        var image = Target;
        _nowColor = ToVector(image.Color);
        _targetColor = ToVector(target);
        _target = target;
        _speed = Begin(duration) ? (_targetColor - _nowColor) / duration : Vector4.Zero;
        return this;
    }

    /// <summary>Tweens the alpha to <paramref name="targetFade"/> and keeps red, green and blue.</summary>
    public ZarnTweenColorDriver DoFade(float targetFade, float duration) => DoColor(Target.Color with { A = targetFade }, duration);

    protected override void Advance(float deltaSeconds)
    {
        _nowColor += _speed * deltaSeconds;
        Target.Color = ToColor(_nowColor);
    }

    protected override void WriteTarget() => Target.Color = ToColor(_targetColor);

    private Image Target
    {
        get
        {
            if (!EngineObject.IsAlive(_image))
                _image = GetComponent<Image>() ?? throw new InvalidOperationException($"{SceneObject.Name} has no image to tween.");
            return _image!;
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
