using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;

/// <summary>A starting pose saved when the level starts and put back before every attempt.</summary>
public sealed class RecoverTransInfo
{
    /// <summary>Every saved pose, in the order saved. Cleared when the engine stops.</summary>
    public static readonly OrderedDictionary<Transform, RecoverTransInfo> allRecoverInfoes = new();

    public Vector3 transformPos;
    public Quaternion transformRotate;

    /// <summary>All zero unless the pose was saved with its local rotation.</summary>
    public Quaternion transformLocalRotate;

    static RecoverTransInfo() => Engine.Stopped += allRecoverInfoes.Clear;

    public void InitializeInfo(Vector3 transformPos, Quaternion transformRotate, Quaternion transformLocalRotate = default)
    {
        this.transformPos = transformPos;
        this.transformRotate = transformRotate;
        this.transformLocalRotate = transformLocalRotate;
    }

    /// <exception cref="KeyNotFoundException">The transform was never saved.</exception>
    public static RecoverTransInfo GetOriginTransInfo(Transform transform) => allRecoverInfoes[transform];
}
