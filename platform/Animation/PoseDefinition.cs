namespace Boardburst.Platform.Animation;

/// <summary>
/// A named pose as data: every joint of <see cref="CharacterPose"/> as a <see cref="PoseAngle"/>
/// over the animator's cycle (0..1). Joints left at their default stay at 0.
/// </summary>
public sealed record PoseDefinition(string Name)
{
    private const float Tau = 2f * MathF.PI;

    public PoseAngle Body { get; init; }
    public PoseAngle Head { get; init; }
    public PoseAngle LeftShoulder { get; init; }
    public PoseAngle LeftElbow { get; init; }
    public PoseAngle RightShoulder { get; init; }
    public PoseAngle RightElbow { get; init; }
    public PoseAngle LeftHip { get; init; }
    public PoseAngle LeftKnee { get; init; }
    public PoseAngle RightHip { get; init; }
    public PoseAngle RightKnee { get; init; }

    /// <summary>Lifts the whole figure, in body heights.</summary>
    public PoseAngle Rise { get; init; }

    /// <summary>The joint angles at <paramref name="cycle"/> (wrapped into 0..1; not a number counts as 0).</summary>
    public CharacterPose Evaluate(float cycle)
    {
        if (!float.IsFinite(cycle)) cycle = 0f;
        cycle -= MathF.Floor(cycle);
        var s = MathF.Sin(cycle * Tau);
        var s2 = MathF.Sin(cycle * 2f * Tau);
        return new CharacterPose(Name,
            Body.At(s, s2), Head.At(s, s2),
            LeftShoulder.At(s, s2), LeftElbow.At(s, s2), RightShoulder.At(s, s2), RightElbow.At(s, s2),
            LeftHip.At(s, s2), LeftKnee.At(s, s2), RightHip.At(s, s2), RightKnee.At(s, s2),
            Rise.At(s, s2));
    }
}
