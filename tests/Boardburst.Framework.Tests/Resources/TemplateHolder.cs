using Boardburst.Platform.SceneGraph;

namespace Boardburst.Framework.Tests.Resources;

/// <summary>A component whose fields refer to other templates, so that one bundle depends on others.</summary>
public sealed class TemplateHolder : BehaviourComponent
{
    public string label = "";
    public SceneObject? first;
    public SceneObject? second;
}
