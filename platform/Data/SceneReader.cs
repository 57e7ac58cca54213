/*
 * Builds a tree of template objects from parsed data in two passes. ReadObject creates objects,
 * their transforms and components recursively, while ReadComponent queues the "fields" nodes in
 * _pending. Once the tree is complete, ReadTemplate or ReadScene stores the roots and calls
 * ApplyFields, which converts the queued values and sets them by reflection. The state gathered on
 * the way is not reset, so use a new reader for each file. ReadValue is a separate entry that
 * converts a single value without any tree.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Data;

/// <summary>
/// Builds templates from parsed data. Objects and components are made first, then fields are
/// set, so a reference may point anywhere in the file.
/// </summary>
internal sealed partial class SceneReader
{
    /// <summary>
    /// The full set of members allowed on a scene object; a name missing here is refused, so a new
    /// member must be added here as well as read in ReadObject.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] ReferenceKeys = { "ref", "asset", "component", "index" };

    private readonly string _file;
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// Filled in file order while the tree is built and walked once by ApplyFields. The kind is
    /// kept as written, for error messages.
    /// </summary>
    private readonly List<(Component Component, DataNode Fields, string Kind)> _pending = new();
    /// <summary>
    /// Empty until the whole tree exists; paths in references start from here.
    /// </summary>
    private IReadOnlyList<SceneObject> _roots = Array.Empty<SceneObject>();
    /// <summary>
    /// Decides how paths start: with a root's name in a scene, below the single root in a template.
    /// </summary>
    private bool _isScene;

    public SceneReader(string file, IAssetResolver? assets)
    {
        _file = file;
        _assets = assets;
    }

    public SceneObject ReadTemplate(DataNode node)
    {
        if (node.Kind != DataNodeKind.Object)
            throw Error(node, $"expected an object (a scene object with \"name\", \"components\" and \"children\"), found {node.Describe()}");
        var root = ReadObject(node, null);
        // Must be set before ApplyFields, whose references search _roots.
        _roots = new[] { root };
        ApplyFields();
        return root;
    }

    public IReadOnlyList<SceneObject> ReadScene(DataNode node)
    {
        _isScene = true;
        if (node.Kind != DataNodeKind.Object)
            throw Error(node, $"expected a scene: an object {{\"roots\": [...]}}, found {node.Describe()}");
        foreach (var m in node.Members!)
            if (m.Key != "roots")
                throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} in a scene; expected \"roots\"");
        var list = node.Get("roots") ?? throw Error(node, "expected \"roots\": a list of scene objects");
        if (list.Kind != DataNodeKind.Array) throw Error(list, $"expected \"roots\" to be a list of scene objects, found {list.Describe()}");
        var roots = new List<SceneObject>();
        foreach (var item in list.Items!)
        {
            if (item.Kind != DataNodeKind.Object) throw Error(item, $"expected a scene object, found {item.Describe()}");
            roots.Add(ReadObject(item, null));
        }
        // An empty "roots" list is valid and gives an empty result. As above, the roots must be in
        // place before fields are applied.
        _roots = roots;
        ApplyFields();
        return roots;
    }

    /// <summary>
    /// Reads <paramref name="node"/> as a value of <paramref name="type"/> by the rules for component
    /// fields (asset readers use it for their own files); <paramref name="what"/> names it in errors.
    /// </summary>
    public object? ReadValue(DataNode node, Type type, string what) => Convert(node, type, what, 0);

    /// <summary>
    /// The caller must have checked that the node is an object. The new object is attached to its
    /// parent here, so the result matters only for a root.
    /// </summary>
    private SceneObject ReadObject(DataNode node, SceneObject? parent)
    {
        foreach (var m in node.Members!)
            if (Array.IndexOf(ObjectKeys, m.Key) < 0)
                throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} on a scene object; {(DataTypes.Suggest(m.Key, ObjectKeys) is { } hint ? $"did you mean \"{hint}\"? " : "")}expected one of {string.Join(", ", ObjectKeys.Select(k => '"' + k + '"'))}");

        var nameNode = node.Get("name") ?? throw Error(node, "expected a \"name\" for this scene object");
        var obj = SceneObject.CreateTemplate(String(nameNode, "the name"));
        // Parented before position, rotation and scale are read, and those are written as local
        // values, so they are relative to the parent.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);

        if (node.Get("active") is { } active) obj.SetActive(Bool(active, "\"active\""));
        if (node.Get("layer") is { } layer)
        {
            // A layer by number, or by a name from the project's tags-and-layers list.
            if (layer.Kind == DataNodeKind.String)
            {
                var names = Settings.ProjectSettings.TagsAndLayers;
                var named = names.NameToLayer(layer.Text!);
                // A negative result means that no layer has this name; it becomes an error instead
                // of being stored.
                obj.Layer = named >= 0
                    ? named
                    : throw Error(layer, $"unknown layer \"{layer.Text}\" for \"layer\"; expected a whole number 0 to 31 or one of the named layers: {names.DescribeNamedLayers()}");
            }
            else
            {
                obj.Layer = (int)Integer(layer, "\"layer\"", 0, 31);
            }
        }
        if (node.Get("tag") is { } tag) obj.Tag = String(tag, "\"tag\"");
        // Null cannot come back for a vector or quaternion, since Convert refuses null for value
        // types; the cast relies on that.
        if (node.Get("position") is { } position) obj.Transform.LocalPosition = (Vector3)Convert(position, typeof(Vector3), "\"position\"", 0)!;
        if (node.Get("rotation") is { } rotation) obj.Transform.LocalRotation = (Quaternion)Convert(rotation, typeof(Quaternion), "\"rotation\"", 0)!;
        if (node.Get("scale") is { } scale) obj.Transform.LocalScale = (Vector3)Convert(scale, typeof(Vector3), "\"scale\"", 0)!;

        if (node.Get("components") is { } components)
        {
            if (components.Kind != DataNodeKind.Array) throw Error(components, $"expected \"components\" to be a list, found {components.Describe()}");
            // An object's components are made before its children, so _pending holds a parent's
            // fields ahead of those of its descendants.
            foreach (var c in components.Items!) ReadComponent(c, obj);
        }
        if (node.Get("children") is { } children)
        {
            if (children.Kind != DataNodeKind.Array) throw Error(children, $"expected \"children\" to be a list of scene objects, found {children.Describe()}");
            foreach (var child in children.Items!)
            {
                if (child.Kind != DataNodeKind.Object) throw Error(child, $"expected a scene object, found {child.Describe()}");
                ReadObject(child, obj);
            }
        }
        return obj;
    }

    /// <summary>
    /// Creates the component and sets its switch at once, but leaves its fields for later, because
    /// they may refer to objects not yet read.
    /// </summary>
    private void ReadComponent(DataNode node, SceneObject obj)
    {
        if (node.Kind != DataNodeKind.Object)
            throw Error(node, $"expected a component {{\"kind\": \"TypeName\", \"fields\": {{...}}}}, found {node.Describe()}");
        foreach (var m in node.Members!)
            if (m.Key is not ("kind" or "enabled" or "fields"))
                throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} on a component; expected \"kind\", \"enabled\" and \"fields\" (the component's own fields go inside \"fields\")");
        var kindNode = node.Get("kind") ?? throw Error(node, "expected the component's \"kind\" (its type name)");
        var kind = String(kindNode, "the component \"kind\"");
        // The transform comes with the object, so listing it would ask for a second one.
        if (kind == nameof(Transform))
            throw Error(kindNode, "the transform is not listed among the components; set \"position\", \"rotation\" and \"scale\" on the object");
        if (!ComponentKinds.TryResolve(kind, out var type, out var problem))
            throw Error(kindNode, problem);
        Component component;
        try
        {
            component = obj.AddComponent(type);
        }
        catch (Exception e) when (e is not DataFileException)
        {
            // The message comes from the unwrapped cause, because reflection hides a constructor's
            // own error behind a general one; the full exception is kept as the inner one.
            throw new DataFileException(_file, kindNode.Line, $"the component \"{kind}\" could not be created: {Inner(e).Message}", e);
        }
        if (node.Get("enabled") is { } enabled)
        {
            // The switch exists only on BehaviourComponent, so "enabled" on another component is
            // an error even when it is true.
            if (component is not BehaviourComponent behaviour)
                throw Error(enabled, $"the component \"{kind}\" has no on/off switch; \"enabled\" applies to behaviours");
            behaviour.Enabled = Bool(enabled, "\"enabled\"");
        }
        var fields = node.Get("fields");
        if (fields is not null)
        {
            if (fields.Kind != DataNodeKind.Object) throw Error(fields, $"expected \"fields\" to be an object of field names and values, found {fields.Describe()}");
            // Components without "fields" are not queued and keep the values they were created
            // with.
            _pending.Add((component, fields, kind));
        }
    }

    /// <summary>
    /// Runs once the tree is complete, so a field of the first object can refer to the last. The
    /// first bad field throws, which ends the whole read.
    /// </summary>
    private void ApplyFields()
    {
        foreach (var (component, fields, kind) in _pending)
        {
            var saved = DataFields.ForComponent(component.GetType());
            foreach (var m in fields.Members!)
            {
                var field = saved.Find(m.Key);
                if (field is null)
                {
                    // A close match is offered alone; the full list of names appears only when
                    // there is none.
                    var hint = DataTypes.Suggest(m.Key, saved.Names);
                    var expected = saved.Fields.Count == 0 ? "it has no fields that data files set" :
                        hint is not null ? $"did you mean \"{hint}\"?" :
                        $"expected one of {string.Join(", ", saved.Names.Select(f => '"' + f + '"'))}";
                    throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} on the component \"{kind}\"; {expected}");
                }
                var what = $"the field {DataTypes.Quote(m.Key)} of \"{kind}\"";
                // Tested before Convert, which would let null through for any reference type, even
                // one that data files cannot set.
                if (!DataTypes.IsSupported(field.FieldType))
                    throw Error(m.Value, $"{what} has the type {field.FieldType.Name}, which data files cannot set");
                var value = Convert(m.Value, field.FieldType, what, 0);
                try
                {
                    // Only failures of the reflection call itself are caught and given the field's
                    // line; other exceptions pass unchanged.
                    field.SetValue(component, value);
                }
                catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException)
                {
                    throw new DataFileException(_file, m.Value.Line, $"{what} could not be set: {e.Message}", e);
                }
            }
        }
    }

    // ---- small readers ----

    private string String(DataNode n, string what) =>
        n.Kind == DataNodeKind.String ? n.Text! : throw Error(n, $"expected a string for {what}, found {n.Describe()}");

    private bool Bool(DataNode n, string what) =>
        n.Kind == DataNodeKind.Bool ? n.Bool : throw Error(n, $"expected true or false for {what}, found {n.Describe()}");

    /// <summary>
    /// Takes digits with an optional sign, so 3.0 is refused here although an integer field accepts
    /// it. Both limits are included: a layer may be 0 or 31, and 32 is an error.
    /// </summary>
    private long Integer(DataNode n, string what, long min, long max)
    {
        if (n.Kind != DataNodeKind.Number || !long.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw Error(n, $"expected a whole number for {what}, found {n.Describe()}");
        if (v < min || v > max) throw Error(n, $"expected {what} in {min}..{max}, found {v}");
        return v;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// expressions and the compiler sees that the path ends.
    /// </summary>
    private DataFileException Error(DataNode n, string problem) => new(_file, n.Line, problem);

    /// <summary>
    /// Removes one layer of reflection wrapping, if there is one; other exceptions come back as
    /// they are.
    /// </summary>
    private static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}
