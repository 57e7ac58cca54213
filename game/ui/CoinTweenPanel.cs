using System.Numerics;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;

/// <summary>
/// Flies coin icons across the UI to a counter along Bezier curves and reports the coins each
/// icon carries when it lands. Keeps a pool of icons made from <see cref="coinTweenTemplate"/>:
/// <see cref="preparedIcons"/> of them (none by default) are made with the first flight, and
/// the pool only grows past that, to the largest number ever flying at once.
/// </summary>
/// <remarks>
/// Expects the children "Coins" (parent of new icons), "BezierControlPoint" (the base control
/// point of every curve) and "TempRect" (turns an anchored UI position into a world position)
/// under a canvas. Starting a flight allocates nothing once the pool is big enough.
/// </remarks>
public sealed class CoinTweenPanel : BehaviourComponent
{
    /// <summary>The panel's template in the built-in resource folder.</summary>
    public const string TemplatePath = "UIPrefab/CoinTweenPanel";

    /// <summary>Icons of one <see cref="ShowCoins(Vector3, Transform, int, int, TorvexAction?, float)"/> batch.</summary>
    public const int BatchSize = 20;

    /// <summary>One coin icon: a <see cref="CoinTween"/> and a UI image. Set in the template.</summary>
    public SceneObject? coinTweenTemplate;

    public Transform? tweenParentTrans;

    /// <summary>Every icon the panel owns, idle or flying, in the order added.</summary>
    public List<CoinTween> coinTweens = new();

    public RectLayout? tempRect;

    public CanvasRenderMode canvasRenderMode;

    public Transform? bezierControlPoint;

    /// <summary>
    /// Icons made together with the first one, idle, so that later flights take them instead of
    /// making new ones while they play (the game asks for a few more than a long climb has in
    /// the air at once).
    /// </summary>
    public int preparedIcons;

    /// <summary>Told the coins carried by each arriving icon. Optional.</summary>
    public TorvexAction<int>? onReceivedCoin;

    // GetTweenList hands out this one list, so looking up icons allocates nothing.
    private readonly List<CoinTween> _tweenList = new(BatchSize);
    private RectLayout? _controlRect;

    protected override void OnCreate()
    {
        coinTweens = new List<CoinTween>(GetComponentsInChildren<CoinTween>(includeInactive: true));
        tweenParentTrans = Transform.Find("Coins");
        bezierControlPoint = Transform.Find("BezierControlPoint");
        _controlRect = bezierControlPoint?.SceneObject.GetComponent<RectLayout>();
        canvasRenderMode = GetComponentInParent<Canvas>(includeInactive: true)?.RenderMode ?? CanvasRenderMode.ScreenOverlay;
        tempRect = Transform.Find("TempRect")?.SceneObject.GetComponent<RectLayout>();
    }

    /// <summary>
    /// The panel under <paramref name="uiRoot"/> (in the game, the camera UI root): its child
    /// "CoinTweenPanel", made from <see cref="TemplatePath"/> as the last child when there is none yet.
    /// </summary>
    public static CoinTweenPanel FindOrCreate(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        if (uiRoot.Find("CoinTweenPanel")?.SceneObject.GetComponent<CoinTweenPanel>() is { } existing) return existing;
        var template = ResourceFolder.Load<SceneObject>(TemplatePath) ?? throw new InvalidOperationException($"No coin-fly panel template at \"{TemplatePath}\".");
        var copy = SceneObject.Instantiate(template, uiRoot);
        copy.Name = "CoinTweenPanel";
        return copy.GetComponent<CoinTweenPanel>() ?? throw new InvalidOperationException($"\"{TemplatePath}\" has no {nameof(CoinTweenPanel)}.");
    }

    /// <summary>
    /// Flies one coin from a screen point (pixels from the lower left, as the game's events give
    /// them) through "TempRect", which is anchored at the canvas's lower left: on an unscaled
    /// canvas the point is TempRect's anchored position, on a canvas scaled from a reference
    /// resolution it is divided by the canvas's scale first.
    /// </summary>
    public CoinTween ShowSingleCoin(Vector2 anchorPos, Transform targetTrans, int coinAmount, int type, float acce, TorvexAction? onComplete = null, float duration = 1f) =>
        ShowSingleCoin(AnchorToWorld(anchorPos), targetTrans, coinAmount, type, acce, onComplete, duration);

    /// <summary>
    /// Flies one coin from a world position: on arrival it reports <paramref name="coinAmount"/>
    /// to <see cref="onReceivedCoin"/>, then calls <paramref name="onComplete"/>.
    /// </summary>
    public CoinTween ShowSingleCoin(Vector3 startPos, Transform targetTrans, int coinAmount, int type, float acce, TorvexAction? onComplete = null, float duration = 1f)
    {
        var icon = GetTweenList(1)[0];
        var control = GetBezierPosByType(type);
        icon.Move(0, startPos, control, targetTrans, acce, ArrivalOf(icon, coinAmount, coinAmount, onComplete), duration);
        return icon;
    }

    /// <summary>Flies a batch from a screen point; see the screen-point form of <see cref="ShowSingleCoin(Vector2, Transform, int, int, float, TorvexAction?, float)"/>.</summary>
    public void ShowCoins(Vector2 anchorPos, Transform targetTrans, int coinAmount, int type, TorvexAction? onComplete = null, float duration = 1f) =>
        ShowCoins(AnchorToWorld(anchorPos), targetTrans, coinAmount, type, onComplete, duration);

    /// <summary>
    /// Flies a batch of <see cref="BatchSize"/> icons that share <paramref name="coinAmount"/>:
    /// icon i flies 1 + 0.1 × i times as fast, so icon 0 lands last; icons 1 and up each report
    /// coinAmount / 20, icon 0 that plus the remainder and then calls <paramref name="onComplete"/>.
    /// </summary>
    public void ShowCoins(Vector3 startPos, Transform targetTrans, int coinAmount, int type, TorvexAction? onComplete = null, float duration = 1f)
    {
        var icons = GetTweenList(BatchSize);
        var n = icons.Count;
        var timeCoin = coinAmount / n;
        var finalCoin = timeCoin + coinAmount % n;
        for (var i = 0; i < n; i++)
        {
            var control = GetBezierPosByType(type);
            icons[i].Move(i, startPos, control, targetTrans, -1f, ArrivalOf(icons[i], finalCoin, timeCoin, onComplete), duration);
        }
    }

    /// <summary>
    /// <paramref name="count"/> idle icons, idle ones of the pool first in pool order, then new
    /// ones made under "Coins". They stay idle until <see cref="CoinTween.Move"/>. The list is
    /// the panel's own and is reused by the next call.
    /// </summary>
    public List<CoinTween> GetTweenList(int count)
    {
        _tweenList.Clear();
        for (var i = 0; i < coinTweens.Count && _tweenList.Count < count; i++)
        {
            var icon = coinTweens[i];
            if (!EngineObject.IsAlive(icon))
            {
                // Destroyed by someone else: an icon that is gone cannot fly again.
                coinTweens.RemoveAt(i--);
                continue;
            }
            if (!icon.SceneObject.ActiveInHierarchy) _tweenList.Add(icon);
        }
        while (_tweenList.Count < count)
        {
            var icon = MakeIcon();
            coinTweens.Add(icon);
            _tweenList.Add(icon);
        }
        // Made after the ones handed out, so the pool's order (and which icon flies next) is as
        // if each had been made when first needed.
        while (coinTweens.Count < preparedIcons) coinTweens.Add(MakeIcon());
        return _tweenList;
    }

    /// <summary>
    /// The control point of a curve: "BezierControlPoint" for type 0 (and above 5); for types 1
    /// to 5 moved by a random offset, wider and lower for the higher types, in canvas units
    /// (100 per unit unless the canvas is a screen camera canvas).
    /// </summary>
    public Vector3 GetBezierPosByType(int typeIndex)
    {
        var p = bezierControlPoint is null ? Transform.Position : CoinTween.PlacedPosition(bezierControlPoint, _controlRect);
        if (typeIndex < 1 || typeIndex > 5) return p;
        var s = canvasRenderMode == CanvasRenderMode.ScreenCamera ? 1f : 100f;
        var random = RandomSource.Shared;
        float a, b;
        switch (typeIndex)
        {
            case 1:
                a = random.Range(1.5f, -1.5f);
                b = random.Range(-2, 0);
                break;
            case 2:
                a = random.Range(3, -3);
                b = random.Range(-3, 0);
                break;
            case 3:
                a = random.Range(6, -6);
                b = random.Range(-3, 3);
                break;
            case 4:
                a = random.Range(6, -6);
                b = random.Range(-3, 0);
                break;
            default:
                a = random.Range(7, -6);
                b = random.Range(-8, 0);
                break;
        }
        return p + new Vector3(a, b, 0f) * s;
    }

    /// <summary>An icon of a batch has landed: icon 0 reports the final share and calls <paramref name="returnAction"/>, the others their share.</summary>
    public void OnTweenCompleted(int index, int finalCoin, int timeCoin, TorvexAction? returnAction)
    {
        if (index != 0)
        {
            IncreaseCoin(timeCoin);
            return;
        }
        IncreaseCoin(finalCoin);
        returnAction?.Invoke();
    }

    public void IncreaseCoin(int coin) => onReceivedCoin?.Invoke(coin);

    private Vector3 AnchorToWorld(Vector2 anchorPos)
    {
        var rect = tempRect ?? throw new InvalidOperationException($"{SceneObject.Name} has no child \"TempRect\" with a layout rectangle.");
        // The UI root's canvases are scaled from their 1080×1920 design; the game passes pixels.
        var canvas = rect.Canvas;
        var scale = canvas is not null && canvas.EffectiveMode != CanvasRenderMode.World ? canvas.ScaleFactor : 1f;
        rect.AnchoredPosition = scale > 0f ? anchorPos / scale : anchorPos;
        return rect.Transform.Position;
    }

    private CoinTween MakeIcon()
    {
        var template = coinTweenTemplate ?? throw new InvalidOperationException($"{SceneObject.Name} has no coin icon template.");
        var copy = SceneObject.Instantiate(template, tweenParentTrans ?? Transform);
        copy.SetActive(false);
        var icon = copy.GetComponent<CoinTween>() ?? throw new InvalidOperationException($"The coin icon template \"{template.Name}\" has no {nameof(CoinTween)}.");
        // The arrival's swell and fade and its report are made now rather than on the first
        // flight, in the middle of an attempt.
        icon.PrepareArrival();
        icon.panelArrival ??= ArrivalDelegate(icon);
        return icon;
    }

    // The icon keeps what it reports; its one arrival delegate reads it when it lands.
    private TorvexAction ArrivalOf(CoinTween icon, int finalCoin, int timeCoin, TorvexAction? returnAction)
    {
        icon.finalCoin = finalCoin;
        icon.timeCoin = timeCoin;
        icon.returnAction = returnAction;
        return icon.panelArrival ??= ArrivalDelegate(icon);
    }

    // Apart from ArrivalOf, whose every call would otherwise make the closure's capture object.
    private TorvexAction ArrivalDelegate(CoinTween icon) => () => OnTweenCompleted(icon.index, icon.finalCoin, icon.timeCoin, icon.returnAction);
}
