using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Testing;

/// <summary>
/// A screen for the coin fly: a canvas with a coin counter at the top right (its coin icon "CoinEnd"
/// is the icons' target) and the coin-fly panel made from its data template, as the game's camera UI
/// root holds them. Built in a running engine.
/// </summary>
public sealed class CoinFlyStage
{

    public CoinFlyStage(CanvasRenderMode mode = CanvasRenderMode.ScreenCamera)
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = camObject.AddComponent<Camera>();
        Camera.Background = new Color(0.33f, 0.62f, 0.95f);

        Canvas = UITree.Canvas("CameraUIRoot", mode, camera: mode == CanvasRenderMode.ScreenOverlay ? null : Camera);
        // As far in front of the camera as the UI root puts its camera canvas: the control-point
        // offsets of the curve types are world units, sized for that distance.
        Canvas.PlaneDistance = 100f;

        var counter = UITree.Rect(Canvas, "CoinBar", Vector2.One, Vector2.One, Vector2.One, new Vector2(-24f, -24f), new Vector2(240f, 72f));
        counter.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.3f);
        // The coins head for the counter's own coin icon.
        var icon = UITree.Rect(counter, "CoinEnd", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(38f, 0f), new Vector2(60f, 60f));
        icon.SceneObject.AddComponent<Image>().Texture = ResourceFolder.Load<Texture>("UI/Coin");
        CoinText = UITree.Rect(counter, "CoinTxt", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(-80f, 0f)).SceneObject.AddComponent<TextLabel>();
        CoinText.Text = "0";
        CoinText.FontSize = 44;
        CoinText.Font = "Fonts/DejaVuSans-Bold.ttf";
        CoinText.Color = Color.White;
        CoinText.Alignment = LabelAlignment.MiddleRight;
        CoinText.RaycastTarget = false;
        Target = icon.Transform;

        Panel = CoinTweenPanel.FindOrCreate(Canvas.Transform);
    }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public CoinTweenPanel Panel { get; }

    /// <summary>The coin icon of the counter, which the coins fly to.</summary>
    public Transform Target { get; }

    public TextLabel CoinText { get; }
}
