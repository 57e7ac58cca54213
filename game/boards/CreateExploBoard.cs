using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Color = Boardburst.Platform.Rendering.Color;
using Torvex;

/// <summary>
/// The tower: builds the boards one per frame, lays them out with their prices and coins before
/// every attempt, hides the burst ones, and keeps the board colour that advances with each trophy.
/// </summary>
public sealed class CreateExploBoard : Singleton<CreateExploBoard>
{
    public const string ColorIndexKey = "ColorIndexKey";

    /// <summary>How many board colours there are; the stored index runs from 0 to one less.</summary>
    public const int ColorCount = 3;
    public const string BoardTemplatePath = "ExploBoard";
    public const string CoinTemplatePath = "BoardCoin";
    public const float BoardSpacing = 1.8f;

    private int _createCount;
    private WaitEndOfFrame wait = WaitEndOfFrame.Instance;
    private Vector3[] _exploBoard = new Vector3[20];
    public readonly List<ExplosionBan> unVisibleBoard = new();
    private readonly List<ExplosionBan> _awaitingReclaim = new();
    private Vector3 fixedVector = new(-0.2f, 0f, 0f);
    private readonly List<CoinTxt> _coinTxts = new();

    private readonly Color[] _colors =
    [
        new(255f / 255f, 235f / 255f, 4f / 255f, 1f),
        new(0f, 1f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
    ];

    static CreateExploBoard() => PreferenceKeys.EnsureDeclared();

    private CreateExploBoard()
    {
        // The tower belongs to one engine run (the level's scene); a new run builds its own.
        Engine.Stopped += Clear;
    }

    /// <summary>Parent of all boards: the level's "ExploBoardGather".</summary>
    public Transform? CreateParent { get; set; }

    /// <summary>Every board's price label, in creation order.</summary>
    public IReadOnlyList<CoinTxt> CoinTxts => _coinTxts;

    /// <summary>The three board colours, in the order they take turns.</summary>
    public IReadOnlyList<Color> Colors => _colors;

    public bool IsBuilt { get; private set; }

    /// <summary>Boards the routine has made so far (the loading bar shows it).</summary>
    public int BoardsBuilt { get; private set; }

    /// <summary>Boards the routine makes in all: the create count and the one at the top.</summary>
    public int BoardsToBuild => _createCount + 1;

    /// <summary>The boards of the tower the player climbs and the level counts: the create count, without the one above them.</summary>
    public int TowerBoards => _createCount;

    public void Initialize(int createCount)
    {
        _exploBoard = new Vector3[20];
        unVisibleBoard.Clear();
        _awaitingReclaim.Clear();
        _coinTxts.Clear();
        // Room for every board at once, so that an attempt striking more boards than any before
        // does not grow the lists.
        unVisibleBoard.Capacity = Math.Max(unVisibleBoard.Capacity, createCount + 1);
        _awaitingReclaim.Capacity = Math.Max(_awaitingReclaim.Capacity, createCount + 1);
        _createCount = createCount;
        wait = WaitEndOfFrame.Instance;
        fixedVector = new Vector3(-0.2f, 0f, 0f);
        IsBuilt = false;
        BoardsBuilt = 0;
        SceneObjectPoolMgr.RegisterResPath<ExploBoardObject>(BoardTemplatePath);
        SceneObjectPoolMgr.RegisterResPath<BoardCoinObject>(CoinTemplatePath);
    }

    /// <summary>The routine that builds boards 0 to the create count, one per frame, then starts the game procedure.</summary>
    public IEnumerator Create()
    {
        for (var index = 0; index <= _createCount; index++)
        {
            var board = SceneObjectPoolMgr.Allocate<ExploBoardObject>(CreateParent);
            board.Name = index.ToString(CultureInfo.InvariantCulture) + "Board";
            if (index == 0) GetExploBoardChildInfo(board);
            var muban = Muban(board);
            muban.belongCoinTxt = SetBoardCoinTxt(board, index);
            fixedVector.Y = index * BoardSpacing;
            board.Transform.LocalPosition = fixedVector;
            muban.PrepareBurst();
            BoardsBuilt = index + 1;
            yield return wait;
        }
        IsBuilt = true;
        (RigidBodies, BurstingPieces) = CountInScene();
        GameManager.Instance.ProcedureManager.StartProcedure(GameEntry.FirstProcedure);
    }

    /// <summary>
    /// The rigid bodies of the level with its tower built, switched on or not: the most that can
    /// be in the physics world at once.
    /// </summary>
    public int RigidBodies { get; private set; }

    /// <summary>
    /// The boards and breakables of the level with its tower built: the most that can wait at
    /// once for their delayed reset.
    /// </summary>
    public int BurstingPieces { get; private set; }

    /// <summary>The rigid bodies and the pieces that burst under the active scene's roots, switched on or not.</summary>
    private static (int RigidBodies, int BurstingPieces) CountInScene()
    {
        var (bodies, pieces) = (0, 0);
        foreach (var root in Scenes.Active.Roots)
        {
            bodies += root.GetComponentsInChildren<RigidBody>(includeInactive: true).Length;
            pieces += root.GetComponentsInChildren<BurstingPiece>(includeInactive: true).Length;
        }
        return (bodies, pieces);
    }

    /// <summary>Before every attempt: colour, burst boards back, one coin per shown board, the trophy over the last.</summary>
    // Runs once an attempt: compiled fully at its first call, not recompiled in the background
    // at the 30th attempt, minutes into play (docs/engine.md, "Compiled once").
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RestartToVisiHideBoard()
    {
        // A board still waiting out its burst would be reset later and stay hidden all attempt: reset it now.
        for (var i = _awaitingReclaim.Count - 1; i >= 0; i--)
        {
            var pending = _awaitingReclaim[i];
            pending.CancelDelayed(nameof(ExplosionBan.Reclaim));
            pending.Reclaim();
        }

        RangeBoardColor();
        foreach (var board in unVisibleBoard)
        {
            board.belongCoinTxt?.SceneObject.SetActive(true);
            board.SceneObject.SetActive(true);
        }

        var game = GameManager.Instance;
        var coins = game.boardCoinGather;
        if (coins is not null)
        {
            for (var i = coins.ChildCount - 1; i >= 0; i--)
            {
                var coin = coins.GetChild(i).SceneObject;
                if (coin.ActiveSelf) SceneObjectPoolMgr.Recycle<BoardCoinObject>(coin);
            }
        }

        var need = (int)LvManager.Instance.LvNeedExplosionBoard;
        for (var i = 1; i <= _coinTxts.Count; i++)
        {
            var label = _coinTxts[i - 1];
            var board = label.Transform.Parent!.SceneObject;
            if (i <= need)
            {
                if (i == need)
                {
                    var at = board.Transform.Position;
                    game.SetTrophyPosition(new Vector3(-0.5f, at.Y + 3.5f, at.Z));
                }
                GenerateRangeCoin(label);
                board.SetActive(true);
            }
            else
            {
                board.SetActive(false);
            }
        }
        unVisibleBoard.Clear();
    }

    /// <summary>A second after its burst: the board's fragments go back to rest and it stays hidden until the next reset.</summary>
    public void FromReclaimHide(ExplosionBan realBoard)
    {
        _awaitingReclaim.Remove(realBoard);
        unVisibleBoard.Add(realBoard);
        ResetBoardChildPos(realBoard.SceneObject);
        realBoard.SceneObject.SetActive(false);
        realBoard.isExplpsion = false;
        if (realBoard.thisCollider is not null) realBoard.thisCollider.Enabled = true;
    }

    /// <summary>Noted by a board when it bursts, so that a reset can finish its wait early.</summary>
    internal void NoteBurst(ExplosionBan board) => _awaitingReclaim.Add(board);

    public void BoardColorIndexAddOnc()
    {
        var index = PreferenceStore.GetInt(ColorIndexKey, 0);
        PreferenceStore.SetInt(ColorIndexKey, index + 1 < _colors.Length ? index + 1 : 0);
    }

    public void ResetBoardChildPos(SceneObject board)
    {
        var muban = board.GetComponent<ExplosionBan>();
        var fragments = muban?.childTrans is { Length: > 0 } known ? known : Fragments.Of(board.Transform);
        Fragments.Reset(fragments, _exploBoard, System.Numerics.Quaternion.Identity);
    }

    public void GetExploBoardChildInfo(SceneObject go)
    {
        var muban = go.Transform.Find("muban")!;
        for (var i = 0; i < muban.ChildCount - 1 && i < _exploBoard.Length; i++)
            _exploBoard[i] = muban.GetChild(i).LocalPosition;
    }

    public CoinTxt SetBoardCoinTxt(SceneObject board, int coinNum)
    {
        var label = board.Transform.Find("CoinTxt")!.SceneObject.GetComponent<CoinTxt>()!;
        label.SetTextMeshTxt(coinNum + 10);
        _coinTxts.Add(label);
        return label;
    }

    public void GenerateRangeCoin(CoinTxt coinTxt)
    {
        var coin = SceneObjectPoolMgr.Allocate<BoardCoinObject>(GameManager.Instance.boardCoinGather);
        coin.Transform.LocalPosition = coinTxt.GetRangeGetCoinSpawn.Position;
    }

    public void RangeBoardColor()
    {
        var index = PreferenceStore.GetInt(ColorIndexKey, 0);
        if (index < 0 || index >= _colors.Length) index = 0;
        GameManager.Instance.SetBoardMaterialColor(_colors[index]);
    }

    private static ExplosionBan Muban(SceneObject board) =>
        board.Transform.Find("muban")?.SceneObject.GetComponent<ExplosionBan>()
        ?? throw new InvalidOperationException($"The board template \"{BoardTemplatePath}\" has no \"muban\" with a burst component.");

    private void Clear()
    {
        unVisibleBoard.Clear();
        _awaitingReclaim.Clear();
        _coinTxts.Clear();
        CreateParent = null;
        IsBuilt = false;
    }
}
