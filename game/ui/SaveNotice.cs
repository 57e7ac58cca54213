using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.Tweening;

/// <summary>
/// Tells the player, once, that progress cannot be saved: when the preference store's writes
/// start to fail (a full disk, a file it may not replace), a card drops in under the coin
/// counter, stays a few seconds and goes. The store keeps trying; if saving works again and later
/// fails again, the card says so again. The game plays on either way.
/// </summary>
/// <remarks>
/// The template (<see cref="TemplatePath"/>) has the card as its child "Card", inactive until
/// needed. The game puts one copy under the camera UI root, after the screens, so that it shows
/// in front of whichever screen is open (<see cref="FindOrCreate"/>).
/// </remarks>
public sealed class SaveNotice : BehaviourComponent
{
    public const string TemplatePath = "UIPrefab/SaveNotice";

    /// <summary>Seconds of real time the card stays in full view.</summary>
    public float showSeconds = 6f;

    private Transform? _card;
    private bool _failing;
    private float _left;

    /// <summary>True while the card is on screen (popping in, shown or going).</summary>
    public bool IsShowing => _card is { SceneObject.ActiveSelf: true };

    /// <summary>How often the card has been shown.</summary>
    public int TimesShown { get; private set; }

    /// <summary>The notice under <paramref name="uiRoot"/>, made from its template the first time.</summary>
    public static SaveNotice FindOrCreate(Transform uiRoot)
    {
        ArgumentNullException.ThrowIfNull(uiRoot);
        if (uiRoot.Find("SaveNotice")?.SceneObject.GetComponent<SaveNotice>() is { } existing) return existing;
        var template = ResourceFolder.Load<SceneObject>(TemplatePath) ?? throw new InvalidOperationException($"No save notice template at \"{TemplatePath}\".");
        var copy = SceneObject.Instantiate(template, uiRoot);
        copy.Name = "SaveNotice";
        return copy.GetComponent<SaveNotice>() ?? throw new InvalidOperationException($"\"{TemplatePath}\" has no {nameof(SaveNotice)}.");
    }

    protected override void OnCreate()
    {
        _card = Transform.Find("Card") ?? throw new InvalidOperationException($"The save notice has no \"Card\".");
        _card.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // One flag test a frame while all is well.
        var failing = PreferenceStore.SaveFailing;
        if (failing != _failing)
        {
            _failing = failing;
            if (failing) Show();
        }
        if (_left <= 0f) return;
        _left -= FrameTime.UnscaledDeltaTime;
        if (_left <= 0f) Hide();
    }

    private void Show()
    {
        var card = _card!;
        TimesShown++;
        _left = showSeconds;
        Tweens.Kill(card);
        card.SceneObject.SetActive(true);
        card.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Tweens.Scale(card, Vector3.One, 0.35f).WithEase(Ease.OutBack);
    }

    private void Hide()
    {
        var card = _card!;
        Tweens.Kill(card);
        Tweens.Scale(card, new Vector3(0.6f, 0.6f, 1f), 0.25f).WithEase(Ease.InBack).WhenComplete(() => card.SceneObject.SetActive(false));
    }
}
