using System.Numerics;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Bench;

/// <summary>
/// The level's physics load: a tower of 101 boards (a box collider on layer 11 each, 20
/// fragments under it with box colliders) and 100 loose coins (sphere colliders on layer 13)
/// beside them, in a headless engine whose frames last one fixed step. With
/// <c>fragmentLayer</c> the fragments are on layer 14, which the project's collision matrix
/// lets pass through boards and coins; otherwise on layer 0, meeting everything.
/// </summary>
/// <remarks>
/// A burst either adds a rigid body to every fragment and destroys it at the reset (the way the
/// game's boards are written), or, with <c>switchBodies</c>, switches on bodies the fragments
/// carry from the start and switches them off at the reset.
/// </remarks>
internal sealed class PhysicsTower : IDisposable
{
    public const int BoardLayer = 11;
    public const int CoinLayer = 13;
    public const int FragmentLayer = 14;
    public const float BoardSpacing = 1.6f;
    public const int Boards = 101;
    public const int FragmentsPerBoard = 20;

    private readonly BenchEngine<HeadlessHost> _engine;

    public PhysicsTower(bool switchBodies = false, bool fragmentLayer = false)
    {
        SwitchBodies = switchBodies;
        _engine = BenchEngine.Headless("physics", frameDelta: 0.02f);
        for (var i = 0; i < Boards; i++)
        {
            var root = new SceneObject("board " + i);
            root.Transform.Position = new Vector3(0, 2 + i * BoardSpacing, 0);
            var muban = new SceneObject("muban") { Layer = BoardLayer };
            muban.Transform.SetParent(root.Transform, false);
            var plate = muban.AddComponent<BoxCollider>();
            plate.Size = new Vector3(2f, 0.2f, 0.4f);
            BoardColliders.Add(plate);
            var fragments = new Transform[FragmentsPerBoard];
            for (var f = 0; f < FragmentsPerBoard; f++)
            {
                var piece = new SceneObject("piece " + f) { Layer = fragmentLayer ? FragmentLayer : 0 };
                piece.Transform.SetParent(muban.Transform, false);
                piece.Transform.LocalPosition = FragmentRest(f);
                piece.AddComponent<BoxCollider>().Size = new Vector3(0.36f, 0.16f, 0.3f);
                if (switchBodies)
                {
                    var body = piece.AddComponent<RigidBody>();
                    body.Enabled = false;
                    body.Frozen = FrozenAxes.PositionZ;
                }
                piece.SetActive(false); // fragments show only while a board bursts
                fragments[f] = piece.Transform;
            }
            Fragments.Add(fragments);
            if (i < 100)
            {
                var coin = new SceneObject("coin " + i) { Layer = CoinLayer };
                coin.Transform.Position = new Vector3(1.5f, 2.8f + i * BoardSpacing, 0);
                coin.AddComponent<SphereCollider>().Radius = 0.3f;
            }
        }
        _engine.Host.Step(2);
    }

    public bool SwitchBodies { get; }

    public List<BoxCollider> BoardColliders { get; } = new();

    public List<Transform[]> Fragments { get; } = new();

    public static Vector3 FragmentRest(int f) => new((f % 5 - 2) * 0.4f, (f / 5 - 1.5f) * 0.2f, 0);

    /// <summary>Bursts a board the way the game does: plate collider off, fragments shown, each given a body with z frozen and a push.</summary>
    public void Burst(int board, Random random)
    {
        BoardColliders[board].Enabled = false;
        var centre = BoardColliders[board].Transform.Position + new Vector3(0, 0, -0.3f);
        foreach (var piece in Fragments[board])
        {
            piece.SceneObject.SetActive(true);
            RigidBody body;
            if (SwitchBodies)
            {
                body = piece.SceneObject.GetComponent<RigidBody>()!;
                body.Enabled = true;
            }
            else
            {
                body = piece.SceneObject.AddComponent<RigidBody>();
                body.Frozen = FrozenAxes.PositionZ;
            }
            body.AddExplosionForce(150f + 150f * random.NextSingle(), centre, 3f, 1f);
        }
    }

    /// <summary>Undoes a burst: bodies removed (or switched off, stopped), fragments back in place and hidden, the plate collider on again.</summary>
    public void Reset(int board)
    {
        var fragments = Fragments[board];
        for (var f = 0; f < fragments.Length; f++)
        {
            var piece = fragments[f];
            var body = piece.SceneObject.GetComponent<RigidBody>();
            if (body is not null && SwitchBodies)
            {
                body.Enabled = false;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            else if (body is not null)
            {
                EngineObject.Destroy(body);
            }
            piece.LocalPosition = FragmentRest(f);
            piece.LocalRotation = Quaternion.Identity;
            piece.SceneObject.SetActive(false);
        }
        BoardColliders[board].Enabled = true;
    }

    /// <summary>Runs one engine frame, which holds exactly one fixed step.</summary>
    public void Step(int frames = 1) => _engine.Host.Step(frames);

    public void Dispose()
    {
        _engine.Dispose();
    }
}
