using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;

/// <summary>
/// One coin icon flying along a quadratic Bezier curve to a target, on scaled game time. On
/// arrival it reports, then swells to twice its size and fades out over 0.3 s, and the end of
/// the fade makes it idle (inactive) for its panel to fly again.
/// </summary>
/// <remarks>
/// The curve's end is the target's position in every frame, so a moving target is still
/// reached. A flight that could never end (a duration or speed factor that is zero, negative,
/// infinite or NaN) arrives on its first frame at the target instead: an icon that stayed in
/// the air for ever would never be reported and never come back to its pool.
/// </remarks>
public sealed class CoinTween : BehaviourComponent
{
    /// <summary>The arrival swell: scale and seconds.</summary>
    public const float ArrivalScale = 2f;

    public const float ArrivalSeconds = 0.3f;

    /// <summary>Progress in seconds, 0 to <see cref="tweenDuration"/>.</summary>
    public float tweenTimer;

    /// <summary>Length of the flight before the speed factor.</summary>
    public float tweenDuration;

    public Vector3 startPos;

    /// <summary>The curve's control point.</summary>
    public Vector3 midPos;

    /// <summary>The curve's end point, followed while it moves.</summary>
    public Transform? targetTrans;

    /// <summary>Position of the icon in its batch; with <see cref="accelerate"/> −1 it sets the speed.</summary>
    public int index;

    public Image? image;

    public TorvexAction? onComplete;

    /// <summary>Speed factor on game time; −1 means 1 + 0.1 × <see cref="index"/>.</summary>
    public float accelerate;

    // Set by the panel that started the flight: what this icon reports when it lands. Kept on
    // the icon, with one arrival delegate made once, so that a flight allocates nothing.
    internal int finalCoin;
    internal int timeCoin;
    internal TorvexAction? returnAction;
    internal TorvexAction? panelArrival;

    private readonly TorvexAction _deactivate;
    private RectLayout? _targetRect;
    private bool _arrived = true;

    public CoinTween() => _deactivate = Deactivate;

    /// <summary>True from <see cref="Move"/> until the icon reaches its target.</summary>
    public bool IsFlying => !_arrived && SceneObject.ActiveSelf;

    protected override void OnCreate() => image = GetComponent<Image>();

    /// <summary>Starts a flight: shows the icon opaque white at its normal size on <paramref name="startPos"/>.</summary>
    public void Move(int index, Vector3 startPos, Vector3 midPos, Transform targetTrans, float accelerate, TorvexAction? onComplete = null, float tweenDuration = 1f)
    {
        this.index = index;
        this.startPos = startPos;
        this.midPos = midPos;
        this.targetTrans = targetTrans;
        _targetRect = targetTrans.SceneObject.GetComponent<RectLayout>();
        this.accelerate = accelerate;
        this.onComplete = onComplete;
        this.tweenDuration = tweenDuration;

        // A swell or fade of an earlier flight must not finish (and hide the icon) in the middle of this one.
        GetComponent<ZarnTweenScaleDriver>()?.Kill();
        GetComponent<ZarnTweenColorDriver>()?.Kill();

        SceneObject.SetActive(true);
        image ??= GetComponent<Image>();
        if (image is not null) image.Color = new Color(1f, 1f, 1f, 1f);
        Transform.LocalScale = Vector3.One;
        Transform.Position = startPos;
        tweenTimer = 0f;
        _arrived = false;
    }

    /// <summary>
    /// The world position of a UI element as its layout places it. Layout rectangles place their
    /// transforms lazily, when something asks for them; an element nothing draws (a control
    /// point, a target without an image) would otherwise still stand where it was created.
    /// </summary>
    internal static Vector3 PlacedPosition(Transform transform, RectLayout? rect)
    {
        if (rect is not null && rect.Exists) _ = rect.LocalRect;
        return transform.Position;
    }

    /// <summary>(1 − t)²·start + 2t(1 − t)·center + t²·end.</summary>
    public static Vector3 GetBezierPos(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        var u = 1f - t;
        return u * u * start + 2f * t * u * center + t * t * end;
    }

    protected override void OnUpdate()
    {
        if (_arrived) return;
        var end = targetTrans is null ? startPos : PlacedPosition(targetTrans, _targetRect);
        var factor = accelerate == -1f ? index * 0.1f + 1f : accelerate;
        if (!(tweenDuration > 0f) || !float.IsFinite(tweenDuration) || !(factor > 0f))
        {
            Transform.Position = end;
            tweenTimer = tweenDuration;
            Arrive();
            return;
        }

        // The position is set before the timer moves on: the last frame is drawn one step short
        // of the end, and the icon swells and fades where it stands.
        Transform.Position = GetBezierPos(tweenTimer / tweenDuration, startPos, midPos, end);
        tweenTimer = Math.Clamp(tweenTimer + FrameTime.DeltaTime * factor, 0f, tweenDuration);
        if (tweenTimer == tweenDuration) Arrive();
    }

    private void Arrive()
    {
        _arrived = true;
        try
        {
            onComplete?.Invoke();
        }
        finally
        {
            // Even when the report fails the icon must go back to its pool.
            Transform.ZarnTweenDoScale(new Vector3(ArrivalScale), ArrivalSeconds);
            if (image is not null) image.ZarnTweenDoFade(0f, ArrivalSeconds).OnComplete(_deactivate);
            else Deactivate();
        }
    }

    private void Deactivate() => SceneObject.SetActive(false);

    /// <summary>
    /// Adds the drivers of the arrival's swell and fade, if the icon has none yet, switched off:
    /// the arrival switches them on, so that they first step in the frame after it, as drivers
    /// added by the arrival itself would.
    /// </summary>
    internal void PrepareArrival()
    {
        if (GetComponent<ZarnTweenScaleDriver>() is null) SceneObject.AddComponent<ZarnTweenScaleDriver>().Enabled = false;
        if (GetComponent<ZarnTweenColorDriver>() is null && GetComponent<Image>() is not null) SceneObject.AddComponent<ZarnTweenColorDriver>().Enabled = false;
    }
}
