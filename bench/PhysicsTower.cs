using System.Numerics;
using Boardburst.Platform;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Physics;

namespace Boardburst.Bench;

/// <summary>
/// The level's physics load: a tower of 101 boards (a box collider on layer 11 each, 20
/// fragments under it with box colliders) and 100 loose coins (sphere colliders on layer 13)
/// beside them, in a headless engine whose frames last one fixed step.
/// </summary>
internal sealed class PhysicsTower : IDisposable
{
    public const int BoardLayer = 11;
    public const int CoinLayer = 13;
    public const float BoardSpacing = 1.6f;
    public const int Boards = 101;
    public const int FragmentsPerBoard = 20;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boardburst-bench-physics-" + Environment.ProcessId);
    private readonly HeadlessHost _host;

    public PhysicsTower()
    {
        _host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, LogToFile = false, RandomSeed = 1 }, frameDelta: 0.02f);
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
                var piece = new SceneObject("piece " + f);
                piece.Transform.SetParent(muban.Transform, false);
                piece.Transform.LocalPosition = FragmentRest(f);
                piece.AddComponent<BoxCollider>().Size = new Vector3(0.36f, 0.16f, 0.3f);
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
        _host.Step(2);
    }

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
            var body = piece.SceneObject.AddComponent<RigidBody>();
            body.Frozen = FrozenAxes.PositionZ;
            body.AddExplosionForce(150f + 150f * random.NextSingle(), centre, 3f, 1f);
        }
    }

    /// <summary>Undoes a burst: bodies removed, fragments back in place and hidden, the plate collider on again.</summary>
    public void Reset(int board)
    {
        foreach (var piece in Fragments[board])
        {
            var body = piece.SceneObject.GetComponent<RigidBody>();
            if (body is not null) EngineObject.Destroy(body);
            piece.LocalPosition = FragmentRest(Array.IndexOf(Fragments[board], piece));
            piece.LocalRotation = Quaternion.Identity;
            piece.SceneObject.SetActive(false);
        }
        BoardColliders[board].Enabled = true;
    }

    /// <summary>Runs one engine frame, which holds exactly one fixed step.</summary>
    public void Step(int frames = 1) => _host.Step(frames);

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
