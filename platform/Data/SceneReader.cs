using System.Globalization;
using System.Numerics;
using System.Reflection;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Data;

/// <summary>
/// Builds templates from parsed data. Objects and components are made first, then fields are
/// set, so a reference may point anywhere in the file.
/// </summary>
internal sealed class SceneReader
{
    private static readonly string[] ObjectKeys = { "name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] ReferenceKeys = { "ref", "asset", "component", "index" };

    private readonly string _file;
    private readonly IAssetResolver? _assets;
    private readonly List<(Component Component, DataNode Fields, string Kind)> _pending = new();
    private IReadOnlyList<SceneObject> _roots = Array.Empty<SceneObject>();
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
        _roots = roots;
        ApplyFields();
        return roots;
    }

    /// <summary>
    /// Reads <paramref name="node"/> as a value of <paramref name="type"/> by the rules for component
    /// fields (asset readers use it for their own files); <paramref name="what"/> names it in errors.
    /// </summary>
    public object? ReadValue(DataNode node, Type type, string what) => Convert(node, type, what, 0);

    private SceneObject ReadObject(DataNode node, SceneObject? parent)
    {
        foreach (var m in node.Members!)
            if (Array.IndexOf(ObjectKeys, m.Key) < 0)
                throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} on a scene object; {(DataTypes.Suggest(m.Key, ObjectKeys) is { } hint ? $"did you mean \"{hint}\"? " : "")}expected one of {string.Join(", ", ObjectKeys.Select(k => '"' + k + '"'))}");

        var nameNode = node.Get("name") ?? throw Error(node, "expected a \"name\" for this scene object");
        var obj = SceneObject.CreateTemplate(String(nameNode, "the name"));
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);

        if (node.Get("active") is { } active) obj.SetActive(Bool(active, "\"active\""));
        if (node.Get("layer") is { } layer)
        {
            // A layer by number, or by a name from the project's tags-and-layers list.
            if (layer.Kind == DataNodeKind.String)
            {
                var names = Settings.ProjectSettings.TagsAndLayers;
                var named = names.NameToLayer(layer.Text!);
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
        if (node.Get("position") is { } position) obj.Transform.LocalPosition = (Vector3)Convert(position, typeof(Vector3), "\"position\"", 0)!;
        if (node.Get("rotation") is { } rotation) obj.Transform.LocalRotation = (Quaternion)Convert(rotation, typeof(Quaternion), "\"rotation\"", 0)!;
        if (node.Get("scale") is { } scale) obj.Transform.LocalScale = (Vector3)Convert(scale, typeof(Vector3), "\"scale\"", 0)!;

        if (node.Get("components") is { } components)
        {
            if (components.Kind != DataNodeKind.Array) throw Error(components, $"expected \"components\" to be a list, found {components.Describe()}");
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

    private void ReadComponent(DataNode node, SceneObject obj)
    {
        if (node.Kind != DataNodeKind.Object)
            throw Error(node, $"expected a component {{\"kind\": \"TypeName\", \"fields\": {{...}}}}, found {node.Describe()}");
        foreach (var m in node.Members!)
            if (m.Key is not ("kind" or "enabled" or "fields"))
                throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} on a component; expected \"kind\", \"enabled\" and \"fields\" (the component's own fields go inside \"fields\")");
        var kindNode = node.Get("kind") ?? throw Error(node, "expected the component's \"kind\" (its type name)");
        var kind = String(kindNode, "the component \"kind\"");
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
            throw new DataFileException(_file, kindNode.Line, $"the component \"{kind}\" could not be created: {Inner(e).Message}", e);
        }
        if (node.Get("enabled") is { } enabled)
        {
            if (component is not BehaviourComponent behaviour)
                throw Error(enabled, $"the component \"{kind}\" has no on/off switch; \"enabled\" applies to behaviours");
            behaviour.Enabled = Bool(enabled, "\"enabled\"");
        }
        var fields = node.Get("fields");
        if (fields is not null)
        {
            if (fields.Kind != DataNodeKind.Object) throw Error(fields, $"expected \"fields\" to be an object of field names and values, found {fields.Describe()}");
            _pending.Add((component, fields, kind));
        }
    }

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
                    var hint = DataTypes.Suggest(m.Key, saved.Names);
                    var expected = saved.Fields.Count == 0 ? "it has no fields that data files set" :
                        hint is not null ? $"did you mean \"{hint}\"?" :
                        $"expected one of {string.Join(", ", saved.Names.Select(f => '"' + f + '"'))}";
                    throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} on the component \"{kind}\"; {expected}");
                }
                var what = $"the field {DataTypes.Quote(m.Key)} of \"{kind}\"";
                if (!DataTypes.IsSupported(field.FieldType))
                    throw Error(m.Value, $"{what} has the type {field.FieldType.Name}, which data files cannot set");
                var value = Convert(m.Value, field.FieldType, what, 0);
                try
                {
                    field.SetValue(component, value);
                }
                catch (Exception e) when (e is ArgumentException or FieldAccessException or TargetException)
                {
                    throw new DataFileException(_file, m.Value.Line, $"{what} could not be set: {e.Message}", e);
                }
            }
        }
    }

    // ---- values ----

    private object? Convert(DataNode n, Type t, string what, int depth)
    {
        if (depth > DataTypes.MaxNesting) throw Error(n, $"{what}: values are nested too deeply");
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
            return n.Kind == DataNodeKind.Null ? null : Convert(n, underlying, what, depth);
        if (n.Kind == DataNodeKind.Null)
        {
            if (!t.IsValueType) return null;
            throw WrongKind(n, t, what);
        }
        if (t == typeof(string)) return n.Kind == DataNodeKind.String ? n.Text : throw WrongKind(n, t, what);
        if (t == typeof(bool)) return n.Kind == DataNodeKind.Bool ? n.Bool : throw WrongKind(n, t, what);
        if (DataTypes.IsInteger(t)) return ConvertInteger(n, t, what);
        if (DataTypes.IsReal(t)) return ConvertReal(n, t, what);
        if (t.IsEnum) return ConvertEnum(n, t, what);
        if (t == typeof(Vector2)) { var v = Floats(n, t, what, "xy"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = Floats(n, t, what, "xyz"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = Floats(n, t, what, "xyzw"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) return ConvertRotation(n, what);
        if (t == typeof(Color)) return ConvertColor(n, what);
        if (t == typeof(Rendering.Mesh) && PrimitiveMeshes.IsPrimitive(n)) return PrimitiveMeshes.Read(n, _file, what);
        if (DataTypes.IsReference(t)) return ResolveReference(n, t, what);
        if (t.IsArray)
        {
            var element = t.GetElementType()!;
            if (n.Kind != DataNodeKind.Array) throw WrongKind(n, t, what);
            var array = Array.CreateInstance(element, n.Items!.Count);
            for (var i = 0; i < n.Items.Count; i++)
                array.SetValue(Convert(n.Items[i], element, $"{what}[{i}]", depth + 1), i);
            return array;
        }
        if (DataTypes.ListElement(t) is { } listElement)
        {
            if (n.Kind != DataNodeKind.Array) throw WrongKind(n, t, what);
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            for (var i = 0; i < n.Items!.Count; i++)
                list.Add(Convert(n.Items[i], listElement, $"{what}[{i}]", depth + 1));
            return list;
        }
        if (DataTypes.IsPlainData(t))
        {
            if (n.Kind != DataNodeKind.Object) throw WrongKind(n, t, what);
            var instance = Activator.CreateInstance(t)!;
            var fields = DataFields.ForPlain(t);
            foreach (var m in n.Members!)
            {
                var f = fields.Find(m.Key)
                    ?? throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} in {what} ({t.Name}); expected one of {string.Join(", ", fields.Names.Select(x => '"' + x + '"'))}");
                f.SetValue(instance, Convert(m.Value, f.FieldType, $"{what}.{m.Key}", depth + 1));
            }
            return instance;
        }
        throw Error(n, $"{what} has the type {t.Name}, which data files cannot set");
    }

    private object ConvertInteger(DataNode n, Type t, string what)
    {
        if (n.Kind != DataNodeKind.Number) throw WrongKind(n, t, what);
        decimal value;
        if (!decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || value != decimal.Truncate(value))
            throw Error(n, $"expected {DataTypes.Describe(t)} for {what}, found {n.Describe()}");
        try
        {
            return System.Convert.ChangeType(value, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(n, $"{n.Text} is out of range for {what} ({t.Name})");
        }
    }

    private double ParseReal(DataNode n, Type t, string what)
    {
        if (n.Kind == DataNodeKind.String && FloatText.TryParseNonFinite(n.Text, out var special)) return special;
        if (n.Kind != DataNodeKind.Number || !double.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            throw WrongKind(n, t, what);
        if (double.IsInfinity(d)) throw Error(n, $"{n.Text} is out of range for {what}");
        return d;
    }

    private object ConvertReal(DataNode n, Type t, string what)
    {
        if (t == typeof(decimal))
        {
            if (n.Kind != DataNodeKind.Number || !decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
                throw WrongKind(n, t, what);
            return m;
        }
        var d = ParseReal(n, t, what);
        if (t == typeof(double)) return d;
        var f = (float)d;
        if (float.IsInfinity(f) && !double.IsInfinity(d)) throw Error(n, $"{n.Text} is out of range for {what} (Single)");
        return f;
    }

    private float Float(DataNode n, string what) => (float)ConvertReal(n, typeof(float), what);

    private object ConvertEnum(DataNode n, Type t, string what)
    {
        if (n.Kind == DataNodeKind.String && n.Text is { Length: > 0 } text && !char.IsDigit(text[0]) && text[0] is not ('-' or '+') &&
            text.Split(',').All(part => Enum.GetNames(t).Contains(part.Trim())) && Enum.TryParse(t, text, false, out var value))
            return value!;
        throw WrongKind(n, t, what);
    }

    private float[] Floats(DataNode n, Type t, string what, string axes)
    {
        var result = new float[axes.Length];
        if (n.Kind == DataNodeKind.Array)
        {
            if (n.Items!.Count != axes.Length) throw Error(n, $"expected {DataTypes.Describe(t)} for {what}, found a list of {n.Items.Count} values");
            for (var i = 0; i < axes.Length; i++) result[i] = Float(n.Items[i], $"{what}[{i}]");
            return result;
        }
        if (n.Kind == DataNodeKind.Object)
        {
            foreach (var m in n.Members!)
                if (m.Key.Length != 1 || axes.IndexOf(m.Key[0]) < 0)
                    throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} in {what}; expected {string.Join(", ", axes.Select(a => '"' + a.ToString() + '"'))}");
            for (var i = 0; i < axes.Length; i++)
            {
                var part = n.Get(axes[i].ToString()) ?? throw Error(n, $"expected \"{axes[i]}\" in {what}");
                result[i] = Float(part, $"{what}.{axes[i]}");
            }
            return result;
        }
        throw WrongKind(n, t, what);
    }

    private Quaternion ConvertRotation(DataNode n, string what)
    {
        var four = n.Kind == DataNodeKind.Array ? n.Items!.Count == 4 : n.Kind == DataNodeKind.Object && n.Get("w") is not null;
        if (four)
        {
            var q = Floats(n, typeof(Quaternion), what, "xyzw");
            var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
            if (!(quaternion.LengthSquared() > 1e-12f)) throw Error(n, $"{what}: a quaternion of length zero is not a rotation");
            return Quaternion.Normalize(quaternion);
        }
        if (n.Kind is DataNodeKind.Array or DataNodeKind.Object)
        {
            var e = Floats(n, typeof(Vector3), what, "xyz");
            return EulerAngles.ToQuaternion(e[0], e[1], e[2]);
        }
        throw WrongKind(n, typeof(Quaternion), what);
    }

    private Color ConvertColor(DataNode n, string what)
    {
        if (n.Kind == DataNodeKind.String)
            return Color.TryParseHex(n.Text, out var c) ? c : throw Error(n, $"expected {DataTypes.Describe(typeof(Color))} for {what}, found {n.Describe()}");
        if (n.Kind == DataNodeKind.Array && n.Items!.Count is 3 or 4)
        {
            var v = n.Items.Select((x, i) => Float(x, $"{what}[{i}]")).ToArray();
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        if (n.Kind == DataNodeKind.Object)
        {
            var hasAlpha = n.Get("a") is not null;
            var v = Floats(n, typeof(Color), what, hasAlpha ? "rgba" : "rgb");
            return new Color(v[0], v[1], v[2], hasAlpha ? v[3] : 1f);
        }
        throw WrongKind(n, typeof(Color), what);
    }

    // ---- references ----

    private object ResolveReference(DataNode n, Type t, string what)
    {
        if (n.Kind != DataNodeKind.Object) throw WrongKind(n, t, what);
        foreach (var m in n.Members!)
            if (Array.IndexOf(ReferenceKeys, m.Key) < 0)
                throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} in the reference of {what}; expected \"ref\", \"asset\", \"component\" or \"index\"");
        var refNode = n.Get("ref");
        var assetNode = n.Get("asset");
        var componentNode = n.Get("component");
        var indexNode = n.Get("index");
        if (refNode is null && assetNode is null)
            throw Error(n, $"expected \"ref\" (a path inside this file) or \"asset\" (a resource path) in the reference of {what}");

        SceneObject target;
        string describedAt;
        if (assetNode is not null)
        {
            var path = String(assetNode, $"the asset path of {what}");
            if (_assets is null) throw Error(assetNode, $"dangling reference in {what}: asset references cannot be resolved here ({DataTypes.Quote(path)})");
            var wantsTemplate = typeof(EngineObject).IsAssignableFrom(t);
            object? asset;
            try
            {
                asset = _assets.LoadAsset(path, wantsTemplate ? typeof(SceneObject) : t);
            }
            catch (Exception e) when (e is not DataFileException)
            {
                throw new DataFileException(_file, assetNode.Line, $"the asset {DataTypes.Quote(path)} of {what} could not be loaded: {e.Message}", e);
            }
            if (asset is null)
                throw Error(assetNode, $"dangling reference in {what}: there is no asset {DataTypes.Quote(path)} of kind {(wantsTemplate ? nameof(SceneObject) : t.Name)}");
            if (!wantsTemplate)
            {
                if (refNode is not null || componentNode is not null) throw Error(n, $"{what}: \"ref\" and \"component\" only apply to templates");
                return asset;
            }
            target = (SceneObject)asset;
            describedAt = $"the asset {DataTypes.Quote(path)}";
            if (refNode is not null)
            {
                var inner = String(refNode, $"the path of {what}");
                target = FindPath(new[] { target }, inner, isScene: false)
                    ?? throw Error(refNode, $"dangling reference in {what}: the asset {DataTypes.Quote(path)} has no object at {DataTypes.Quote(inner)}");
                describedAt = $"{DataTypes.Quote(inner)} in the asset {DataTypes.Quote(path)}";
            }
        }
        else
        {
            var path = String(refNode!, $"the path of {what}");
            if (!typeof(EngineObject).IsAssignableFrom(t))
                throw Error(refNode!, $"{what} holds an asset ({t.Name}); refer to it by its resource path, {{\"asset\": \"Folder/Name\"}}");
            if (_roots.Count == 0)
                throw Error(refNode!, $"dangling reference in {what}: this file has no scene objects to refer to; use {{\"asset\": \"Folder/Name\"}}");
            target = FindPath(_roots, path, _isScene)
                ?? throw Error(refNode!, $"dangling reference in {what}: no object at {DataTypes.Quote(path)} in this file (paths start at the file's root{(_isScene ? " object's name" : "; \".\" is the root itself")})");
            describedAt = $"{DataTypes.Quote(path)}";
        }

        object result;
        if (componentNode is not null)
        {
            var kind = String(componentNode, $"the component of {what}");
            Type kindType;
            if (kind == nameof(Transform)) kindType = typeof(Transform);
            else if (!ComponentKinds.TryResolve(kind, out kindType, out var problem)) throw Error(componentNode, problem);
            var index = indexNode is null ? 0 : (int)Integer(indexNode, $"the component index of {what}", 0, int.MaxValue);
            var matches = target.Components.Where(kindType.IsInstanceOfType).ToArray();
            if (index >= matches.Length)
                throw Error(componentNode, $"dangling reference in {what}: {describedAt} has {(matches.Length == 0 ? "no" : $"only {matches.Length}")} \"{kind}\" component{(matches.Length == 1 ? "" : "s")}{(index > 0 ? $" (index {index} asked)" : "")}");
            result = matches[index];
        }
        else if (indexNode is not null)
        {
            throw Error(indexNode, $"{what}: \"index\" needs a \"component\"");
        }
        else if (t.IsAssignableFrom(typeof(SceneObject)))
        {
            result = target;
        }
        else if (typeof(Component).IsAssignableFrom(t))
        {
            result = target.GetComponent(t) ?? throw Error(n, $"dangling reference in {what}: {describedAt} has no {t.Name} component");
        }
        else
        {
            throw WrongKind(n, t, what);
        }
        if (!t.IsInstanceOfType(result))
            throw Error(n, $"{what} holds {t.Name}, but the reference is to {(result is Component ? "a " + result.GetType().Name + " component" : "a scene object")}");
        return result;
    }

    /// <summary>Resolves "A/B[1]/C": each part names a child (the n-th of that name with [n]).</summary>
    internal SceneObject? FindPath(IReadOnlyList<SceneObject> roots, string path, bool isScene)
    {
        if (!isScene && (path == "." || path.Length == 0)) return roots.Count > 0 ? roots[0] : null;
        var parts = path.Split('/');
        // A scene's paths start among its roots; a template's among its root's children.
        object level = isScene ? roots : roots[0].Transform;
        SceneObject? current = null;
        foreach (var part in parts)
        {
            var (name, index) = SplitIndex(part);
            if (name is null) return null;
            current = Named(level, name, index);
            if (current is null) return null;
            level = current.Transform;
        }
        return current;
    }

    // Objects by name at each level, made when a reference first looks there: a file with many
    // references among many objects would otherwise scan a level once per reference.
    private readonly Dictionary<object, Dictionary<string, List<SceneObject>>> _byName = new(ReferenceEqualityComparer.Instance);

    private SceneObject? Named(object level, string name, int index)
    {
        if (!_byName.TryGetValue(level, out var names))
        {
            names = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            IEnumerable<SceneObject> objects = level is Transform t ? t.Children.Select(c => c.SceneObject) : (IReadOnlyList<SceneObject>)level;
            foreach (var o in objects)
            {
                if (!names.TryGetValue(o.Name, out var list)) names[o.Name] = list = new List<SceneObject>(1);
                list.Add(o);
            }
            _byName[level] = names;
        }
        return names.TryGetValue(name, out var found) && index < found.Count ? found[index] : null;
    }

    private static (string? Name, int Index) SplitIndex(string part)
    {
        if (part.EndsWith(']'))
        {
            var open = part.LastIndexOf('[');
            if (open > 0 && int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var i))
                return (part[..open], i);
        }
        return (part, 0);
    }

    // ---- small readers ----

    private string String(DataNode n, string what) =>
        n.Kind == DataNodeKind.String ? n.Text! : throw Error(n, $"expected a string for {what}, found {n.Describe()}");

    private bool Bool(DataNode n, string what) =>
        n.Kind == DataNodeKind.Bool ? n.Bool : throw Error(n, $"expected true or false for {what}, found {n.Describe()}");

    private long Integer(DataNode n, string what, long min, long max)
    {
        if (n.Kind != DataNodeKind.Number || !long.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw Error(n, $"expected a whole number for {what}, found {n.Describe()}");
        if (v < min || v > max) throw Error(n, $"expected {what} in {min}..{max}, found {v}");
        return v;
    }

    private DataFileException WrongKind(DataNode n, Type t, string what) =>
        Error(n, $"expected {DataTypes.Describe(t)} for {what}, found {n.Describe()}");

    private DataFileException Error(DataNode n, string problem) => new(_file, n.Line, problem);

    private static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}
