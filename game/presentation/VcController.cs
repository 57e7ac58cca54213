using Boardburst.Platform.Cameras;
using Boardburst.Platform.Devices;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// Switches between the level's two virtual cameras: the default one, and the one that
/// follows the climb. The enabled camera with the higher priority drives the main camera.
/// </summary>
public sealed class VcController
{
    private VirtualCamera _defaultVc = null!;
    private VirtualCamera _upMovementVc = null!;
    public int defaultPriority = 10;

    public VirtualCamera DefaultVc => _defaultVc;

    public VirtualCamera UpMovementVc => _upMovementVc;

    public void Initialize(Transform vcGather)
    {
        _defaultVc = Find(vcGather, "DefaultVc");
        _upMovementVc = Find(vcGather, "ReboundUpVc");
        ReselutionAdapter();
    }

    /// <summary>Sets both lenses from the screen's aspect: the wide iPad-like shapes get 65°, the tall phone 90°, others 80°.</summary>
    public void ReselutionAdapter()
    {
        var fov = FieldOfViewFor(Screen.Width, Screen.Height);
        _defaultVc.FieldOfView = fov;
        _upMovementVc.FieldOfView = fov;
    }

    /// <summary>The lens for a screen of that size; the aspects are compared exactly, as 32-bit floats.</summary>
    public static float FieldOfViewFor(int width, int height)
    {
        var aspect = (float)width / height;
        if (aspect == 0.8f || aspect == 0.74963397f) return 65f;
        if (aspect == 0.46205357f) return 90f;
        return 80f;
    }

    public void ToggleVc(VCType type)
    {
        switch (type)
        {
            case VCType.upMovementVc:
                _upMovementVc.Priority = defaultPriority + 1;
                _defaultVc.Priority = defaultPriority;
                break;
            case VCType.defaultVc:
                _defaultVc.Priority = defaultPriority + 1;
                _upMovementVc.Priority = defaultPriority;
                break;
        }
    }

    /// <summary>Switches both off: the main camera stays where they left it.</summary>
    public void GetRidOfVc()
    {
        _defaultVc.SceneObject.SetActive(false);
        _upMovementVc.SceneObject.SetActive(false);
    }

    public void OpenVcControl()
    {
        ToggleVc(VCType.defaultVc);
        _defaultVc.SceneObject.SetActive(true);
        _upMovementVc.SceneObject.SetActive(true);
    }

    private static VirtualCamera Find(Transform gather, string name) =>
        gather.Find(name)?.SceneObject.GetComponent<VirtualCamera>()
        ?? throw new InvalidOperationException($"The level has no virtual camera \"{name}\" under \"{gather.SceneObject.Name}\".");
}
