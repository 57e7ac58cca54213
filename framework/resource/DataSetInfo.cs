using System.Text.Json.Nodes;

namespace Torvex.Resource;

/// <summary>Describes an asset together with a JSON document that travels with the request; the framework only stores it.</summary>
public class DataSetInfo : ResourceInfoBase
{
    public JsonNode? Data;

    public DataSetInfo(string? assetBundleName, string? assetPath, string? resourcePath, JsonNode? data)
        : base(assetBundleName, assetPath, resourcePath)
    {
        Data = data;
    }
}
