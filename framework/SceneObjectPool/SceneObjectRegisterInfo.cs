namespace Torvex;

/// <summary>The template path registered for one wrapper class of the scene-object pools.</summary>
public sealed class SceneObjectRegisterInfo : IReference
{
    /// <summary>Path of the object template in the built-in resource folder.</summary>
    public string resPath = null!;

    public SceneObjectRegisterInfo InitInfo(string resPath)
    {
        this.resPath = resPath;
        return this;
    }

    public void ClearRef() => resPath = null!;
}
