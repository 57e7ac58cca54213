using System.Runtime.CompilerServices;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// Finds the level's moving objects by name when the level starts and saves their starting
/// poses, so that every attempt can begin from the same scene without reloading it.
/// </summary>
public static class GameTransFindHelper
{
    /// <summary>
    /// The lookup under the scene object "Game". Saves, in order: main camera, cursor, seesaw,
    /// flyer, jumper, parachute.
    /// </summary>
    public static void Initialize(Transform helperTrans)
    {
        var game = GameManager.Instance;
        game.MainCamera = Camera.Main!;
        SaveRecoverInfo(game.MainCamera.Transform);
        game.cursorTrans = SaveRecoverInfo(Child(helperTrans, "Cursor"));
        game._seesawBoard = SaveRecoverInfo(Child(helperTrans, "SeesawBoard"));
        game.reboundMan = GetReboundAnimator(SaveRecoverInfo(Child(Child(game._seesawBoard, "ReBoundPeople Root"), "ReBoundPeople")));
        game.jumpPeopleTrans = GetJumpAnimator(SaveRecoverInfo(Child(Child(game._seesawBoard, "JumpPeople Root"), "JumpPeople")));
        game.vcGather = Child(helperTrans, "VcGather");
        game.background = Child(helperTrans, "Background");
        SaveParachuteInfo(game.parachuteTrans!);
        CreateExploBoard.Instance.CreateParent = Child(helperTrans, "ExploBoardGather");
    }

    /// <summary>Saves the world position and rotation (the local rotation stays all zero).</summary>
    /// <exception cref="ArgumentException">The transform was saved before.</exception>
    public static Transform SaveRecoverInfo(Transform transform)
    {
        var info = new RecoverTransInfo();
        info.InitializeInfo(transform.Position, transform.Rotation);
        RecoverTransInfo.allRecoverInfoes.Add(transform, info);
        return transform;
    }

    /// <summary>Saves the world position, the world rotation and the local rotation.</summary>
    public static void SaveParachuteInfo(Transform transform)
    {
        var info = new RecoverTransInfo();
        info.InitializeInfo(transform.Position, transform.Rotation, transform.LocalRotation);
        RecoverTransInfo.allRecoverInfoes.Add(transform, info);
    }

    public static void SetRecoverInfo(Transform transform, RecoverTransInfo recoverTransInfo)
    {
        // A saved object destroyed since (a level unloaded under the table) has nothing to restore.
        if (!EngineObject.IsAlive(transform)) return;
        transform.SetPositionAndRotation(recoverTransInfo.transformPos, recoverTransInfo.transformRotate);
    }

    /// <summary>Puts every saved pose back, in the order saved (parents before what hangs below them).</summary>
    // Runs once an attempt: compiled fully at its first call, not recompiled in the background
    // at the 30th attempt, minutes into play (docs/engine.md, "Compiled once").
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RestoreAll()
    {
        foreach (var (transform, info) in RecoverTransInfo.allRecoverInfoes)
            SetRecoverInfo(transform, info);
    }

    public static Transform GetJumpAnimator(Transform transform)
    {
        AnimManager.Instance.jumpManAnim = transform.SceneObject.GetComponent<JumpManAnim>();
        return transform;
    }

    public static Transform GetReboundAnimator(Transform transform)
    {
        AnimManager.Instance.reboundManAnim = transform.SceneObject.GetComponent<ReboundManAnim>();
        return transform;
    }

    private static Transform Child(Transform parent, string name) =>
        parent.Find(name) ?? throw new InvalidOperationException($"The level has no object \"{name}\" under \"{parent.SceneObject.Name}\".");
}
