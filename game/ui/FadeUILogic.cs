using Boardburst.Platform.UI;
using Torvex.UI;

/// <summary>The veil over everything between a result screen and the next attempt.</summary>
[UIResource("", "", "", UIType.Camera, "World")]
public class FadeUILogic : UILogicResident
{
    private Image? _veil;

    /// <summary>How opaque the veil is, 0 to 1.</summary>
    public float Opacity => _veil?.Color.A ?? 0f;

    public override void OnInit()
    {
        base.OnInit();
        _veil = UIEntity!.GetComponent<Image>()
            ?? throw new InvalidOperationException("The fade screen has no image to fade.");
        _veil.RaycastTarget = false;
    }

    public void SetOpacity(float opacity)
    {
        if (_veil is not null) _veil.Color = _veil.Color with { A = Math.Clamp(opacity, 0f, 1f) };
    }
}
