using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

/// <summary>The upgrade effects: the mass upgrade plays the jumper's, the parachute upgrade the flyer's.</summary>
public sealed class GameEff : BehaviourComponent
{
    public ParticleBurst? jumpManEff;
    public ParticleBurst? reboundManEff;
}
