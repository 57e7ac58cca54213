/*
 * Declares the component and value types that the data tests attach to scene objects, write out as
 * JSON and read back. DataTestSpinner holds public fields of many types beside two private ones,
 * which tests see through properties. DataTestMarker gives references something to point at.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Data;

public enum DataTestMode
{
    Idle,
    Spin,
    Bounce,
}

/// <summary>A plain value written inline as an object.</summary>
public sealed class DataTestSettings
{
    public float gain = 1f;
    public List<string> tags = new();
}

/// <summary>A behaviour with one field of every kind data files can set.</summary>
public sealed class DataTestSpinner : BehaviourComponent
{
    public float speed;
    public int count;
    public long big;
    public double precise;
    public string label = "";
    public bool on;
    public Vector3 axis;
    public Vector2 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public DataTestMode mode;
    public int? maybe;
    public List<float> steps = new();
    public int[] ids = Array.Empty<int>();
    public SceneObject? target;
    public Transform? pivot;
    public DataTestMarker? marker;
    public Component? anyComponent;
    public SceneObject? coin;
    public TextAsset? notes;
    public DataTestSettings? settings;
    public List<DataTestMarker?> markers = new();
    public Action? callback;

    [SceneField] private float _hidden;
    /// <summary>
    /// Has no SceneField tag, unlike _hidden, and starts at 7 rather than the float default, so an
    /// overwritten value would show through NotSaved.
    /// </summary>
    private float _notSaved = 7f;

    public float Hidden
    {
        get => _hidden;
        set => _hidden = value;
    }

    public float NotSaved => _notSaved;

    /// <summary>
    /// Counts OnCreate calls, so a test can check that a copy was created exactly once.
    /// </summary>
    public int CreateCount { get; private set; }

    protected override void OnCreate() => CreateCount++;
}

public sealed class DataTestMarker : Component
{
    public int id;
}
