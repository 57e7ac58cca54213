using System.IO.Compression;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Tests.Data;

namespace Boardburst.Platform.Tests.Bundles;

/// <summary>Resources and a bundle map for three bundles: "ui" uses a template of "common", which uses a text of "base".</summary>
public static class BundleFixture
{
    public static string WriteSources(DataTestFolder folder, string coinName = "Coin")
    {
        folder.WriteResource("Base/Notes.txt", "base notes");
        folder.WriteResource("Common/Coin.json", "{\"name\": \"" + coinName + "\", \"components\": [{\"kind\": \"DataTestSpinner\", \"fields\": {\"notes\": {\"asset\": \"Base/Notes\"}}}]}");
        folder.WriteResource("UIPrefab/UIRoot.json", """{"name": "UIRoot", "components": [{"kind": "DataTestSpinner", "fields": {"coin": {"asset": "Common/Coin"}}}]}""");
        folder.WriteScene("Level1", """{"roots": [{"name": "Board", "components": [{"kind": "DataTestSpinner", "fields": {"coin": {"asset": "Common/Coin"}}}]}]}""");
        return DataTestFolder.Write(Path.Combine(folder.Root, "bundle-map.json"), """
            {
              "UI": ["UIPrefab/UIRoot"],
              "common": ["Common/Coin"],
              "base": ["Base/Notes"],
              "levels": { "scenes": ["Level1"] }
            }
            """);
    }

    public static BundleBuildResult Build(DataTestFolder folder, string output, string coinName = "Coin")
    {
        var map = WriteSources(folder, coinName);
        return BundleBuilder.Build(folder.ResourcesPath, folder.ScenesPath, map, output, "bundles");
    }

    /// <summary>A zip with one well-formed entry and one whose name climbs out of the folder.</summary>
    public static byte[] EscapingArchive()
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("assets/Fine.txt").Open()) s.Write("fine"u8);
            using (var s = zip.CreateEntry("assets/../../evil.txt").Open()) s.Write("evil"u8);
        }
        return output.ToArray();
    }

    /// <summary>Every file under a folder with its bytes, to compare before and after.</summary>
    public static Dictionary<string, string> Snapshot(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(File.ReadAllBytes(f)))
            : new Dictionary<string, string>();
}
