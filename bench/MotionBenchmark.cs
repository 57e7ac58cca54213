using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Animation;
using Boardburst.Platform.Cameras;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Bench;

/// <summary>
/// One engine frame with the other motion parts busy: animators switching states through their
/// transitions, each driving a character rig posed every frame (through a ragdoll controller), and
/// a camera brain on the drawing camera blending between following virtual cameras whose
/// priorities swap every half second. Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MotionBenchmark
{
    private BenchEngine<HeadlessHost>? _engine;

    [Params(200)]
    public int Characters;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Headless("motion");
        var controller = new AnimatorController("Flyer")
            .AddState("Idle", 1f, loop: true)
            .AddState("Up", 0.4f, loop: true)
            .AddState("Fall", 0.5f, loop: true)
            .AddBool("IsUp").AddBool("IsFall")
            .AddTransition("Idle", "Up", new AnimatorCondition("IsUp", true))
            .AddTransition("Up", "Fall", new AnimatorCondition("IsFall", true))
            .AddTransitionAfter("Fall", 2f, "Idle");
        // The game's state-to-pose table from its data file.
        var poses = ResourceFolder.Load<CharacterPoseTable>("Characters/Poses")!;
        for (var i = 0; i < Characters; i++)
        {
            var o = new SceneObject("flyer" + i);
            o.AddComponent<Animator>().Controller = controller;
            o.AddComponent<RagdollController>();
            o.AddComponent<Director>().Phase = i * 0.01f;
            o.AddComponent<CharacterRig>().Poses = poses;
        }
        var target = new SceneObject("target").Transform;
        for (var i = 0; i < 4; i++)
        {
            var vc = new SceneObject("vc" + i).AddComponent<VirtualCamera>();
            vc.Priority = 10 + i;
            vc.Follow = target;
            vc.FollowOffset = new Vector3(i, 2f, -10f);
            vc.LookAt = target;
        }
        var main = new SceneObject("Main Camera");
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        new SceneObject("switcher").AddComponent<Switcher>();
        _engine.Host.Step(240);
    }

    [Benchmark]
    public void Frame() => _engine!.Host.Step();

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    /// <summary>Drives an animator round its states (the rig on the same object draws the pose).</summary>
    private sealed class Director : BehaviourComponent
    {
        public float Phase;
        private Animator? _animator;
        private RagdollController? _ragdoll;
        private float _clock;

        protected override void OnStart()
        {
            _animator = GetComponent<Animator>();
            _ragdoll = GetComponent<RagdollController>();
        }

        protected override void OnUpdate()
        {
            _clock += FrameTime.DeltaTime;
            var t = (_clock + Phase) % 3f;
            _animator!.SetBool("IsUp", t > 0.5f && t < 2f);
            _animator.SetBool("IsFall", t > 1.2f && t < 2f);
            _ragdoll!.State = t > 2.5f ? RagdollState.Frozen : RagdollState.Alive;
        }
    }

    /// <summary>Moves the followed target and hands the front to the next camera every half second.</summary>
    private sealed class Switcher : BehaviourComponent
    {
        private VirtualCamera[] _cameras = Array.Empty<VirtualCamera>();
        private Transform? _target;
        private float _clock;
        private int _front;

        protected override void OnStart()
        {
            _cameras = SceneObject.FindAll<VirtualCamera>();
            _target = SceneObject.Find("target")!.Transform;
        }

        protected override void OnUpdate()
        {
            _clock += FrameTime.DeltaTime;
            _target!.Position = new Vector3(MathF.Sin(_clock), _clock % 10f, 0f);
            if (_clock < 0.5f) return;
            _clock -= 0.5f;
            _front = (_front + 1) % _cameras.Length;
            for (var i = 0; i < _cameras.Length; i++) _cameras[i].Priority = i == _front ? 20 : 10;
        }
    }
}
