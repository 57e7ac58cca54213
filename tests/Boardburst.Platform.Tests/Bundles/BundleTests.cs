/*
 * Builds bundles from small source trees, loads them back and checks names, dependencies, hashes,
 * shared references, unloading and the refusal of bad input. Most tests call BundleFixture.Build,
 * which writes the sources and the map and runs BundleBuilder; the others write their own map. The
 * loading tests delete the source folders after the build, so that whatever loads must come from a
 * bundle, and load a bundle's dependencies before asking for assets that refer into them.
 * AssetBundle keeps a static list of loaded bundles, which is why a second load of the same bundle
 * fails until the first is unloaded. The CRC tests at the end stand apart and need no folder.
 */
using System.Text;
using Boardburst.Platform.Animation;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tests.Data;
using Boardburst.Testing;

namespace Boardburst.Platform.Tests.Bundles;

public sealed class BundleTests
{
    [Fact]
    public void The_build_writes_each_bundle_and_a_manifest_bundle_with_dependencies_and_content_hashes()
    {
        using var folder = new DataTestFolder();
        var output = Path.Combine(folder.Root, "out");
        var result = BundleFixture.Build(folder, output);

        var manifest = result.Manifest;
        // The names come back sorted and in lower case: the map says "UI" and lists it first.
        Assert.Equal(new[] { "base", "common", "levels", "ui" }, manifest.GetAllBundles());
        Assert.Equal(new[] { "common" }, manifest.GetDirectDependencies("ui"));
        // "ui" refers only to "common"; "base" is reached through the coin's notes. The order is
        // part of the check, with the nearest dependency first.
        Assert.Equal(new[] { "common", "base" }, manifest.GetAllDependencies("ui"));
        Assert.Equal(new[] { "common", "base" }, manifest.GetAllDependencies("levels"));
        Assert.Empty(manifest.GetAllDependencies("base"));
        // An unknown name gives an empty list and does not throw.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        foreach (var name in manifest.GetAllBundles())
        {
            var bytes = File.ReadAllBytes(Path.Combine(output, name));
            Assert.Equal(Crc32.Compute(bytes), manifest.GetBundleCrc(name));
            // The CRC covers the bundle file's bytes, while the hash is computed from the archive
            // after it has been read.
            Assert.Equal(BundleArchive.ContentHash(BundleArchive.Read(bytes, name)), manifest.GetBundleHash(name));
            Assert.True(manifest.GetBundleHash(name).IsValid);
        }

        // The manifest bundle carries the same manifest as its asset "AssetBundleManifest".
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(output, "bundles"));
        var loaded = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // Compared as JSON, which covers all that the manifest writes out without needing the two
        // to be one object.
        Assert.Equal(manifest.ToJson(), loaded.ToJson());

        // The same sources build the same bytes; a changed asset changes only its bundle's hash.
        var again = BundleFixture.Build(folder, Path.Combine(folder.Root, "out2"));
        // Equal bytes mean that nothing which differs between two runs, such as the time of a zip
        // entry, may get into the archive.
        Assert.Equal(File.ReadAllBytes(Path.Combine(output, "ui")), File.ReadAllBytes(Path.Combine(folder.Root, "out2", "ui")));
        // Build rewrites the sources in the same folder with another coin name. "ui" names the
        // coin by its path and not by its content, so its hash has to stay.
        var changed = BundleFixture.Build(folder, Path.Combine(folder.Root, "out3"), coinName: "Coin2");
        Assert.NotEqual(manifest.GetBundleHash("common"), changed.Manifest.GetBundleHash("common"));
        Assert.Equal(manifest.GetBundleHash("ui"), changed.Manifest.GetBundleHash("ui"));
    }

    [Fact]
    public void Assets_and_scenes_load_from_bundles_with_references_into_their_dependencies()
    {
        using var folder = new DataTestFolder();
        var output = Path.Combine(folder.Root, "out");
        BundleFixture.Build(folder, output);
        // Only the bundles have the assets and the scene from now on.
        Directory.Delete(folder.ResourcesPath, recursive: true);
        Directory.Delete(folder.ScenesPath, recursive: true);

        var baseBundle = AssetBundle.LoadFromFile(Path.Combine(output, "base"));
        var common = AssetBundle.LoadFromFile(Path.Combine(output, "common"));
        var ui = AssetBundle.LoadFromFile(Path.Combine(output, "ui"));
        AssetBundle.LoadFromFile(Path.Combine(output, "levels"));
        Assert.Equal("ui", ui.Name);
        Assert.Equal(new[] { "UIPrefab/UIRoot" }, ui.AssetPaths);

        var root = ui.LoadAsset<SceneObject>("UIPrefab/UIRoot")!;
        var coin = root.GetComponent<DataTestSpinner>()!.coin!;
        // Same, not Equal: the reference from "ui" and a direct load from "common" must end in one
        // object, or a change to the shared coin would be seen by only some of its users.
        Assert.Same(common.LoadAsset<SceneObject>("Common/Coin"), coin);
        Assert.Equal("base notes", coin.GetComponent<DataTestSpinner>()!.notes!.Text);
        Assert.Same(baseBundle.LoadAsset<TextAsset>("Base/Notes"), coin.GetComponent<DataTestSpinner>()!.notes);
        // A bundle answers only for the assets it holds itself, so the coin is null here although
        // "ui" depends on it and "common" is loaded.
        Assert.Null(ui.LoadAsset<SceneObject>("Common/Coin"));

        var scene = SceneFolder.Load("Level1", SceneLoadMode.Additive);
        // The scene's reference goes through a third bundle, "levels", and still ends at the coin
        // that the prefab uses.
        Assert.Same(coin, scene.Roots[0].GetComponent<DataTestSpinner>()!.coin);
    }

    [Fact]
    public void Materials_textures_meshes_controllers_and_fonts_travel_in_bundles_and_are_shared_from_there()
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("Art/WoodPixels.png", PngFile.Solid(2, 2, new byte[] { 180, 120, 60, 255 }));
        // One link of a chain: the material Art/Board names this texture, which in turn names the
        // image Art/WoodPixels.
        folder.WriteResource("Art/Wood.json", """{ "image": { "asset": "Art/WoodPixels" }, "filter": "Point" }""");
        folder.WriteResource("Art/Board.json", """{ "color": "#3FA9F5", "texture": { "asset": "Art/Wood" } }""");
        folder.WriteResource("Art/Gem.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        folder.WriteResource("Art/Flyer.json", """{ "states": [ { "name": "Idle", "length": 1, "loop": true } ] }""");
        folder.WriteResource("Art/Title.ttf", File.ReadAllBytes(Path.Combine(DataTestFolder.RepoRoot(), "assets", "Fonts", "DejaVuSans.ttf")));
        folder.WriteResource("Board.json", """
            { "name": "Board", "components": [
              { "kind": "MeshRenderer", "fields": { "mesh": { "asset": "Art/Gem" }, "sharedMaterial": { "asset": "Art/Board" } } },
              { "kind": "Animator", "fields": { "controller": { "asset": "Art/Flyer" } } },
              { "kind": "TextMesh3D", "fields": { "font": { "asset": "Art/Title" } } } ] }
            """);
        var map = DataTestFolder.Write(Path.Combine(folder.Root, "map.json"), """
            { "art": ["Art/WoodPixels", "Art/Wood", "Art/Board", "Art/Gem", "Art/Flyer", "Art/Title"], "boards": ["Board"] }
            """);
        var output = Path.Combine(folder.Root, "out");
        var result = BundleBuilder.Build(folder.ResourcesPath, folder.ScenesPath, map, output, "bundles");
        // Board refers into "art" three times, for mesh and material, controller and font, yet the
        // dependency is listed once.
        Assert.Equal(new[] { "art" }, result.Manifest.GetAllDependencies("boards"));
        Directory.Delete(folder.ResourcesPath, recursive: true);

        var art = AssetBundle.LoadFromFile(Path.Combine(output, "art"));
        var boards = AssetBundle.LoadFromFile(Path.Combine(output, "boards"));
        var board = boards.LoadAsset<SceneObject>("Board")!;
        var renderer = board.GetComponent<MeshRenderer>()!;
        var material = art.LoadAsset<Material>("Art/Board")!;
        // The checks from here follow each kind of reference from the board and compare it with a
        // direct load from "art", so each asset must exist once however it is reached.
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Same(art.LoadAsset<Texture>("Art/Wood"), material.Texture);
        // Point comes from Wood.json, so the texture's settings must travel along with its pixels.
        Assert.Equal(TextureFilter.Point, material.Texture!.Filter);
        Assert.Same(art.LoadAsset<Mesh>("Art/Gem"), renderer.Mesh);
        Assert.Same(art.LoadAsset<AnimatorController>("Art/Flyer"), board.GetComponent<Animator>()!.Controller);
        Assert.Same(art.LoadAsset<Font>("Art/Title"), board.GetComponent<TextMesh3D>()!.Font);
    }

    [Fact]
    public void Unloading_a_bundle_keeps_or_destroys_the_objects_loaded_from_it()
    {
        using var folder = new DataTestFolder();
        var output = Path.Combine(folder.Root, "out");
        BundleFixture.Build(folder, output);
        var baseBundle = AssetBundle.LoadFromFile(Path.Combine(output, "base"));
        var common = AssetBundle.LoadFromFile(Path.Combine(output, "common"));
        var coin = common.LoadAsset<SceneObject>("Common/Coin")!;
        // An instance made from the loaded coin is an object of its own, so it has to outlive the
        // coin when the bundle takes its objects away.
        var live = SceneObject.Instantiate(coin);

        common.Unload(unloadAllLoadedObjects: true);
        Assert.False(coin.Exists);
        Assert.True(live.Exists);
        // After an unload the bundle object refuses further loads with an exception; it does not
        // return null as it does for a path it does not hold.
        Assert.Throws<InvalidOperationException>(() => common.LoadAsset<SceneObject>("Common/Coin"));

        var notes = baseBundle.LoadAsset<TextAsset>("Base/Notes")!;
        // Loading "common" again works because the first one was unloaded. "base" has stayed
        // loaded, so the new coin must pick up the same notes object.
        var common2 = AssetBundle.LoadFromFile(Path.Combine(output, "common"));
        var coin2 = common2.LoadAsset<SceneObject>("Common/Coin")!;
        common2.Unload(unloadAllLoadedObjects: false);
        // With false only the bundle goes: the coin lives on and keeps its reference into "base".
        Assert.True(coin2.Exists);
        Assert.Same(notes, coin2.GetComponent<DataTestSpinner>()!.notes);

        AssetBundle.LoadFromFile(Path.Combine(output, "ui"));
        // The earlier "ui" is still loaded, and a second load of it is an error rather than a
        // second handle to it.
        Assert.Throws<InvalidOperationException>(() => AssetBundle.LoadFromFile(Path.Combine(output, "ui")));
        AssetBundle.UnloadAll(false);
        Assert.Empty(AssetBundle.LoadedBundles);
        // UnloadAll also changes bundle objects that callers still hold, not just the list.
        Assert.False(baseBundle.IsLoaded);
    }

    [Fact]
    public void Truncated_damaged_and_escaping_archives_are_refused_with_clear_errors()
    {
        using var folder = new DataTestFolder();
        var output = Path.Combine(folder.Root, "out");
        BundleFixture.Build(folder, output);
        var good = File.ReadAllBytes(Path.Combine(output, "ui"));

        // A zip keeps its directory of entries at the end, so the first half of the file has lost
        // it.
        var truncated = Assert.Throws<DataFileException>(() => BundleArchive.Read(good[..(good.Length / 2)], "ui"));
        Assert.Contains("truncated or damaged", truncated.Message);
        Assert.StartsWith("ui: ", truncated.Message);

        var escaping = Assert.Throws<DataFileException>(() => BundleArchive.Read(BundleFixture.EscapingArchive(), "evil"));
        Assert.Contains("assets/../../evil.txt", escaping.Message);
        Assert.Contains("would leave the bundle's folder", escaping.Message);

        // A flipped byte inside compressed data: the entry's CRC no longer matches.
        var damaged = (byte[])good.Clone();
        // A zip entry starts with 30 fixed bytes, which hold the name's length at 26 and the extra
        // field's length at 28; name, extra field and data follow. A 10-character name and no
        // extra field would put the data at byte 40.
        var dataStart = 30 + BitConverter.ToUInt16(good, 26) + BitConverter.ToUInt16(good, 28);
        // XOR with 0xFF changes the byte whatever its value was, so the damage is certain.
        damaged[dataStart + 2] ^= 0xFF;
        Assert.Throws<DataFileException>(() => BundleArchive.Read(damaged, "ui"));
        Assert.Throws<DataFileException>(() => BundleArchive.Read(Encoding.UTF8.GetBytes("not a zip at all"), "junk"));
        // Reading archives directly, whether it works or fails, must not enter anything in the
        // list of loaded bundles.
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void A_bundle_map_that_names_a_missing_asset_is_an_error_naming_the_map_and_line()
    {
        using var folder = new DataTestFolder();
        var map = DataTestFolder.Write(Path.Combine(folder.Root, "map.json"), "{\n  \"ui\": [\"Nope/Missing\"]\n}");
        var e = Assert.Throws<DataFileException>(() => BundleBuilder.Build(folder.ResourcesPath, null, map, Path.Combine(folder.Root, "out"), "bundles"));
        Assert.Equal(2, e.Line);
        Assert.Contains("Nope/Missing", e.Message);
        var escaping = DataTestFolder.Write(Path.Combine(folder.Root, "map2.json"), "{\n  \"ui\": [\"../secret\"]\n}");
        // A path that climbs out of the resources folder is refused as such, not reported as an
        // asset that is missing.
        Assert.Contains("refused", Assert.Throws<DataFileException>(() => BundleBuilder.Build(folder.ResourcesPath, null, escaping, Path.Combine(folder.Root, "out"), "bundles")).Message);
    }

    [Fact]
    public void Crc32_and_hash_text_follow_their_standard_forms()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // Append takes a finished CRC and carries on from it, so two pieces give the same value as
        // the whole.
        Assert.Equal(Crc32.Compute("123456789"u8), Crc32.Append(Crc32.Compute("1234"u8), "56789"u8));
        var hash = BundleHash.Parse("00112233445566778899aabbccddeeff");
        Assert.Equal("00112233445566778899aabbccddeeff", hash.ToString());
        Assert.False(BundleHash.TryParse("0011", out _));
        Assert.False(default(BundleHash).IsValid);
    }

    /// <summary>
    /// Bundles and manifests written before carry CRCs of the bit-at-a-time definition: every
    /// length (the vectorised path takes blocks, the tail bytes one by one) and every split of an
    /// appended CRC must give the same value.
    /// </summary>
    [Fact]
    public void Crc32_gives_the_values_of_the_bitwise_definition_at_every_length_and_split()
    {
        // The slow form used as the yardstick: start with all ones, shift right one bit at a time,
        // XOR in the polynomial when the bit shifted out was 1, and invert at the end. Empty input
        // gives 0.
        static uint Bitwise(ReadOnlySpan<byte> data)
        {
            var c = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                c ^= b;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            return ~c;
        }
        // The fixed seed gives the same bytes on each run of a given runtime, so a failure can be
        // repeated.
        var random = new Random(32);
        var bytes = new byte[4099];
        random.NextBytes(bytes);
        // The lengths sit on and around 8, 16, 64 and 256, where a block path hands over to the
        // tail; 4099 leaves 3 bytes after 4096.
        foreach (var length in new[] { 0, 1, 3, 7, 8, 15, 16, 17, 31, 63, 64, 65, 127, 255, 256, 1000, 4096, 4099 })
        {
            var data = bytes.AsSpan(0, length);
            var expected = Bitwise(data);
            Assert.Equal(expected, Crc32.Compute(data));
            // Split 0 appends everything to the CRC of nothing, and the last split appends
            // nothing. For length 0, length - 1 is -1, which the range check below skips.
            foreach (var split in new[] { 0, 1, length / 3, length / 2, length - 1, length })
                if (split >= 0 && split <= length)
                    Assert.Equal(expected, Crc32.Append(Crc32.Compute(data[..split]), data[split..]));
        }
    }
}
