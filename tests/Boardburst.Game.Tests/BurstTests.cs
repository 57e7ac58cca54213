/*
 * Follows the fragments of boards and crates through a burst: at rest their bodies are out of the
 * physics world, Explosion puts them in, and a reclaim a little later takes them out and returns
 * them to their places. Each test calls BuildTower first, since the boards, their coin texts and
 * the crates are looked up in the built level. The tests then step the host and compare the
 * fragments with a state recorded before the burst.
 */
using System.Numerics;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Game.Tests;

/// <summary>Bursts of the level's boards and crates: pooled bodies, the collision matrix, the reclaim.</summary>
public sealed class BurstTests : LevelTest
{
    /// <summary>
    /// Goes from the board's coin text up to their shared parent and down to the child named muban,
    /// so the index is that of CoinTxts.
    /// </summary>
    private static ExplosionBan Muban(int board) =>
        CreateExploBoard.Instance.CoinTxts[board].Transform.Parent!.Find("muban")!.SceneObject.GetComponent<ExplosionBan>()!;

    [Fact]
    public void Fragments_meet_the_floor_and_nothing_else()
    {
        BuildTower();
        const int fragment = 14;
        // Walks all 32 layers, the fragments' own included, so fragments do not collide with each
        // other either; layer 10 is the one allowed.
        for (var layer = 0; layer < 32; layer++)
            Assert.Equal(layer == 10, PhysicsWorld.GetLayerCollision(fragment, layer));
        Assert.All(Muban(0).childTrans, f => Assert.Equal(fragment, f.SceneObject.Layer));
    }

    [Fact]
    public void A_burst_switches_the_fragments_bodies_on_and_the_reclaim_off_without_making_any()
    {
        BuildTower();
        var board = Muban(5);
        var fragments = board.childTrans;
        Assert.Equal(10, fragments.Length);
        var bodies = fragments.Select(f => f.SceneObject.GetComponent<RigidBody>()!).ToArray();
        var rest = fragments.Select(f => f.LocalPosition).ToArray();
        Assert.All(bodies, b => Assert.False(b.IsInWorld));
        // Counted before the burst and compared after the reclaim: an equal sum shows that no
        // component was left added to a fragment.
        var components = fragments.Sum(f => f.SceneObject.Components.Count);

        Assert.True(board.Explosion());
        // A second call while the board is already burst is refused and returns false.
        Assert.False(board.Explosion());
        Host.Step(20);
        Assert.All(bodies, b => Assert.True(b.IsInWorld));
        Assert.Contains(fragments, f => Vector3.Distance(f.LocalPosition, rest[Array.IndexOf(fragments, f)]) > 0.05f);
        // Held to the board's plane.
        for (var i = 0; i < fragments.Length; i++) Assert.Equal(rest[i].Z, fragments[i].LocalPosition.Z, 3);

        // Long enough for the reclaim to have run: the board is hidden, and its fragments are back
        // at exactly their recorded positions with no velocity left over for the next burst.
        Host.RunFor(1.2f);
        Assert.False(board.SceneObject.ActiveSelf);
        Assert.All(bodies, b => Assert.False(b.IsInWorld));
        Assert.All(bodies, b => Assert.Equal(Vector3.Zero, b.Velocity));
        for (var i = 0; i < fragments.Length; i++) Assert.Equal(rest[i], fragments[i].LocalPosition);
        Assert.Equal(components, fragments.Sum(f => f.SceneObject.Components.Count));
        Assert.Contains(board, CreateExploBoard.Instance.unVisibleBoard);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(57)]
    [InlineData(100)]
    public void Once_the_tower_is_built_a_board_s_first_burst_builds_no_shape(int index)
    {
        // Boards high up are first struck hundreds of attempts in: what their burst needs is made
        // with the tower, not then.
        BuildTower();
        var fragments = Muban(index).childTrans;
        // Assert.All passes on an empty collection, so this keeps the checks below from passing
        // with nothing checked.
        Assert.NotEmpty(fragments);
        var colliders = fragments.SelectMany(f => f.SceneObject.GetComponents<Collider>()).ToArray();
        Assert.Equal(fragments.Length, colliders.Length);
        // Out of the world but with the shape ready: the shape was built ahead of the burst and
        // not by entering the world.
        Assert.All(colliders, c => Assert.False(c.IsInWorld));
        Assert.All(colliders, c => Assert.True(c.IsShapeReady, $"{c.SceneObject.Name} of board {index} has no shape ready"));
    }

    [Fact]
    public void A_crate_s_fragments_have_their_shapes_ready_before_its_first_burst()
    {
        BuildTower();
        var crates = SceneObject.FindAll<OtherExplosion>();
        Assert.NotEmpty(crates);
        foreach (var crate in crates)
        {
            Assert.NotEmpty(crate.childTrans);
            Assert.All(crate.childTrans, f => Assert.True(f.SceneObject.GetComponent<Collider>()!.IsShapeReady, $"{crate.SceneObject.Name}/{f.SceneObject.Name}"));
        }
    }

    [Fact]
    public void A_crate_burst_just_before_the_reset_comes_back_and_stays()
    {
        BuildTower();
        var crate = SceneObject.FindFirst<OtherExplosion>()!;
        var rest = crate.childTrans.Select(f => f.LocalPosition).ToArray();
        Assert.True(crate.Explosion());
        Host.Step(10);
        // The reset comes while the burst's reclaim is still pending. The run that follows gives
        // that reclaim time to fire, and it must not hide the crate that the reset has just
        // restored.
        OtherExplosionMgr.Instance.ReStartGame();
        Host.RunFor(1.5f);
        Assert.True(crate.SceneObject.ActiveSelf, "the crate was hidden by its late reclaim");
        Assert.False(crate.isExplpsion);
        Assert.True(crate.thisCollider!.Enabled);
        for (var i = 0; i < rest.Length; i++) Assert.Equal(rest[i], crate.childTrans[i].LocalPosition);
        Assert.All(crate.childTrans, f => Assert.False(f.SceneObject.GetComponent<RigidBody>()!.IsInWorld));
        // The reset also empties the manager's list of burst crates, and the late reclaim must not
        // put this one back.
        Assert.Empty(OtherExplosionMgr.Instance.otherExplosions);
        // It can burst again in the new attempt.
        Assert.True(crate.Explosion());
    }
}
