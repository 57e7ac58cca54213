using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

/// <summary>
/// A behaviour that writes every lifecycle step it receives into one journal. The journal is
/// static so that the steps that run inside AddComponent are recorded too; tests run one at a time.
/// </summary>
public class Recorder : BehaviourComponent
{
    public static readonly List<string> Journal = new();

    public string Label = "";

    private string Who => Label.Length > 0 ? Label : Name;

    protected void Note(string step) => Journal.Add($"{Who}.{step}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnFixedUpdate() => Note("fixed");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}
