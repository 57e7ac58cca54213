using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;

namespace Boardburst.PrefsCrashChild;

/// <summary>
/// Sets several keys from the same frame number every frame, so that a file holding values of
/// two different frames (a torn or mixed write) can be told from a whole one.
/// </summary>
internal sealed class FrameWriter : BehaviourComponent
{
    public int Frame;

    protected override void OnUpdate()
    {
        Frame++;
        PreferenceStore.SetInt("frame", Frame);
        PreferenceStore.SetInt("a", Frame);
        PreferenceStore.SetFloat("b", Frame * 0.5f);
        PreferenceStore.SetInt("c", -Frame);
        PreferenceStore.SetFloat("d", Frame / 3f);
    }
}
