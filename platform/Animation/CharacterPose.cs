namespace Boardburst.Platform.Animation;

/// <summary>
/// Joint angles of the stick-figure rig, in degrees, seen from the front, and the name of the
/// pose they come from (the names are the game's, in its pose table).
/// </summary>
/// <remarks>
/// <see cref="Body"/> tilts the torso from upright (positive: anticlockwise on screen, which for a
/// figure facing the viewer leans it towards its right) and <see cref="Head"/> tilts the head on
/// the torso the same way.
/// Shoulders and hips are raised outwards from hanging straight down: 0 along the body, 90 out
/// to the side, 180 straight up; the right side mirrors the left, so equal numbers make a
/// symmetric pose. Elbows and knees bend the lower limb further outwards from the upper one (0 is
/// straight). <see cref="Rise"/> lifts the whole figure, in body heights.
/// </remarks>
public readonly record struct CharacterPose(
    string Name,
    float Body,
    float Head,
    float LeftShoulder,
    float LeftElbow,
    float RightShoulder,
    float RightElbow,
    float LeftHip,
    float LeftKnee,
    float RightHip,
    float RightKnee,
    float Rise = 0f)
{
    /// <summary>Every joint straight, arms and legs hanging: what a rig shows without a pose table.</summary>
    public static readonly CharacterPose Neutral = new("", 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);

    /// <summary>Blends every angle; the name is the nearer end's.</summary>
    public static CharacterPose Lerp(in CharacterPose a, in CharacterPose b, float t)
    {
        float L(float x, float y) => x + (y - x) * t;
        return new CharacterPose(
            t < 0.5f ? a.Name : b.Name,
            L(a.Body, b.Body), L(a.Head, b.Head),
            L(a.LeftShoulder, b.LeftShoulder), L(a.LeftElbow, b.LeftElbow),
            L(a.RightShoulder, b.RightShoulder), L(a.RightElbow, b.RightElbow),
            L(a.LeftHip, b.LeftHip), L(a.LeftKnee, b.LeftKnee),
            L(a.RightHip, b.RightHip), L(a.RightKnee, b.RightKnee),
            L(a.Rise, b.Rise));
    }
}
