using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// Draws <see cref="Mesh"/> at its object's placement with a material.
/// </summary>
/// <remarks>
/// <see cref="SharedMaterial"/> may be shared by many renderers. Reading <see cref="Material"/>
/// gives this renderer a copy of its own the first time (changes to it show here only);
/// <see cref="ColorOverride"/> changes the colour drawn here without touching either material.
/// </remarks>
public sealed class MeshRenderer : BehaviourComponent
{
    /// <summary>The geometry drawn; nothing is drawn without one.</summary>
    public Mesh? Mesh;

    [SceneField] private Material? _sharedMaterial;
    private Material? _ownMaterial;
    [SceneField] private Color? _colorOverride;

    /// <summary>The material as given, possibly shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => _sharedMaterial ??= new Material("Default");
        set
        {
            _sharedMaterial = value ?? throw new ArgumentNullException(nameof(value));
            _ownMaterial = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first access.</summary>
    public Material Material
    {
        get => _ownMaterial ??= new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
        set => _ownMaterial = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once this renderer draws with a material of its own.</summary>
    public bool HasOwnMaterial => _ownMaterial is not null;

    /// <summary>The material drawn: the own copy if one was made, else the shared one.</summary>
    public Material DrawMaterial => _ownMaterial ?? SharedMaterial;

    /// <summary>A colour for this renderer only, in place of the material's; null uses the material's.</summary>
    public Color? ColorOverride
    {
        get => _colorOverride;
        set => _colorOverride = value;
    }

    /// <summary>The colour drawn: the override, else the drawn material's colour.</summary>
    public Color DrawColor => _colorOverride ?? DrawMaterial.Color;

    protected internal override void CopyFrom(Component source, InstantiationMap map)
    {
        base.CopyFrom(source, map);
        // A copy with an own material gets its own copy of it, not a second reference.
        if (source is MeshRenderer { _ownMaterial: { } own }) _ownMaterial = new Material(own);
    }

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);
}
