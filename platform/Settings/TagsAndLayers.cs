using Boardburst.Platform.Data;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Settings;

/// <summary>
/// The project's tags and the names of its 32 layers, read from
/// <c>ProjectSettings/TagsAndLayers.json</c> in the data folder when the engine starts.
/// Layers without a name can still be used by number.
/// </summary>
public sealed class TagsAndLayers
{
    public const int LastLayer = 31;
    public const string FileName = "TagsAndLayers.json";

    private readonly string?[] _layerNames = new string?[LastLayer + 1];
    private readonly List<string> _tags = new();

    /// <summary>The names every project has: layer 0 "Default", tags "Untagged" and "MainCamera".</summary>
    public TagsAndLayers()
    {
        _layerNames[0] = "Default";
        _tags.Add(SceneObject.UntaggedTag);
        _tags.Add(Rendering.Camera.MainCameraTag);
    }

    /// <summary>The tags of the project, the built-in ones first.</summary>
    public IReadOnlyList<string> Tags => _tags;

    public bool HasTag(string tag) => _tags.Contains(tag);

    /// <summary>The name of <paramref name="layer"/>, or "" when it has none (as for a number outside 0 to 31).</summary>
    public string LayerToName(int layer) => layer is >= 0 and <= LastLayer ? _layerNames[layer] ?? "" : "";

    /// <summary>The layer called <paramref name="name"/>, or −1.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i <= LastLayer; i++)
            if (_layerNames[i] == name) return i;
        return -1;
    }

    /// <summary>A layer mask with the named layers; an unknown name is an error.</summary>
    public int Mask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"There is no layer called \"{name}\"; the named layers are {DescribeNamedLayers()}.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    internal string DescribeNamedLayers()
    {
        var named = new List<string>();
        for (var i = 0; i <= LastLayer; i++)
            if (_layerNames[i] is { } n) named.Add($"{i} \"{n}\"");
        return named.Count == 0 ? "none" : string.Join(", ", named);
    }

    /// <summary>
    /// Reads the list: <c>{"tags": ["Board", ...], "layers": {"8": "Fail", ...}}</c>. Layer 0 is
    /// always "Default"; the built-in tags need not be listed.
    /// </summary>
    /// <exception cref="DataFileException">The file is not such a list; the message names the line.</exception>
    public static TagsAndLayers Parse(ReadOnlySpan<byte> utf8, string file)
    {
        var r = new SettingsReader(file);
        var root = r.Root(utf8, "tags", "layers");
        var result = new TagsAndLayers();
        if (root.Get("tags") is { } tags)
        {
            foreach (var t in r.List(tags, "\"tags\""))
            {
                var tag = r.Text(t, "a tag");
                if (tag.Length == 0) throw r.Error(t, "a tag may not be empty");
                if (result._tags.Contains(tag))
                {
                    if (tag is SceneObject.UntaggedTag or Rendering.Camera.MainCameraTag) continue;
                    throw r.Error(t, $"the tag \"{tag}\" is listed twice");
                }
                result._tags.Add(tag);
            }
        }
        if (root.Get("layers") is { } layers)
        {
            if (layers.Kind != DataNodeKind.Object)
                throw r.Error(layers, $"expected \"layers\" to be an object of layer numbers and names, like {{\"8\": \"Fail\"}}, found {layers.Describe()}");
            foreach (var m in layers.Members!)
            {
                if (!int.TryParse(m.Key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var layer))
                    throw r.Error(m.Value, $"expected a layer number 0 to {LastLayer} as the key, found \"{m.Key}\"");
                if (layer > LastLayer) throw r.Error(m.Value, $"the layer {layer} is outside 0 to {LastLayer}");
                var name = r.Text(m.Value, $"the name of layer {layer}");
                if (name.Length == 0) throw r.Error(m.Value, $"the name of layer {layer} may not be empty");
                if (result._layerNames[layer] is not null && layer != 0) throw r.Error(m.Value, $"the layer {layer} is named twice");
                if (layer == 0 && name != "Default") throw r.Error(m.Value, "layer 0 is always called \"Default\"");
                var other = result.NameToLayer(name);
                if (other >= 0 && other != layer) throw r.Error(m.Value, $"the name \"{name}\" is already layer {other}'s");
                result._layerNames[layer] = name;
            }
        }
        return result;
    }
}
