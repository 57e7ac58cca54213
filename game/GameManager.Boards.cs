/*
 * Bursts what a sphere around the flyer touches and reports each priced board in a struck event.
 * Hits share one reused buffer and are handled in its order; a refused burst, an OtherExplosionTag
 * hit or the trophy flag ends the pass early. Two setters recolour the board material and place
 * the trophy, if present.
 */
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;
using Torvex;
using Color = Boardburst.Platform.Rendering.Color;

public sealed partial class GameManager
{
    public const string OtherExplosionTag = "OtherExplosion";
    public const float StrikeReach = 1.7f;

    /// <summary>
    /// Reused by each pass, so only entries below the returned count are current.
    /// </summary>
    private readonly Collider[] _strikeHits = new Collider[32];

    /// <summary>Bursts what the flyer touches on the way up; each board pays its price through the struck event.</summary>
    public void DetectionUpBoard(Transform who)
    {
        var count = PhysicsWorld.OverlapSphere(who.Position, StrikeReach, _strikeHits, BoardExplosionMask);
        for (var i = 0; i < count; i++)
        {
            var hit = _strikeHits[i];
            // Something on the burst layer that cannot burst is scenery, not a board.
            var explosion = hit.SceneObject.GetComponent<IExplosion>();
            if (explosion is null) continue;
            if (!explosion.Explosion()) return;
            Haptics.Success();
            GameAudio.BoardBurst(i);
            // This hit has burst and sounded, but throws no event.
            if (hit.SceneObject.Tag == OtherExplosionTag) return;
            var board = hit.Transform.Parent;
            var label = board?.Find("CoinTxt")?.SceneObject.GetComponent<CoinTxt>();
            if (label is null) continue;
            // The point is 1.7 above the flyer, not at the board.
            var screen = MainCamera.WorldToScreenPoint(reboundMan.Position + new Vector3(0f, StrikeReach, 0f));
            eventManager.Throw(this, ReferencePool.Acquire<StrikeBoardEventArgs>().Fill(new Vector2(screen.X, screen.Y), label.thisBoardPrice, true));
            // Once GameIsWin(true) sets this, remaining hits neither burst nor pay.
            if (isGetTrophy) return;
        }
    }

    public void SetBoardMaterialColor(Color color)
    {
        if (boardMaterial is not null) boardMaterial.Color = color;
    }

    public void SetTrophyPosition(Vector3 vec)
    {
        if (trophyTrans is not null) trophyTrans.LocalPosition = vec;
    }
}
