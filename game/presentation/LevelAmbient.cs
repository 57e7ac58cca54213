using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

/// <summary>The level's ambient light, set when the level loads (the light itself is a setting of the renderer, not an object).</summary>
public sealed class LevelAmbient : BehaviourComponent
{
    public Color ambient = RenderSettings.DefaultAmbient;

    protected override void OnCreate() => RenderSettings.Ambient = ambient;
}
