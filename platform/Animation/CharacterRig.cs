using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Animation;

/// <summary>
/// A procedural figure made of the drawing primitives (a capsule torso, a sphere head, capsule
/// upper and lower arms and legs, sphere hands) built as child objects, and posed in every late
/// update from <see cref="CharacterPoses.Resolve"/> with the animator and ragdoll controller on
/// the same object (the table's rest pose without an animator) and the game's <see cref="Poses"/> table.
/// </summary>
/// <remarks>
/// <para>
/// Local space: the feet stand on the origin, y is up and the figure faces −z, towards a camera
/// in front of it looking along +z, so its left side is +x. It is <see cref="Height"/> units tall.
/// The pose's angles are turns about the z axis as seen from the front: positive body and head
/// tilts turn anticlockwise on screen; a left shoulder at 0 hangs down, at 90 points along +x and
/// at 180 straight up, the right side mirrors it (−x); elbows and knees add to the turn of their
/// upper limb on the same side. Every joint is its own object whose limb hangs along its local −y.
/// </para>
/// <para>
/// The parts are built once, when the component is created live (or by an explicit
/// <see cref="Build"/>, which also works on a template). A copy made by instantiation takes the
/// copied parts over instead of building new ones. Colours are read when the parts are built.
/// Posing only sets joint rotations and the pelvis height: nothing is allocated per frame.
/// </para>
/// </remarks>
public sealed class CharacterRig : BehaviourComponent
{
    /// <summary>Standing height of the figure, from the soles to the top of the head.</summary>
    public const float Height = 1.95f;

    /// <summary>Height of the hip joints above the soles when standing.</summary>
    public const float HipHeight = 0.95f;

    /// <summary>Height of the shoulder joints above the soles when standing.</summary>
    public const float ShoulderHeight = 1.5f;

    /// <summary>Height of the neck joint (the head's pivot) above the soles when standing.</summary>
    public const float NeckHeight = 1.56f;

    private const float HipSpread = 0.12f, ShoulderSpread = 0.25f;
    private const float UpperArm = 0.34f, LowerArm = 0.32f, ArmWidth = 0.13f, HandSize = 0.15f;
    private const float UpperLeg = 0.45f, LowerLeg = 0.45f, LegWidth = 0.17f;
    private const float HeadSize = 0.38f;

    public Color BodyColor = new(0.86f, 0.22f, 0.18f);
    public Color HeadColor = new(0.96f, 0.78f, 0.62f);
    public Color ArmColor = new(0.98f, 0.80f, 0.12f);
    public Color LegColor = new(0.16f, 0.24f, 0.62f);

    /// <summary>
    /// The poses the figure can show and which one each animation state shows: the game's table,
    /// handed in (in data, <c>"Poses": {"asset": "Characters/Poses"}</c>). Without one every joint
    /// stays straight; copies share their template's table.
    /// </summary>
    public CharacterPoseTable? Poses;

    // The joints. Saved fields, so that an instantiated copy points at its own copied parts.
    [SceneField] private Transform? _pelvis;
    [SceneField] private Transform? _neck;
    [SceneField] private Transform? _leftShoulder, _leftElbow, _leftHand;
    [SceneField] private Transform? _rightShoulder, _rightElbow, _rightHand;
    [SceneField] private Transform? _leftHip, _leftKnee, _leftFoot;
    [SceneField] private Transform? _rightHip, _rightKnee, _rightFoot;

    [SceneField] private Animator? _animator;
    [SceneField] private RagdollController? _ragdoll;

    /// <summary>True once the parts exist.</summary>
    public bool IsBuilt => _pelvis is not null;

    /// <summary>The pose applied last (every joint straight before the first).</summary>
    public CharacterPose CurrentPose { get; private set; } = CharacterPose.Neutral;

    /// <summary>The animator the pose comes from; null uses the one on this object, if any.</summary>
    public Animator? Animator
    {
        get => IsAlive(_animator) ? _animator : _animator = GetComponent<Animator>();
        set => _animator = value;
    }

    /// <summary>The ragdoll whose rule the pose passes through; null uses the one on this object, if any.</summary>
    public RagdollController? Ragdoll
    {
        get => IsAlive(_ragdoll) ? _ragdoll : _ragdoll = GetComponent<RagdollController>();
        set => _ragdoll = value;
    }

    /// <summary>The torso's pivot at the hips: it carries the body tilt and the rise.</summary>
    public Transform Pelvis => Part(_pelvis);

    public Transform Neck => Part(_neck);

    public Transform LeftShoulder => Part(_leftShoulder);

    public Transform LeftElbow => Part(_leftElbow);

    /// <summary>The end of the left lower arm (the hand's centre).</summary>
    public Transform LeftHand => Part(_leftHand);

    public Transform RightShoulder => Part(_rightShoulder);

    public Transform RightElbow => Part(_rightElbow);

    public Transform RightHand => Part(_rightHand);

    public Transform LeftHip => Part(_leftHip);

    public Transform LeftKnee => Part(_leftKnee);

    /// <summary>The end of the left lower leg (the sole).</summary>
    public Transform LeftFoot => Part(_leftFoot);

    public Transform RightHip => Part(_rightHip);

    public Transform RightKnee => Part(_rightKnee);

    public Transform RightFoot => Part(_rightFoot);

    private Transform Part(Transform? t) =>
        t ?? throw new InvalidOperationException($"The rig of '{Name}' has not been built yet.");

    protected override void OnCreate()
    {
        if (!IsBuilt) Build();
        ApplyPose(Poses?.RestPose ?? CurrentPose);
    }

    protected override void OnLateUpdate() => ApplyPose(CharacterPoses.Resolve(Animator, Ragdoll, Poses));

    /// <summary>
    /// Builds the parts under this object (templates included: the parts are then templates too).
    /// Does nothing when they exist already.
    /// </summary>
    public void Build()
    {
        if (IsBuilt) return;
        var root = Transform;
        var capsule = MeshPrimitives.Capsule(16, 10);
        var sphere = MeshPrimitives.Sphere(20, 14);
        var body = new Material("Body") { Color = BodyColor };
        var skin = new Material("Skin") { Color = HeadColor };
        var arms = new Material("Arms") { Color = ArmColor };
        var legs = new Material("Legs") { Color = LegColor };

        _pelvis = Joint("Pelvis", root, new Vector3(0f, HipHeight, 0f));
        // The torso runs from just below the hips to the neck.
        const float torsoBottom = -0.06f, torsoTop = NeckHeight - HipHeight + 0.02f;
        Shape("Torso", _pelvis, capsule, body, new Vector3(0f, (torsoBottom + torsoTop) / 2f, 0f),
            new Vector3(0.44f, (torsoTop - torsoBottom) / 2f, 0.28f));

        _neck = Joint("Neck", _pelvis, new Vector3(0f, NeckHeight - HipHeight, 0f));
        Shape("Head", _neck, sphere, skin, new Vector3(0f, HeadSize / 2f + 0.01f, 0f), new Vector3(HeadSize));

        (_leftShoulder, _leftElbow, _leftHand) = Limb("Left", "Shoulder", "Elbow", "Hand", _pelvis,
            new Vector3(ShoulderSpread, ShoulderHeight - HipHeight, 0f), UpperArm, LowerArm, ArmWidth, capsule, arms);
        (_rightShoulder, _rightElbow, _rightHand) = Limb("Right", "Shoulder", "Elbow", "Hand", _pelvis,
            new Vector3(-ShoulderSpread, ShoulderHeight - HipHeight, 0f), UpperArm, LowerArm, ArmWidth, capsule, arms);
        Shape("Hand", _leftHand, sphere, skin, Vector3.Zero, new Vector3(HandSize));
        Shape("Hand", _rightHand, sphere, skin, Vector3.Zero, new Vector3(HandSize));

        (_leftHip, _leftKnee, _leftFoot) = Limb("Left", "Hip", "Knee", "Foot", _pelvis,
            new Vector3(HipSpread, 0f, 0f), UpperLeg, LowerLeg, LegWidth, capsule, legs);
        (_rightHip, _rightKnee, _rightFoot) = Limb("Right", "Hip", "Knee", "Foot", _pelvis,
            new Vector3(-HipSpread, 0f, 0f), UpperLeg, LowerLeg, LegWidth, capsule, legs);
    }

    /// <summary>Sets every joint from <paramref name="pose"/> (see the remarks for the conventions).</summary>
    public void ApplyPose(in CharacterPose pose)
    {
        CurrentPose = pose;
        if (!IsBuilt) return;
        if (JointsInPlace())
        {
            // Every joint hangs below the pelvis: set them all, then mark the pelvis's subtree
            // once, instead of once more for every joint below it.
            var pelvis = _pelvis!;
            pelvis.SetLocalPositionAndRotationUnmarked(new Vector3(0f, HipHeight + pose.Rise * Height, 0f), Turn(pose.Body));
            _neck!.SetLocalRotationUnmarked(Turn(pose.Head));
            _leftShoulder!.SetLocalRotationUnmarked(Turn(pose.LeftShoulder));
            _leftElbow!.SetLocalRotationUnmarked(Turn(pose.LeftElbow));
            _rightShoulder!.SetLocalRotationUnmarked(Turn(-pose.RightShoulder));
            _rightElbow!.SetLocalRotationUnmarked(Turn(-pose.RightElbow));
            _leftHip!.SetLocalRotationUnmarked(Turn(pose.LeftHip));
            _leftKnee!.SetLocalRotationUnmarked(Turn(pose.LeftKnee));
            _rightHip!.SetLocalRotationUnmarked(Turn(-pose.RightHip));
            _rightKnee!.SetLocalRotationUnmarked(Turn(-pose.RightKnee));
            pelvis.MarkChanged();
            return;
        }
        _pelvis!.SetLocalPositionAndRotation(new Vector3(0f, HipHeight + pose.Rise * Height, 0f), Turn(pose.Body));
        _neck!.LocalRotation = Turn(pose.Head);
        _leftShoulder!.LocalRotation = Turn(pose.LeftShoulder);
        _leftElbow!.LocalRotation = Turn(pose.LeftElbow);
        _rightShoulder!.LocalRotation = Turn(-pose.RightShoulder);
        _rightElbow!.LocalRotation = Turn(-pose.RightElbow);
        _leftHip!.LocalRotation = Turn(pose.LeftHip);
        _leftKnee!.LocalRotation = Turn(pose.LeftKnee);
        _rightHip!.LocalRotation = Turn(-pose.RightHip);
        _rightKnee!.LocalRotation = Turn(-pose.RightKnee);
    }

    /// <summary>True while every joint still hangs where the rig built it (code may have moved one elsewhere).</summary>
    private bool JointsInPlace() =>
        _neck!.Parent == _pelvis && _leftShoulder!.Parent == _pelvis && _rightShoulder!.Parent == _pelvis &&
        _leftHip!.Parent == _pelvis && _rightHip!.Parent == _pelvis &&
        _leftElbow!.Parent == _leftShoulder && _rightElbow!.Parent == _rightShoulder &&
        _leftKnee!.Parent == _leftHip && _rightKnee!.Parent == _rightHip;

    /// <summary>A turn about z: positive is anticlockwise seen from the front, carrying −y towards +x.</summary>
    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    private (Transform Upper, Transform Lower, Transform End) Limb(string side, string upperName, string lowerName, string endName,
        Transform parent, Vector3 at, float upperLength, float lowerLength, float width, Mesh mesh, Material material)
    {
        var upper = Joint(side + upperName, parent, at);
        Shape("Upper", upper, mesh, material, new Vector3(0f, -upperLength / 2f, 0f), new Vector3(width, (upperLength + width) / 2f, width));
        var lower = Joint(side + lowerName, upper, new Vector3(0f, -upperLength, 0f));
        Shape("Lower", lower, mesh, material, new Vector3(0f, -lowerLength / 2f, 0f), new Vector3(width * 0.92f, (lowerLength + width) / 2f, width * 0.92f));
        var end = Joint(side + endName, lower, new Vector3(0f, -lowerLength, 0f));
        return (upper, lower, end);
    }

    private Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var t = NewPart(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = localPosition;
        return t;
    }

    private void Shape(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale)
    {
        var part = NewPart(name);
        var t = part.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = localPosition;
        t.LocalScale = scale;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    // A template's parts must be templates as well: live and template objects do not mix.
    private SceneObject NewPart(string name) => SceneObject.Scene is null ? SceneObject.CreateTemplate(name) : new SceneObject(name);
}
