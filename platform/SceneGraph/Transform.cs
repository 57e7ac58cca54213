using System.Numerics;
using Boardburst.Platform.Maths;

namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and
/// the ordered list of its children.
/// </summary>
/// <remarks>
/// World coordinates are left-handed: +x right, +y up, +z away from the viewer. Matrices follow
/// System.Numerics (row vectors): world = local × parent's world. Euler angles are in degrees,
/// applied z first, then x, then y, and read back in [0, 360).
/// </remarks>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    // The world rotation is asked for far more often than it changes (every spin, follow and
    // turn reads it), and without the cache each read multiplies up the whole parent chain.
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _rotationDirty = true;

    /// <summary>Counts every change of placement in this transform or an ancestor; cheap change detection for followers.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// How many physics members (colliders following this transform, rigid bodies simulating it)
    /// watch this transform's placement.
    /// </summary>
    internal int PhysicsWatchers;

    /// <summary>
    /// Counts every change of placement of a transform that physics watches: lets the physics skip
    /// its scan of its members when none of them moved (whatever else moved).
    /// </summary>
    internal static long WatchedVersion;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The children as the list itself, so that engine walks enumerate without allocating.</summary>
    internal List<Transform> ChildList => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_rotationDirty)
            {
                _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            return _worldRotation;
        }
        set
        {
            var v = Quaternion.Normalize(value);
            _localRotation = _parent is null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_inverseDirty || _worldDirty)
            {
                // A zero scale makes the matrix singular; fall back to ignoring the placement rather than NaNs.
                _worldToLocal = Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Sets the local rotation without marking anything changed yet: for a caller that sets
    /// several transforms of one subtree and then marks the subtree's top once
    /// (<see cref="MarkChanged"/>), as setting <see cref="LocalRotation"/> on each would.
    /// </summary>
    internal void SetLocalRotationUnmarked(Quaternion rotation) => _localRotation = Quaternion.Normalize(rotation);

    /// <summary><see cref="SetLocalPositionAndRotation"/> without marking anything changed yet (see <see cref="SetLocalRotationUnmarked"/>).</summary>
    internal void SetLocalPositionAndRotationUnmarked(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Marks this transform and everything below it as moved.</summary>
    internal void MarkChanged() => MarkDirty();

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // As the two setters one after the other (neither reads this transform's own cached
        // values), with the children marked once.
        var v = Quaternion.Normalize(rotation);
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = v;
        }
        else
        {
            _localPosition = Vector3.Transform(position, _parent.WorldToLocalMatrix);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
        }
        MarkDirty();
    }

    /// <summary>Local point → world point (position, rotation and scale applied).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>World point → local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Local direction → world direction (rotation only; length kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Local vector → world vector (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Moves by <paramref name="translation"/>, in the transform's own axes (no scale) or in world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles in degrees about the own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) =>
        ApplyRotation(EulerAngles.ToQuaternion(eulerDegrees), relativeTo);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in own or world axes.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        ApplyRotation(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f), relativeTo);
    }

    /// <summary>Rotates about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that <see cref="Forward"/> points at <paramref name="target"/> with up near <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = EulerAngles.LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    private void ApplyRotation(Quaternion q, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>
    /// Makes <paramref name="parent"/> the parent (null: a root of the scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            for (var t = parent; t is not null; t = t._parent)
            {
                if (ReferenceEquals(t, this))
                    throw new InvalidOperationException($"Cannot make '{parent.Name}' the parent of '{Name}': it is inside '{Name}'.");
            }
            if (!ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene) && (parent.SceneObject.Scene is null || SceneObject.Scene is null))
                throw new InvalidOperationException($"Cannot parent '{Name}' under '{parent.Name}': a template and a live object cannot be mixed; instantiate the template instead.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        DetachFromParent();
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene))
                SceneObject.MoveToScene(parent.SceneObject.Scene!);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : Vector3.Transform(position, parent.WorldToLocalMatrix);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }
        MarkDirty();
        SceneObject.OnHierarchyChanged();
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-20f ? a : a / b;

    private void DetachFromParent()
    {
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = null;
    }

    /// <summary>Index among the siblings (or among the scene's roots for a root).</summary>
    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
        set
        {
            if (_parent is not null)
            {
                _parent._children.Remove(this);
                _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            }
            else
            {
                SceneObject.Scene?.MoveRoot(SceneObject, value);
            }
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a name path such as "Panel/Button"; each part names a direct child.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Walked part by part over the path itself: a lookup on every strike allocates nothing.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (part.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree (self excluded) for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Moves a transform that was parented before going live; keeps child order.</summary>
    internal void AdoptChildForCopy(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.MarkDirty();
    }

    internal void RemoveFromParentForDestroy() => DetachFromParent();

    private void MarkDirty()
    {
        Version++;
        if (PhysicsWatchers != 0) WatchedVersion++;
        if (_worldDirty && _rotationDirty && _children.Count == 0) return;
        _worldDirty = true;
        _rotationDirty = true;
        _inverseDirty = true;
        foreach (var child in _children)
            child.MarkDirty();
    }

    protected internal override void CopyFrom(Component source, InstantiationMap map)
    {
        var s = (Transform)source;
        _localPosition = s._localPosition;
        _localRotation = s._localRotation;
        _localScale = s._localScale;
        MarkDirty();
    }
}
