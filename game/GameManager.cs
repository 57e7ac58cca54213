using System.Numerics;
using System.Runtime.CompilerServices;
using Boardburst.Platform.Animation;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

/// <summary>
/// The one gameplay component of the level: it holds the framework modules and every object
/// the game moves, sets the level up once, resets it before every attempt, steps the active
/// behaviours and routes the player's touches by phase. The phases themselves (launch and
/// climb, boards, descent) are the other parts of this class.
/// </summary>
public sealed partial class GameManager : SingletonMono<GameManager>
{
    public const string JUMPMANSIZE = "JUMPMANSIZE";

    /// <summary>The largest jumper size: the blend shape at full weight.</summary>
    public const float MaxJumpManSize = 100f;

    static GameManager() => PreferenceKeys.EnsureDeclared();

    /// <summary>The key under which the scene's steering factor is kept while the phases change it.</summary>
    public const string ParachuteDampRateKey = "parachuteDampRate";

    public const int DropFailMask = 1 << 8;
    public const int FloorMask = 1 << 10;
    public const int BoardExplosionMask = 1 << 11;
    public const int DropTargetMask = (1 << 10) | (1 << 12);
    public const int LooseCoinMask = 1 << 13;


    public ProcedureManager ProcedureManager = null!;
    public FsmManager FsmManager = null!;
    public UIManager uIManager = null!;
    public EventManager eventManager = null!;
    public PhoneTouch PhoneTouch = null!;

    public readonly List<BehaviourBase> behaviourBases;
    public readonly List<BehaviourBase> tempBehaviourBases;

    [NotCopied] public Transform cursorTrans = null!;
    private Cursor? _cursor;
    public float cursorMoveSpeed = 2f;
    public float cursorMin = -4f;
    public float cursorMax = 4f;

    private JumpPeople? _jumpPeople;
    [NotCopied] public Transform jumpPeopleTrans = null!;
    private ReBoundPeople? _reBoundPeople;
    private ReBoundPeopleUp? _reBoundPeopleUp;
    private ReBoundManDown? _reBoundPeopleDown;
    [NotCopied] public Transform reboundMan = null!;
    public float reboundSpeed = 8f;
    [NotCopied] public Vector3 reboundEndPos;
    public float reboundUpSpeed = 10f;
    [NotCopied] public Transform _seesawBoard = null!;
    [NotCopied] public VcController vcController = null!;
    [NotCopied] public Transform vcGather = null!;
    [NotCopied] public Transform background = null!;
    [NotCopied] public Camera MainCamera = null!;
    private ReBoundManDownCameraCtrl? _reBoundManDownCameraCtrl;
    public float followDampRateHaveParachute = 0.9f;
    public float followDampRateDontHaveParachute = 1f;
    [NotCopied] public float limitMinX;
    [NotCopied] public float limitMaxX;
    public Transform? parachuteTrans;
    public float parachuteDampRate = 1f;
    public float reboundDownSpeed = 12f;
    public float reboundDownOnparachuteSpeed = 4f;
    public RagdollController? jumpRagdoll;
    [NotCopied] public float upgradeOneceManSizeChange;
    [NotCopied] public CoinTweenPanel coinTweenPanel = null!;
    [NotCopied] public int sumGetCoinNum;
    [NotCopied] public int numberOfGetCoin;
    public Transform? boardCoinGather;
    public TextMesh3D? _seesawTextMesh;
    public Material? boardMaterial;
    public Transform? trophyTrans;
    public ReboundCanvas? reboundCanvas;
    [NotCopied] public ParticleBurst? fireworkEff;
    public GameEff? gameEff;
    [NotCopied] public UIEventSystem _eventSystem = null!;
    [NotCopied] public UIRaycaster _graphic = null!;
    [NotCopied] public Quaternion localRotationLeftMax;
    [NotCopied] public Quaternion localRotationRightMax;
    [NotCopied] public bool isMoving;
    [NotCopied] public bool isGetTrophy;

    // Handlers kept as delegates once, so that attaching and detaching them every attempt allocates nothing.
    private readonly Action<Vector3> _touchScreen;
    private readonly Action<Vector3> _screenCtrlReboundMovement;

    public GameManager()
    {
        behaviourBases = new List<BehaviourBase>();
        tempBehaviourBases = new List<BehaviourBase>();
        _touchScreen = TouchScreen;
        _screenCtrlReboundMovement = ScreenCtrlReboundMovement;
    }

    /// <summary>The cursor behaviour (after the first aiming phase).</summary>
    public Cursor? CursorBehaviour => _cursor;

    /// <summary>The drop of the latest tap.</summary>
    public JumpPeople? JumpPeopleBehaviour => _jumpPeople;

    protected override void OnCreate()
    {
        var entry = FrameworkEntry.Instance;
        ProcedureManager = entry.GetManager<ProcedureManager>();
        FsmManager = entry.GetManager<FsmManager>();
        uIManager = entry.GetManager<UIManager>();
        eventManager = entry.GetManager<EventManager>();
    }

    /// <summary>
    /// The most struck coins that can fly to the counter at once, with the flyer climbing at
    /// <paramref name="upSpeed"/> and falling at <paramref name="downSpeed"/> units a second. A
    /// coin's icon is out for its flight and its arrival's swell and fade; strikes come at most
    /// one per board passed (a coin hangs beside each board), boards stand a spacing apart, and
    /// one frame strikes two at most (the strike's reach spans two boards): the boards passed in
    /// an icon's time at the faster speed, and two frames' worth more for the frames at its ends.
    /// </summary>
    public static int CoinsInAirAtMost(float upSpeed, float downSpeed)
    {
        var iconSeconds = GameUILogic.CoinFlightSeconds / GameUILogic.CoinFlightPace + CoinTween.ArrivalSeconds;
        var boards = iconSeconds * MathF.Max(upSpeed, downSpeed) / CreateExploBoard.BoardSpacing;
        return (int)MathF.Ceiling(boards) + 4;
    }

    protected override void OnStart()
    {
        PhoneTouch = SceneObject.GetComponent<PhoneTouch>()
            ?? throw new InvalidOperationException("The game manager's object has no PhoneTouch component.");

        var game = SceneObject.Find("Game") ?? throw new InvalidOperationException("The level has no object \"Game\".");
        GameTransFindHelper.Initialize(game.Transform);

        vcController = new VcController();
        vcController.Initialize(vcGather);

        var w = Screen.Width;
        var h = Screen.Height;
        reboundEndPos = CommonTools.ScreenToWorldPos(reboundMan, new Vector3(w / 2, h, 0f), MainCamera);
        limitMinX = CommonTools.ScreenToWorldPos(reboundMan, new Vector3(0f, h, 0f), MainCamera).X;
        limitMaxX = CommonTools.ScreenToWorldPos(reboundMan, new Vector3(w, h, 0f), MainCamera).X;

        RecoverOtherInfo<float>.Add(ParachuteDampRateKey, parachuteDampRate);

        VariableInfo.ResetVariableInfo();
        VariableInfo.InitVariableInfo();

        CreateExploBoard.Instance.Initialize(100);
        StartRoutine(CreateExploBoard.Instance.Create());

        // The coin-fly panel lives under the camera UI root; the UI root is the framework's, so the
        // game puts its panel there the first time.
        coinTweenPanel = CoinTweenPanel.FindOrCreate(uIManager.CameraUIRoot.Transform);
        // Icons and their arrivals for every coin that can be in the air at once, made before the
        // first attempt's coins fly: a strike later on never makes one.
        var inAir = CoinsInAirAtMost(reboundUpSpeed, reboundDownSpeed);
        coinTweenPanel.preparedIcons = inAir;
        CoinArrival.Prepare(inAir);
        // In front of the coins too: when progress cannot be saved the player is told so.
        SaveNotice.FindOrCreate(uIManager.CameraUIRoot.Transform);
        upgradeOneceManSizeChange = 3.3333333f;
        SetStartJumpManSize();
        reboundCanvas?.Init(reboundCanvas.Transform.Position - reboundMan.Position);

        var effects = SceneObject.Find("EffCamera");
        fireworkEff = effects is { Transform.ChildCount: > 0 }
            ? effects.Transform.GetChild(0).SceneObject.GetComponent<ParticleBurst>()
            : null;

        var cameraRoot = uIManager.CameraUIRoot;
        _graphic = cameraRoot.SceneObject.GetComponent<UIRaycaster>()
            ?? throw new InvalidOperationException("The camera UI root has no UI raycaster.");
        _eventSystem = cameraRoot.Transform.Parent?.Find("EventSystem")?.SceneObject.GetComponent<UIEventSystem>()
            ?? throw new InvalidOperationException("The UI root has no \"EventSystem\" beside the camera root.");

        // The missed drop's delayed call is scheduled and taken back at once: a method's delayed
        // caller is made (by reflection) on its first scheduling, which would otherwise fall on
        // the first missed drop, in the middle of an attempt.
        InvokeDelayed(nameof(OpenFailUI), 1f);
        CancelDelayed(nameof(OpenFailUI));
    }

    /// <summary>The reset before every attempt.</summary>
    public void StartEnter()
    {
        isGetTrophy = false;
        _ended = false;
        _endingOnCursorTag = false;
        reboundCanvas?.GameIsEnd();
        AnimManager.Instance.AnimResetState();
        CreateExploBoard.Instance.RestartToVisiHideBoard();
        OtherExplosionMgr.Instance.ReStartGame();
        ReStartPuppet();
        GameTransFindHelper.RestoreAll();
        CancelDelayed(nameof(DelaySetPuppetMode));
        InvokeDelayed(nameof(DelaySetPuppetMode), 0.5f);
        vcController.OpenVcControl();
        sumGetCoinNum = 0;
        numberOfGetCoin = 0;
        // The fail screen is built, hidden, before the first attempt: the first missed drop does not stop to build it.
        uIManager.PreloadingResidentUI<FailUILogic>();
    }

    /// <summary>Enters the aiming phase: the cursor sweeps and a press drops the jumper.</summary>
    // Runs once an attempt: compiled fully at its first call, not recompiled in the background
    // at the 30th attempt, minutes into play (docs/engine.md, "Compiled once").
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GameEnter()
    {
        eventManager.Throw(this, ReferencePool.Acquire<OpenGameMainEventArgs>());
        _cursor ??= new Cursor(cursorTrans, cursorMin, cursorMax, cursorMoveSpeed);
        ShowAimingMarker(true);
        PhoneTouch.onPhoneDown.AddListener(_touchScreen);
        AddToUpdateBehaviourBases(_cursor);
    }

    public void GameUpdate(float elapseSeconds)
    {
        if (isGetTrophy) return;
        PhoneTouch.PhoneUpdate();
        StepBehaviours(elapseSeconds, fixedStep: false);
    }

    public void GameFixedUpdate(float elapseSeconds)
    {
        if (isGetTrophy) return;
        StepBehaviours(elapseSeconds, fixedStep: true);
    }

    // The behaviours step from a copy of the list, because a step may add or remove behaviours;
    // reaching the trophy stops the rest of the frame's steps at once.
    private void StepBehaviours(float elapseSeconds, bool fixedStep)
    {
        if (behaviourBases.Count == 0) return;
        tempBehaviourBases.Clear();
        tempBehaviourBases.AddRange(behaviourBases);
        for (var i = 0; i < tempBehaviourBases.Count; i++)
        {
            if (fixedStep) tempBehaviourBases[i].OnFixedUpdate(elapseSeconds);
            else tempBehaviourBases[i].OnUpdate(elapseSeconds);
            if (isGetTrophy) return;
        }
    }

    public void AddToUpdateBehaviourBases(BehaviourBase behaviour)
    {
        behaviour.OnInit();
        behaviourBases.Add(behaviour);
    }

    public void RemoveUpdateBehaviourBases(BehaviourBase behaviour) => behaviourBases.ExRemove(behaviour);

    /// <summary>A ray straight down from <paramref name="origin"/>, at most <paramref name="maxDis"/> long.</summary>
    public bool DownwardDetectionRay(Vector3 origin, out RayHit hit, int layerMask, float maxDis) =>
        PhysicsWorld.Raycast(origin, -Vector3.UnitY, out hit, maxDis, layerMask);

    /// <summary>The object of the first collider a sphere at <paramref name="origin"/> touches, or null.</summary>
    public SceneObject? OverShpereDetectionRay(Vector3 origin, int layerMask, float radius)
    {
        var count = PhysicsWorld.OverlapSphere(origin, radius, _overlapHits, layerMask);
        return count > 0 ? _overlapHits[0].SceneObject : null;
    }

    private readonly Collider[] _overlapHits = new Collider[32];

    public void ChangeJumpManSize(float size)
    {
        var parent = jumpRagdoll?.Transform.Parent;
        var man = parent?.Find("JumpPeople")?.Find("man");
        var body = man?.SceneObject.GetComponent<BlendShapeBody>();
        if (body is not null) body.Weight = size;
        PreferenceStore.SetFloat(JUMPMANSIZE, size);
    }

    public void SetStartJumpManSize() => ChangeJumpManSize(PreferenceStore.GetFloat(JUMPMANSIZE, 0f));

    /// <summary>
    /// The seesaw label: "x" and the multiplier to six significant digits. The multiplier is a
    /// sum of tenths in a 32-bit float, whose seventh digit is already noise: with seven, level
    /// 73 would read x8.200001 instead of x8.2; six keep every level below 90 000 exact.
    /// </summary>
    public void ChangeSeesawMultiPowerTxt(float multiPower)
    {
        _seesawTextMesh?.SetNumber(multiPower, "x", "G6");
    }

    /// <summary>
    /// The name-keyed pool's allocation in the manager's own shape, (name, initCount = 0, parent =
    /// null). Nothing in the game or the app calls it: it is the manager's public shortcut, and it
    /// forwards to the pool's one signature, <see cref="ResMgr.AllocateObj(string, Transform?)"/>.
    /// The pool makes an object on demand and has no warm-up count, so <paramref name="initCount"/>
    /// is accepted and ignored; nothing is made in advance. See docs/level.md.
    /// </summary>
    public SceneObject AllocateObj(string objName, int initCount = 0, Transform? parent = null) =>
        ResMgr.Instance.AllocateObj(objName, parent);

    /// <summary>
    /// The name-keyed pool's recycling, shaped like <see cref="AllocateObj"/>: forwards to
    /// <see cref="ResMgr.RecycleObj(string, SceneObject)"/>, which resets an object by hiding it,
    /// so <paramref name="resetMethod"/> is accepted and not called.
    /// </summary>
    public void RecycleObj(string objName, SceneObject obj, TorvexAction? resetMethod = null) =>
        ResMgr.Instance.RecycleObj(objName, obj);

    private void ReStartPuppet()
    {
        if (jumpRagdoll is null) return;
        jumpRagdoll.State = RagdollState.Alive;
        jumpRagdoll.Mode = RagdollMode.Disabled;
    }

    /// <summary>Half a second after each reset the jumper's ragdoll comes alive again.</summary>
    public void DelaySetPuppetMode()
    {
        if (jumpRagdoll is null) return;
        jumpRagdoll.Mode = RagdollMode.Active;
        jumpRagdoll.Transform.LocalPosition = Vector3.Zero;
    }
}
