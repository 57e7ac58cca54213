/*
 * Loads the real level and checks what its setup leaves behind: object references, layers, tags,
 * saved poses, cameras, pooled objects and static value tables. Tests that only read what setup
 * stored run a single frame through SetUp, while those that need boards or disturb an attempt call
 * BuildTower. The pose tests move the saved objects by hand, call StartEnter and compare world
 * poses. The last class creates its levels inside the test instead of inheriting the fixture, so
 * it can choose the screen size and look at the static tables after the engine has stopped.
 */
using System.Numerics;
using Boardburst.Platform.Animation;
using Boardburst.Platform.Cameras;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;

namespace Boardburst.Game.Tests;

/// <summary>The real level after its setup: what the lookup finds, the saved poses and the reset.</summary>
public sealed class LevelSetupTests : LevelTest
{
    /// <summary>
    /// Serves both as a distance in world units and, in AssertAt, as the allowed shortfall of a
    /// quaternion dot product from 1.
    /// </summary>
    private const float Near = 1e-4f;

    /// <summary>
    /// One frame is enough for the references and saved poses, but not for the tower, which is
    /// built over many frames.
    /// </summary>
    private void SetUp() => Host.Step();

    /// <summary>
    /// Climbs to the root and joins the names on the way back, so the cursor under the root object
    /// Game reads "Game/Cursor".
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

    /// <summary>
    /// The first value selects a case in Found and the second is the path expected from PathOf. A
    /// new row needs a matching case there, or the test throws ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Lookups => new()
    {
        { "MainCamera", "Main Camera" },
        { "cursorTrans", "Game/Cursor" },
        { "_seesawBoard", "Game/SeesawBoard" },
        { "reboundMan", "Game/SeesawBoard/ReBoundPeople Root/ReBoundPeople" },
        { "jumpPeopleTrans", "Game/SeesawBoard/JumpPeople Root/JumpPeople" },
        { "vcGather", "Game/VcGather" },
        { "background", "Game/Background" },
        { "parachuteTrans", "Game/SeesawBoard/ReBoundPeople Root/ReBoundPeople/Parachute" },
        { "boardCreatorParent", "Game/ExploBoardGather" },
        { "defaultVc", "Game/VcGather/DefaultVc" },
        { "upMovementVc", "Game/VcGather/ReboundUpVc" },
        { "jumpManAnim", "Game/SeesawBoard/JumpPeople Root/JumpPeople" },
        { "reboundManAnim", "Game/SeesawBoard/ReBoundPeople Root/ReBoundPeople" },
        { "jumpRagdoll", "Game/SeesawBoard/JumpPeople Root/Ragdoll" },
        { "jumperBody", "Game/SeesawBoard/JumpPeople Root/JumpPeople/man" },
        { "_seesawTextMesh", "Game/SeesawLabel" },
        { "trophyTrans", "Game/Trophy" },
        { "boardCoinGather", "Game/BoardCoinGather" },
        { "reboundCanvas", "ReboundCanvas" },
        { "fireworkEff", "EffCamera/Fireworks" },
        { "PhoneTouch", "GameManager" },
        { "coinTweenPanel", "UIRoot/UIEntity/CameraUIRoot/CoinTweenPanel" },
    };

    /// <summary>
    /// Reduces components and transforms alike to a Transform, so that one path comparison covers
    /// both. The null-conditional steps turn a missing reference into null, which the caller's
    /// NotNull assertion reports under the lookup's name.
    /// </summary>
    private static Transform? Found(string what)
    {
        var g = Game;
        return what switch
        {
            "MainCamera" => g.MainCamera?.Transform,
            "cursorTrans" => g.cursorTrans,
            "_seesawBoard" => g._seesawBoard,
            "reboundMan" => g.reboundMan,
            "jumpPeopleTrans" => g.jumpPeopleTrans,
            "vcGather" => g.vcGather,
            "background" => g.background,
            "parachuteTrans" => g.parachuteTrans,
            "boardCreatorParent" => CreateExploBoard.Instance.CreateParent,
            "defaultVc" => g.vcController.DefaultVc?.Transform,
            "upMovementVc" => g.vcController.UpMovementVc?.Transform,
            "jumpManAnim" => AnimManager.Instance.jumpManAnim?.Transform,
            "reboundManAnim" => AnimManager.Instance.reboundManAnim?.Transform,
            "jumpRagdoll" => g.jumpRagdoll?.Transform,
            // The mass upgrade reaches the jumper's body from the ragdoll controller's parent.
            "jumperBody" => g.jumpRagdoll?.Transform.Parent?.Find("JumpPeople")?.Find("man") is { } man
                && man.SceneObject.GetComponent<BlendShapeBody>() is not null ? man : null,
            "_seesawTextMesh" => g._seesawTextMesh?.Transform,
            "trophyTrans" => g.trophyTrans,
            "boardCoinGather" => g.boardCoinGather,
            "reboundCanvas" => g.reboundCanvas?.Transform,
            "fireworkEff" => g.fireworkEff?.Transform,
            "PhoneTouch" => g.PhoneTouch?.Transform,
            "coinTweenPanel" => g.coinTweenPanel?.Transform,
            _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
        };
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Every_lookup_finds_its_object(string what, string path)
    {
        SetUp();
        var found = Found(what);
        Assert.NotNull(found);
        Assert.Equal(path, PathOf(found!));
    }

    [Fact]
    public void The_effects_camera_draws_only_the_fireworks_layer_over_the_scene()
    {
        SetUp();
        var fireworks = Game.fireworkEff!;
        var eff = fireworks.Transform.Parent!.SceneObject.GetComponent<Camera>()!;
        var main = Game.MainCamera;
        Assert.Same(fireworks.Transform, eff.Transform.GetChild(0));
        Assert.True(eff.Depth > main.Depth, "the effects camera must draw after the scene camera");
        Assert.Equal(CameraClearFlags.DepthOnly, eff.ClearFlags);
        var layer = fireworks.SceneObject.Layer;
        // Shifting 1 by the layer gives a mask with just that bit set, so equality also rules out
        // a further layer in the effects camera's mask.
        Assert.Equal(1 << layer, eff.CullingMask);
        Assert.False(main.Shows(layer), "the scene camera must leave the fireworks to the effects camera");
        // The fireworks are in front of the effects camera, inside its view.
        var screen = eff.WorldToScreenPoint(fireworks.Transform.Position);
        Assert.InRange(screen.X, 0f, Screen.Width);
        Assert.InRange(screen.Y, 0f, Screen.Height);
        // Z is the distance in front of the camera; without this check a point behind it could
        // still project inside the screen's X and Y range.
        Assert.True(screen.Z > 0f);
        Assert.NotNull(Game.gameEff!.jumpManEff);
        Assert.NotNull(Game.gameEff.reboundManEff);
    }

    /// <summary>
    /// The text beside the layer number is only used in the failure message.
    /// </summary>
    public static TheoryData<int, string> LayersInUse => new()
    {
        { 8, "under the cursor beyond the target zone" },
        { 10, "the floor" },
        { 11, "the boards and the crates" },
        { 12, "the seesaw plank" },
        { 13, "the loose coins" },
    };

    [Theory]
    [MemberData(nameof(LayersInUse))]
    public void Every_gameplay_layer_has_colliders_in_the_level(int layer, string what)
    {
        // The boards come from a routine that runs over several frames, so looking for colliders
        // after a single step would be too early.
        BuildTower();
        var colliders = SceneObject.FindAll<Collider>().Where(c => c.Layer == layer).ToArray();
        Assert.True(colliders.Length > 0, $"nothing on layer {layer} ({what})");
    }

    [Fact]
    public void The_flyer_and_the_crates_carry_the_tags_the_game_asks_for()
    {
        SetUp();
        Assert.Equal("ReboundManTag", Game.reboundMan.SceneObject.Tag);
        var crates = SceneObject.FindAll<OtherExplosion>();
        Assert.True(crates.Length >= 2, $"{crates.Length} decorative breakables");
        Assert.All(crates, c =>
        {
            Assert.Equal("OtherExplosion", c.SceneObject.Tag);
            Assert.Equal(11, c.SceneObject.Layer);
        });
        // Every board shares the one material the manager recolours: each of the 101 boards
        // (the last is the trophy's stand) draws its pieces with it.
        BuildTower();
        var boards = CreateExploBoard.Instance.CreateParent!;
        Assert.NotNull(Game.boardMaterial);
        // Counts boards, not pieces: each matching renderer is traced up to its ExplosionBan and
        // on to that object's parent, and Distinct merges pieces with the same parent.
        // ReferenceEquals rejects a copy of the material, which would no longer follow a
        // recolouring, and the true arguments include inactive pieces.
        var shared = boards.SceneObject.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => ReferenceEquals(r.SharedMaterial, Game.boardMaterial))
            .Select(r => r.GetComponentInParent<ExplosionBan>(true)?.Transform.Parent)
            .Distinct().Count();
        Assert.Equal(101, shared);
    }

    [Fact]
    public void The_poses_are_saved_in_order_and_the_reset_restores_them()
    {
        SetUp();
        var g = Game;
        var saved = RecoverTransInfo.allRecoverInfoes;
        // Parents stand before their descendants: the seesaw before the two people under it, the
        // flyer before its parachute. Restoring world poses in this order matters, since a child
        // placed first would be carried off when its parent moved afterwards.
        Transform[] order = [g.MainCamera.Transform, g.cursorTrans, g._seesawBoard, g.reboundMan, g.jumpPeopleTrans, g.parachuteTrans!];
        // The comparison runs element by element, so it checks the sequence of the keys as well as
        // their presence.
        Assert.Equal(order, saved.Keys);
        var poses = order.Select(t => (t.Position, t.Rotation)).ToArray();
        for (var i = 0; i < order.Length; i++)
        {
            Assert.True(Vector3.Distance(poses[i].Position, saved[order[i]].transformPos) < Near, $"{order[i].SceneObject.Name} position");
            // Only the parachute keeps its local rotation; the others leave it all zero.
            var local = saved[order[i]].transformLocalRotate;
            if (order[i] == g.parachuteTrans) Assert.Equal(g.parachuteTrans.LocalRotation, local);
            else Assert.Equal(default, local);
        }

        // An attempt moves them all, and the flyer's parent too (the climb carries it).
        BuildTower();
        // The flyer's root is not in the saved table. Raising it by 30 shows that the flyer
        // returns to its world position; putting back only its local position under the raised
        // root would leave it too high.
        var flyerRoot = g.reboundMan.Parent!;
        flyerRoot.Position += new Vector3(0f, 30f, 0f);
        foreach (var t in order)
        {
            // The shifts add up down the hierarchy: the flyer is carried by the seesaw's move
            // before it receives its own.
            t.Position += new Vector3(1.5f, 4f, -2f);
            t.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.9f) * t.Rotation;
        }

        g.StartEnter();
        AssertAt(order, poses);
        // The second reset starts from objects already in place and must give the same poses, so a
        // reset may neither add an offset nor overwrite the saved values with drifted ones.
        g.StartEnter();
        AssertAt(order, poses);
    }

    private static void AssertAt(Transform[] order, (Vector3 Position, Quaternion Rotation)[] poses)
    {
        for (var i = 0; i < order.Length; i++)
        {
            Assert.True(Vector3.Distance(poses[i].Position, order[i].Position) < Near, $"{order[i].SceneObject.Name} at {order[i].Position}, saved {poses[i].Position}");
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // The dot product is the cosine of half the angle between the two, so a limit of
            // 0.9999 lets through a difference of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(poses[i].Rotation, order[i].Rotation)) > 1f - Near, $"{order[i].SceneObject.Name} rotation");
        }
    }

    [Fact]
    public void Restoring_skips_a_saved_object_that_was_destroyed()
    {
        BuildTower();
        var g = Game;
        var seesaw = g._seesawBoard;
        var start = seesaw.Position;
        // The cursor is saved ahead of the seesaw, so a restore that stopped at the dead entry
        // would leave the seesaw one unit too high and fail the last assertion.
        EngineObject.Destroy(g.cursorTrans.SceneObject);
        Host.Step();
        Assert.False(EngineObject.IsAlive(g.cursorTrans));
        seesaw.Position += Vector3.UnitY;
        g.StartEnter();
        Assert.True(Vector3.Distance(start, seesaw.Position) < Near);
    }

    [Fact]
    public void The_reset_brings_the_default_camera_back_and_the_ragdoll_alive_half_a_second_later()
    {
        BuildTower();
        var g = Game;
        g.vcController.GetRidOfVc();
        g.jumpRagdoll!.Mode = RagdollMode.Disabled;
        g.jumpRagdoll.State = RagdollState.Frozen;
        g.StartEnter();
        Assert.True(g.vcController.DefaultVc.SceneObject.ActiveSelf && g.vcController.UpMovementVc.SceneObject.ActiveSelf);
        Assert.True(g.vcController.DefaultVc.Priority > g.vcController.UpMovementVc.Priority);
        // State is back as soon as StartEnter returns, while Mode waits. The checks after 0.4 s
        // and after 0.6 s in total bracket that delay.
        Assert.Equal(RagdollState.Alive, g.jumpRagdoll.State);
        Assert.Equal(RagdollMode.Disabled, g.jumpRagdoll.Mode);
        Host.RunFor(0.4f);
        Assert.Equal(RagdollMode.Disabled, g.jumpRagdoll.Mode);
        Host.RunFor(0.2f);
        Assert.Equal(RagdollMode.Active, g.jumpRagdoll.Mode);
        Assert.Equal(Vector3.Zero, g.jumpRagdoll.Transform.LocalPosition);
    }

    [Fact]
    public void The_virtual_cameras_switch_and_blend()
    {
        BuildTower();
        var vc = Game.vcController;
        var brain = Game.MainCamera.SceneObject.GetComponent<CameraBrain>()!;
        // Sixty frames let the main camera settle on the default one, so that low is a true
        // resting position to measure the blend from.
        Host.Step(60);
        Assert.Same(vc.DefaultVc, brain.ActiveCamera);
        var low = vc.DefaultVc.Evaluate().Position;
        Assert.True(Vector3.Distance(low, Game.MainCamera.Transform.Position) < 1e-3f);

        vc.ToggleVc(VCType.upMovementVc);
        // Switching raises the chosen camera one above the default priority and leaves the other
        // at it; the brain then follows the higher one.
        Assert.Equal((vc.defaultPriority + 1, vc.defaultPriority), (vc.UpMovementVc.Priority, vc.DefaultVc.Priority));
        Host.Step(3);
        Assert.Same(vc.UpMovementVc, brain.ActiveCamera);
        Assert.True(brain.IsBlending, "the switch should blend");
        var high = vc.UpMovementVc.Evaluate().Position;
        var mid = Game.MainCamera.Transform.Position;
        // Projects the camera's progress onto the line from low to high and divides by the squared
        // length, giving 0 at low, 0.5 halfway and 1 at high. The open range proves the camera has
        // left the start without jumping to the end.
        var along = Vector3.Dot(mid - low, high - low) / (high - low).LengthSquared();
        Assert.True(along is > 0.001f and < 0.999f, $"mid-blend at {mid} ({along} of the way), from {low} to {high}");
        Host.RunFor(brain.BlendTime + 0.1f);
        Assert.False(brain.IsBlending);
        Assert.True(Vector3.Distance(high, Game.MainCamera.Transform.Position) < 1e-3f);

        // A value that is neither camera changes nothing.
        vc.ToggleVc((VCType)7);
        Assert.Equal((vc.defaultPriority + 1, vc.defaultPriority), (vc.UpMovementVc.Priority, vc.DefaultVc.Priority));

        // Both off: the main camera stays where they left it.
        vc.GetRidOfVc();
        Host.Step(10);
        Assert.True(Vector3.Distance(high, Game.MainCamera.Transform.Position) < 1e-3f);

        vc.OpenVcControl();
        Host.RunFor(brain.BlendTime + 0.2f);
        Assert.Same(vc.DefaultVc, brain.ActiveCamera);
        Assert.True(Vector3.Distance(low, Game.MainCamera.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_pool_shortcuts_take_a_warm_up_count_and_make_nothing_ahead()
    {
        SetUp();
        var parent = Game.boardCoinGather!;
        var before = parent.ChildCount;
        var coin = Game.AllocateObj(CreateExploBoard.CoinTemplatePath, 5, parent);
        Assert.Same(parent, coin.Transform.Parent);
        // One more child, not five, shows that the count passed in creates nothing ahead of need.
        Assert.Equal(before + 1, parent.ChildCount);
        var resets = 0;
        Game.RecycleObj(CreateExploBoard.CoinTemplatePath, coin, () => resets++);
        Assert.False(coin.ActiveSelf);
        // The callback handed to RecycleObj has not run by the time the call returns; the object
        // is only deactivated. The next allocation under the same path must hand back that same
        // instance, active again.
        Assert.Equal(0, resets);
        Assert.Same(coin, Game.AllocateObj(CreateExploBoard.CoinTemplatePath, parent: parent));
        Assert.True(coin.ActiveSelf);
    }

    [Fact]
    public void The_sky_drifts_sideways_on_its_own_copy_of_the_material()
    {
        SetUp();
        var sky = Game.background.SceneObject.GetComponent<MeshRenderer>()!;
        var shared = sky.SharedMaterial.TextureOffset;
        Host.RunFor(2f);
        var drift = sky.Material.TextureOffset - shared;
        var speed = Game.background.SceneObject.GetComponent<SkyDrift>()!.speed;
        // The offset runs towards negative X, so the sign is flipped before comparing. Two seconds
        // should give twice the speed, and the 5% margin either way absorbs frame rounding.
        Assert.InRange(-drift.X, speed * 1.9f, speed * 2.1f);
        Assert.Equal(0f, drift.Y);
        Assert.Equal(shared, sky.SharedMaterial.TextureOffset);
    }

    [Fact]
    public void The_seesaw_label_reads_the_multiplier_with_one_decimal_at_every_level()
    {
        SetUp();
        // The sweep ends at level 89,999, whose label is x9000.8, so rounding is tested on large
        // multipliers as well as small ones.
        for (var level = 1; level < 90_000; level++)
        {
            Game.ChangeSeesawMultiPowerTxt(UpSeesawUI.MultiplierFor(level));
            // Works in whole tenths to keep float rounding out of the expected text. Level 1 gives
            // 10 tenths and "x1", level 2 gives 11 and "x1.1", level 11 gives 20 and "x2" with no
            // decimal.
            var tenths = 10 + (level - 1);
            var expected = "x" + (tenths / 10) + (tenths % 10 == 0 ? "" : "." + (tenths % 10));
            Assert.Equal(expected, Game._seesawTextMesh!.Text);
        }
    }

    [Fact]
    public void The_flight_bounds_come_from_the_screen_top_at_the_flyers_depth()
    {
        SetUp();
        var g = Game;
        var cam = g.MainCamera;
        // Distance along the camera's forward axis, not the straight-line distance, because
        // ScreenToWorldPoint takes its Z as depth in front of the camera.
        var depth = Vector3.Dot(g.reboundMan.Position - cam.Transform.Position, cam.Transform.Forward);
        var centre = cam.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height, depth));
        Assert.True(Vector3.Distance(centre, g.reboundEndPos) < 1e-3f, $"{g.reboundEndPos} vs {centre}");
        Assert.True(g.limitMinX < g.reboundEndPos.X && g.reboundEndPos.X < g.limitMaxX);
        // The launch leg heads up and towards the middle, from the flyer's end of the seesaw.
        Assert.True(g.reboundEndPos.Y > g.reboundMan.Position.Y + 5f);
    }
}

/// <summary>The stored jumper size, applied when the level sets up.</summary>
public sealed class JumperSizeTests : LevelTest
{
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(40f, 40f)]
    [InlineData(100f, 100f)]
    public void The_stored_jumper_size_is_applied_at_setup(float? stored, float weight)
    {
        // The value has to be in the store before the first step, since that is when setup applies
        // it.
        if (stored is { } s) PreferenceStore.SetFloat(GameManager.JUMPMANSIZE, s);
        Host.Step();
        var man = Game.jumpRagdoll!.Transform.Parent!.Find("JumpPeople")!.Find("man")!;
        Assert.Equal(weight, man.SceneObject.GetComponent<BlendShapeBody>()!.Weight);
        // The fallback of -1 matches none of the expected weights, so the key must exist. In the
        // null row this means that setup itself has stored 0.
        Assert.Equal(weight, PreferenceStore.GetFloat(GameManager.JUMPMANSIZE, -1f));
    }
}

/// <summary>Levels of other screen sizes, and what the engine's stop leaves behind.</summary>
public sealed class LevelScreenTests
{
    /// <summary>
    /// A concrete form of the abstract fixture that a test can create with its own screen size and
    /// dispose at a moment of its choosing.
    /// </summary>
    private sealed class Level(int width, int height) : LevelTest(width, height)
    {
        /// <summary>
        /// Hides the protected property with a public one, so the test class, which does not derive
        /// from LevelTest, can step the frames.
        /// </summary>
        public new HeadlessHost Host => base.Host;
    }

    /// <summary>
    /// Width over height decides the lens in these rows: 0.8 and 0.75 give 65, 0.56 gives 80 and
    /// 0.46 gives 90. The landscape row, 1.78, gives 80 and so does not continue the narrowing.
    /// </summary>
    [Theory]
    [InlineData(1080, 1350, 65f)]
    [InlineData(1080, 1920, 80f)]
    [InlineData(828, 1792, 90f)]
    [InlineData(1024, 1366, 65f)]
    [InlineData(1280, 720, 80f)]
    public void The_lens_follows_the_screen_shape(int width, int height, float fov)
    {
        using var level = new Level(width, height);
        level.Host.Step(5);
        var vc = GameManager.Instance.vcController;
        Assert.Equal(fov, vc.DefaultVc.FieldOfView);
        Assert.Equal(fov, vc.UpMovementVc.FieldOfView);
        Assert.Equal(fov, GameManager.Instance.MainCamera.FieldOfView);
    }

    [Fact]
    public void The_pose_and_value_tables_are_emptied_when_the_engine_stops()
    {
        // The block form disposes the level before the assertions below it, which is the point
        // where the static tables must be empty.
        using (var level = new Level(540, 960))
        {
            level.Host.Step();
            Assert.Equal(6, RecoverTransInfo.allRecoverInfoes.Count);
            Assert.Equal(0.6f, RecoverOtherInfo<float>.Get(GameManager.ParachuteDampRateKey));
        }

        Assert.Empty(RecoverTransInfo.allRecoverInfoes);
        Assert.Empty(RecoverOtherInfo<float>.otherInfoes);

        // A second level in the same process saves its own poses without tripping over the first's.
        using (var level = new Level(540, 960))
        {
            level.Host.Step();
            Assert.Equal(6, RecoverTransInfo.allRecoverInfoes.Count);
            Assert.All(RecoverTransInfo.allRecoverInfoes.Keys, t => Assert.True(EngineObject.IsAlive(t)));
        }
    }

    [Fact]
    public void A_value_never_added_is_logged_and_read_as_the_default()
    {
        using var level = new Level(540, 960);
        level.Host.Step();
        // The expected log line ends with the missing key and is registered before the read that
        // produces it.
        TestLog.Expect("没有键nothingHere");
        Assert.Equal(0f, RecoverOtherInfo<float>.Get("nothingHere"));
    }
}
