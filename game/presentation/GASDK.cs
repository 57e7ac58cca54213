using Boardburst.Platform.Devices;
using Boardburst.Platform.SceneGraph;

/// <summary>Starts the analytics before the first frame; the game sends no events of its own.</summary>
public sealed class GASDK : BehaviourComponent
{
    protected override void OnStart() => Analytics.Start();
}
