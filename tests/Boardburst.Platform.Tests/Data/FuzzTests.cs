/*
 * Feeds changed copies of valid files to the readers and lets nothing but a DataFileException
 * count as a refusal. Each property builds seeds, draws inputs from them through Inputs or
 * Archives, or sized ones through LargeInputs, and runs the readers inside a catch for that one
 * type, so another exception fails the sample. Out of 20 draws, Inputs gives on average 10
 * JSON-level changes, 8 byte-level changes, 1 run of random bytes and 1 seed cut short. Seeds are
 * shared between samples, so the mutators must not write to them. FixedAssets stands in for the
 * resource folder when a reader follows a reference.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Data;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tests.Bundles;
using Boardburst.Testing;
using CsCheck;

namespace Boardburst.Platform.Tests.Data;

/// <summary>
/// Random and mutated inputs for the data-file reader, the asset readers (materials, textures,
/// PNG images, OBJ meshes, animator controllers, fonts), the project settings readers and the
/// bundle reader: every input either
/// loads or ends in a <see cref="DataFileException"/>; any other exception, a crash or a hang
/// fails. The number of inputs per property comes from BOARDBURST_FUZZ_ITERATIONS (a few
/// thousand by default, so the suite stays quick; the long run uses 100000).
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class FuzzTests
{
    /// <summary>
    /// An unset, unreadable, zero or negative setting falls back to 3000.
    /// </summary>
    private static readonly long Iterations =
        long.TryParse(Environment.GetEnvironmentVariable("BOARDBURST_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : 3000;

    private static readonly byte[][] Tokens = new[]
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e309", "-0", "2147483648", "\"ref\"", "\"asset\"",
        "\"component\"", "\"index\"", "\"kind\"", "\"fields\"", "\"children\"", "\"roots\"", "\"name\"", "\"../x\"",
        "\"Body[1]\"", "\".\"", "\"#FF00FF\"", "[1,2,3]", "\"DataTestSpinner\"", "\"DataTestMarker\"", "//", "/*", "\\u0000", "\u00ff",
        "\nf ", "\nv ", "\nvt ", "\nvn ", "/", "//", "-1", " 0 ", "nan", "1e39", "IHDR", "IDAT", "IEND",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <summary>
    /// Member names for MutateJson to add or rename to. Most random names would be refused at once
    /// as unknown; these are names that the readers or test components use, so the value behind
    /// them gets read too. A new field is reached only through a seed until its name is added here.
    /// </summary>
    private static readonly string[] Keys =
    {
        "name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children", "kind", "fields", "roots",
        "ref", "asset", "component", "index", "speed", "count", "big", "label", "on", "axis", "turn", "tint", "mode", "maybe",
        "steps", "ids", "target", "pivot", "marker", "anyComponent", "coin", "notes", "settings", "markers", "callback", "_hidden",
        "gain", "tags", "x", "y", "z", "w", "r", "g", "b", "a", "bundles", "hash", "crc", "dependencies", "allDependencies",
        "color", "texture", "textureOffset", "textureScale", "lit", "transparent", "image", "filter", "wrap", "parameters",
        "defaultState", "states", "transitions", "from", "to", "when", "exitTime", "length", "loop", "pose", "primitive", "longitudes",
        "IsJump", "mesh", "sharedMaterial", "layers", "gravity", "fixedStep", "ignoreCollisions",
    };

    /// <summary>
    /// String values for replacements: names that resolve, such as the three paths FixedAssets
    /// knows, beside paths that climb out of the folder, malformed colours, enum names and numbers
    /// written as text.
    /// </summary>
    private static readonly string[] Strings =
    {
        "", ".", "..", "Body", "Body[1]", "Body/Body", "Body[99]", "../x", "/abs", "C:/x", "a\\b", "Coins/BoardCoin", "Notes",
        "DataTestSpinner", "DataTestMarker", "Transform", "Spin", "Bounce", "Idle, Spin", "7", "#FF00FF", "#FF00FF80", "#XYZ",
        "NaN", "Infinity", "00112233445566778899aabbccddeeff", "ui", "common", "\u0000", "Untagged",
        "Point", "Clamp", "Idle", "Jump", "OnParachute", "Sphere", "Cube", "Textures/Wood", "Materials/Board",
        "Board", "Fragment", "Default", "32", "-1",
    };

    /// <summary>
    /// A seed picked from <paramref name="seeds"/> and changed as JSON (values swapped for values
    /// of other kinds, members dropped, renamed or copied), or with up to eight byte-level
    /// mutations, or plain random bytes.
    /// </summary>
    private static Gen<byte[]> Inputs(byte[][] seeds) => Gen.Frequency(
        (10, Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[0, int.MaxValue].Array[1, 6],
            (seed, ops) => MutateJson(seeds[seed], ops))),
        (8, Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[0, int.MaxValue].Array[1, 8], Gen.Byte.Array[1, 8],
            (seed, ops, bytes) => Mutate(seeds[seed], ops, bytes))),
        (1, Gen.Byte.Array[0, 600]),
        (1, Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[0, int.MaxValue], (seed, cut) => seeds[seed][..(cut % (seeds[seed].Length + 1))])));

    /// <summary>
    /// Applies each op to the parsed tree and writes it back as text, so the result is still
    /// well-formed JSON and gets past the parser to the checks on members and values. The bits of
    /// an op make the choices: with op = 291, op &amp; 7 = 3 means remove, and op &gt;&gt; 4 = 18
    /// picks node 18 % 10 = 8 in a tree of ten nodes. Ops must not be negative, or the remainders
    /// would be negative indexes.
    /// </summary>
    private static byte[] MutateJson(byte[] seed, int[] ops)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(seed, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (System.Text.Json.JsonException)
        {
            // Seeds that aren't JSON, such as PNG or OBJ data, come back unchanged, so those draws
            // test the valid seed itself.
            return seed;
        }
        foreach (var op in ops)
        {
            // Collected anew for each op, because the op before it may have detached or added
            // nodes.
            var all = new List<JsonNode>();
            Collect(root, all);
            // Happens only when the seed is the JSON literal null, since root itself is never
            // replaced.
            if (all.Count == 0) break;
            // The root is in the list too. It has no parent, so the cases that replace, remove or
            // rename leave it as it is.
            var target = all[(op >> 4) % all.Count];
            var replacement = RandomValue(op >> 8);
            switch (op & 7)
            {
                // Two of the eight values share this case, so replacing a value comes up twice as
                // often as each other change.
                case 0:
                case 1:
                    if (target.Parent is JsonObject po) po[target.GetPropertyName()] = replacement;
                    else if (target.Parent is JsonArray pa) pa[target.GetElementIndex()] = replacement;
                    break;
                case 2:
                    // Overwrites the member when the object already has that name, and adds it
                    // otherwise.
                    if (target is JsonObject o1) o1[Keys[(op >> 8) % Keys.Length]] = replacement;
                    break;
                case 3:
                    if (target.Parent is JsonObject o2) o2.Remove(target.GetPropertyName());
                    else if (target.Parent is JsonArray a2) a2.RemoveAt(target.GetElementIndex());
                    break;
                case 4:
                    if (target.Parent is JsonObject o3)
                    {
                        var name = target.GetPropertyName();
                        // A node can have only one parent, so it must be detached before it is set
                        // under the new name. If that name is taken, the old value there is lost.
                        o3.Remove(name);
                        o3[Keys[(op >> 8) % Keys.Length]] = target;
                    }
                    break;
                case 5:
                    // The clone is needed because the element already has a parent. A null element
                    // has no node to clone and is added as null.
                    if (target is JsonArray a3 && a3.Count > 0) a3.Add(a3[(op >> 8) % a3.Count]?.DeepClone());
                    break;
                case 6:
                    // The source can be any node, even the array itself or one of its ancestors.
                    // DeepClone finishes before Add, so this deepens the nesting without making a
                    // cycle.
                    if (target is JsonArray a4) a4.Add(all[(op >> 9) % all.Count].DeepClone());
                    break;
                default:
                    if (target.Parent is JsonObject o5) o5[target.GetPropertyName()] = JsonValue.Create(Strings[(op >> 8) % Strings.Length]);
                    break;
            }
        }
        // A null root has no node to print, so its text is written out by hand.
        return Encoding.UTF8.GetBytes(root?.ToJsonString() ?? "null");
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        // JSON nulls are null references in this tree, so they are left out and can't be chosen as
        // a target.
        if (node is null) return;
        // Parents come before their children, which puts the root at index 0.
        into.Add(node);
        if (node is JsonObject o) foreach (var m in o) Collect(m.Value, into);
        if (node is JsonArray a) foreach (var i in a) Collect(i, into);
    }

    /// <summary>
    /// The remainder by 12 picks the kind of value, and further divisions of r pick its contents.
    /// For r = 22 the remainder is 10, giving kind Strings[1] = "." and one field, Keys[0] =
    /// "name", set to RandomValue(3) = 3 / 7.0. That case calls itself with r / 7, which shrinks to
    /// a case without recursion, so the nesting ends.
    /// </summary>
    private static JsonNode? RandomValue(int r) => (r % 12) switch
    {
        0 => null,
        1 => JsonValue.Create(r % 2 == 0),
        2 => JsonValue.Create(r % 100 - 50),
        3 => JsonValue.Create((r % 1000) / 7.0),
        4 => JsonValue.Create(long.MaxValue),
        5 => JsonValue.Create(Strings[r / 12 % Strings.Length]),
        6 => new JsonArray(JsonValue.Create(1), JsonValue.Create(2), JsonValue.Create(3)),
        7 => new JsonArray(JsonValue.Create(1), JsonValue.Create("x")),
        8 => new JsonObject { ["ref"] = Strings[r / 12 % Strings.Length] },
        9 => new JsonObject { ["asset"] = Strings[r / 12 % Strings.Length], ["component"] = Strings[r / 144 % Strings.Length] },
        10 => new JsonObject { ["kind"] = Strings[r / 12 % Strings.Length], ["fields"] = new JsonObject { [Keys[r / 144 % Keys.Length]] = RandomValue(r / 7) } },
        _ => new JsonObject { ["name"] = "N", ["children"] = new JsonArray(new JsonObject { ["name"] = Strings[r / 12 % Strings.Length] }) },
    };

    /// <summary>Archives built from <paramref name="seeds"/>' entries with changed contents and names, some of them unsafe.</summary>
    private static Gen<byte[]> Archives(byte[][] seeds)
    {
        // Read once, when the generator is built, so the seeds must be valid archives; a bad one
        // fails the test here and not inside a sample.
        var entrySets = seeds.Select(s => BundleArchive.Read(s, "seed")).ToArray();
        // Ordinary entry names mixed with ones that climb, are absolute, use backslashes or have
        // no base name.
        string[] names = { "assets/x.json", "assets/../../x.json", "/abs.json", "assets\\x.json", "C:/x.json", "scenes/S.json", "other/y.json", "bundle.json", "assets/.json", "assets/A/B.bytes" };
        return Gen.Select(Gen.Int[0, entrySets.Length - 1], Gen.Int[0, int.MaxValue].Array[1, 4], Gen.Int[0, int.MaxValue], (set, ops, rename) =>
        {
            // A new dictionary for each draw, because one entry is replaced below and the entry
            // set is shared between samples.
            var entries = entrySets[set].ToDictionary(e => e.Key, e => e.Value);
            var keys = entries.Keys.ToArray();
            var key = keys[rename % keys.Length];
            // One entry's contents change, and the zip around it is written properly, so the
            // change reaches the reader of that entry instead of failing as a broken archive.
            entries[key] = MutateJson(entries[key], ops);
            var output = new MemoryStream();
            // The block has to end before ToArray, because disposing the ZipArchive writes the
            // central directory that makes the bytes a readable zip.
            using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (name, bytes) in entries)
                {
                    // In about one draw out of five the changed entry also gets a name from the
                    // list, which may repeat the name of another entry.
                    var written = (rename >> 8) % 5 == 0 && name == key ? names[(rename >> 12) % names.Length] : name;
                    // Disposed in each round, since a ZipArchive in Create mode allows one open
                    // entry stream at a time.
                    using var stream = zip.CreateEntry(written).Open();
                    stream.Write(bytes);
                }
            }
            return output.ToArray();
        });
    }

    /// <summary>
    /// Changes bytes with no regard for the format. As in MutateJson, the low three bits of an op
    /// pick the change and higher bits the place. Earlier ops can leave the data empty, so the
    /// cases that need a byte check the count first.
    /// </summary>
    private static byte[] Mutate(byte[] seed, int[] ops, byte[] bytes)
    {
        // Works on a copy, because the seed array is used again by later samples.
        var data = new List<byte>(seed);
        for (var i = 0; i < ops.Length; i++)
        {
            var op = ops[i];
            // The test for an empty list avoids a remainder by zero; 0 is still a valid place to
            // insert.
            var at = data.Count == 0 ? 0 : (op >> 4) % data.Count;
            switch (op & 7)
            {
                case 0: if (data.Count > 0) data[at] = bytes[i % bytes.Length]; break;
                // Flips a single bit. The shift binds tighter than &, so the bit number is (op >>
                // 8) & 7, from 0 to 7.
                case 1: if (data.Count > 0) data[at] ^= (byte)(1 << (op >> 8 & 7)); break;
                case 2: data.Insert(at, bytes[i % bytes.Length]); break;
                // Removes 1 to 16 bytes, or fewer when the end is nearer.
                case 3: if (data.Count > 0) data.RemoveRange(at, Math.Min(data.Count - at, 1 + (op >> 20) % 16)); break;
                case 4: data.InsertRange(at, Tokens[(op >> 12) % Tokens.Length]); break;
                case 5:
                {
                    // Copy a slice elsewhere: duplicates members, objects and nesting.
                    var len = Math.Min(data.Count - at, 1 + (op >> 20) % 64);
                    // Takes 1 to 64 bytes, capped at the end of the data. On empty data the length
                    // is 0, and both the slice and the insertion do nothing.
                    var slice = data.GetRange(at, len);
                    data.InsertRange(data.Count == 0 ? 0 : (op >> 9) % data.Count, slice);
                    break;
                }
                // Cuts off everything from this place on, as in a file that was only partly
                // written.
                case 6: if (data.Count > 0) data.RemoveRange(at, data.Count - at); break;
                // Puts one of eight JSON characters here, which tends to unbalance brackets and
                // strings.
                default: if (data.Count > 0) data[at] = (byte)"{}[]\",:0"[(op >> 12) % 8]; break;
            }
        }
        return data.ToArray();
    }

    /// <summary>
    /// Answers asset references from memory, so that a mutated reference can resolve without files
    /// on disk.
    /// </summary>
    private sealed class FixedAssets : IAssetResolver
    {
        public readonly SceneObject Coin = SceneObject.CreateTemplate("Coin");
        public readonly TextAsset Notes = new("Notes", "notes"u8.ToArray());
        public readonly Texture Wood = new(2, 2, Color.White);

        public FixedAssets()
        {
            // These paths must match the ones in LoadAsset, so that a reference written out for
            // SeedTree finds its asset again on reading.
            AssetPaths.Set(Coin, "Coins/BoardCoin");
            AssetPaths.Set(Notes, "Notes");
            AssetPaths.Set(Wood, "Textures/Wood");
        }

        public object? LoadAsset(string path, Type kind)
        {
            // The return value is not used, so a refusal can come only as an exception, and it
            // comes before the lookup could answer null.
            ResourcePaths.Validate(path);
            // Path and kind must both fit: "Notes" asked for as a SceneObject gives null, the same
            // as an unknown path.
            return path switch
            {
                "Coins/BoardCoin" when kind == typeof(SceneObject) => Coin,
                "Notes" when kind == typeof(TextAsset) => Notes,
                "Textures/Wood" when kind == typeof(Texture) => Wood,
                _ => null,
            };
        }
    }

    /// <summary>Reads <paramref name="input"/> both ways; each either loads or fails with a <see cref="DataFileException"/> naming the file.</summary>
    private static void ReadAsTemplateAndScene(byte[] input, string file, IAssetResolver assets)
    {
        try
        {
            SceneFile.ReadTemplate(input, file, assets);
        }
        catch (DataFileException e)
        {
            Assert.StartsWith(file, e.Message);
        }
        // In a try of its own, so that input refused as a template is still read as a scene.
        try
        {
            SceneFile.ReadSceneRoots(input, file, assets);
        }
        catch (DataFileException)
        {
        }
    }

    [Fact]
    public void The_data_file_reader_loads_or_reports_a_DataFileException_for_any_input()
    {
        // Not used by name below; it keeps an engine running while the samples create scene
        // objects.
        using var folder = new DataTestFolder();
        var assets = new FixedAssets();
        // Two seeds come from the writer, so they follow the format as it is written today. The
        // third is typed by hand for forms such as a rotation and a colour given as objects, a
        // null, and a reference with both "asset" and "ref".
        var seeds = new[]
        {
            Encoding.UTF8.GetBytes(SceneFile.WriteTemplate(SeedTree(assets))),
            Encoding.UTF8.GetBytes(SceneFile.WriteScene(new[] { SeedTree(assets), SeedTree(assets) })),
            """{"name": "R", "rotation": {"x": 1, "y": 2, "z": 3, "w": 4}, "components": [{"kind": "DataTestSpinner", "fields": {"tint": {"r": 1, "g": 0, "b": 0}, "settings": {"gain": 2, "tags": ["a"]}, "target": {"asset": "Coins/BoardCoin", "ref": "."}, "maybe": null}}]}"""u8.ToArray(),
        };
        // One thread, because the samples share the static engine state and the same assets.
        Inputs(seeds).Sample(input =>
        {
            ReadAsTemplateAndScene(input, "fuzz.json", assets);
        }, iter: Iterations, threads: 1);
    }

    /// <summary>
    /// Very wide, very long and very many: each input (up to a few MB) loads or is refused within
    /// <see cref="LargeInputs.Bound"/>, by every reader it could be given to. Some are changed
    /// by a few byte-level mutations first. Fewer inputs than the other properties: each is big.
    /// </summary>
    [Fact]
    public void Large_inputs_load_or_report_a_DataFileException_within_the_time_bound()
    {
        using var folder = new DataTestFolder();
        var assets = new FixedAssets();
        // The default of 3000 gives 30, which is raised to 40; a run of 100000 gives 1000.
        var count = Math.Max(40, Iterations / 100);
        // The scale sets the order of magnitude and the salt fills it in: scale 10 with salt 1500
        // gives 1024 + 1500 % 1024 = 1500 items. Scale 17 could reach 262143, so n is capped at
        // 200000.
        Gen.Select(Gen.Int[0, LargeInputs.Shapes - 1], Gen.Int[0, 17], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue].Array[1, 4], Gen.Byte.Array[1, 4],
            (shape, scale, salt, ops, bytes) => (shape, scale, salt, ops, bytes)).Sample(c =>
        {
            // From 1 to about 200 000 items, spread evenly over the orders of magnitude.
            var n = Math.Min(200_000, (1 << c.scale) + c.salt % (1 << c.scale));
            var input = LargeInputs.Make(c.shape, n, c.salt);
            // About one input in four is also damaged, which tests that refusing a large file is
            // quick too.
            if (c.salt % 4 == 0) input = Mutate(input, c.ops, c.bytes);
            // Started after the input is made, so building it does not count. The bound covers the
            // four reads below together.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            ReadAsTemplateAndScene(input, "large.json", assets);
            try
            {
                BundleManifest.Parse(input, "large.json");
            }
            catch (DataFileException)
            {
            }
            try
            {
                BundleBuilder.ReadMap(input, "large.json");
            }
            catch (DataFileException)
            {
            }
            Assert.True(clock.Elapsed < LargeInputs.Bound, $"shape {c.shape} with {n} items ({input.Length} bytes) took {clock.Elapsed.TotalSeconds:F1} s");
        }, iter: count, threads: 1);
    }

    [Fact]
    public void The_bundle_reader_loads_or_reports_a_DataFileException_for_any_archive()
    {
        using var folder = new DataTestFolder();
        var output = Path.Combine(folder.Root, "out");
        // Builds real bundles on disk first, so the seeds are archives that the reader accepts.
        BundleFixture.Build(folder, output);
        var seeds = new[] { "ui", "common", "levels", "bundles" }.Select(b => File.ReadAllBytes(Path.Combine(output, b))).ToArray();
        // Half the draws treat the archive as plain bytes, and half rebuild a valid zip around
        // changed contents. The first kind mostly tests the zip layer, the second what lies behind
        // it.
        Gen.Frequency((1, Inputs(seeds)), (1, Archives(seeds))).Sample(input =>
        {
            // Declared outside the try so that the finally block can unload it; it stays null when
            // reading the archive fails.
            AssetBundle? bundle = null;
            try
            {
                var entries = BundleArchive.Read(input, "fuzz");
                bundle = AssetBundle.FromEntries(entries, "fuzz", "fuzz");
                foreach (var scene in bundle.SceneNames)
                {
                    // A try for each scene, so that one bad scene does not keep the others from
                    // being loaded.
                    try
                    {
                        // Loaded additively and unloaded at once, so scenes don't pile up over
                        // thousands of samples.
                        Scenes.Unload(SceneFolder.Load(scene, SceneLoadMode.Additive));
                    }
                    catch (DataFileException)
                    {
                    }
                }
                foreach (var path in bundle.AssetPaths)
                {
                    try
                    {
                        // Asks for the same path as three kinds, so the loaders also meet contents
                        // made for another kind. A refusal skips the remaining kinds for this path
                        // only.
                        bundle.LoadAsset(path, typeof(SceneObject));
                        bundle.LoadAsset(path, typeof(BundleManifest));
                        bundle.LoadAsset(path, typeof(TextAsset));
                    }
                    catch (DataFileException)
                    {
                    }
                }
            }
            catch (DataFileException)
            {
            }
            finally
            {
                // Each sample uses the bundle name "fuzz", so the bundle and what it loaded are
                // released before the next one.
                bundle?.Unload(true);
            }
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void The_manifest_reader_loads_or_reports_a_DataFileException_for_any_input()
    {
        // The two bundles depend on each other, so working out all dependencies has to cope with a
        // cycle from the start.
        var manifest = BundleManifest.Create(new Dictionary<string, (BundleHash, uint, IReadOnlyList<string>)>
        {
            ["ui"] = (BundleHash.Parse("00112233445566778899aabbccddeeff"), 123, new[] { "common" }),
            ["common"] = (BundleHash.Parse("ffeeddccbbaa99887766554433221100"), 0, new[] { "ui" }),
        });
        Inputs(new[] { Encoding.UTF8.GetBytes(manifest.ToJson()) }).Sample(input =>
        {
            try
            {
                var m = BundleManifest.Parse(input, "fuzz");
                // A manifest that loads must hold only valid bundle names, however its text was
                // changed.
                foreach (var b in m.GetAllBundles()) Assert.True(ResourcePaths.IsValid(b));
            }
            catch (DataFileException)
            {
            }
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void The_project_settings_readers_load_or_report_a_DataFileException_for_any_input()
    {
        var layers = Encoding.UTF8.GetBytes("""{ "tags": ["Board", "CursorTag"], "layers": { "8": "Fail", "11": "Board", "14": "Fragment" } }""");
        // The pairs mix layer names with numbers and include 0 and 31, the ends of the range
        // checked below.
        var physics = Encoding.UTF8.GetBytes("""{ "gravity": [0, -9.81, 0], "fixedStep": 0.02, "ignoreCollisions": [["Fragment", "Board"], [14, 13], [0, 31]] }""");
        // Parsed from the unchanged text, so mutated physics files are read against a fixed set of
        // names: "Fragment" is 14 and "Board" is 11.
        var names = Settings.TagsAndLayers.Parse(layers, "TagsAndLayers.json");
        Inputs(new[] { layers, physics }).Sample(input =>
        {
            try
            {
                // Each named layer must lead back to its own number. Two layers with one name
                // would break this, so the reader has to refuse them. Unnamed layers are passed
                // over.
                var read = Settings.TagsAndLayers.Parse(input, "fuzz");
                for (var l = 0; l <= Settings.TagsAndLayers.LastLayer; l++)
                    if (read.LayerToName(l) is { Length: > 0 } name) Assert.Equal(l, read.NameToLayer(name));
            }
            catch (DataFileException)
            {
            }
            try
            {
                var read = Settings.PhysicsSettings.Parse(input, "fuzz", names);
                // One check covers three numbers, since a NaN or an infinity in any of them makes
                // the sum non-finite.
                Assert.True(float.IsFinite(read.Gravity.X + read.Gravity.Y + read.Gravity.Z));
                Assert.InRange(read.FixedStep, 0.001f, 1f);
                // Goes through all 32 * 32 pairs: ignoring a pair must hold in both directions,
                // whichever order the file gives.
                for (var a = 0; a < 32; a++)
                    for (var b = 0; b < 32; b++)
                        Assert.Equal(read.Collides(a, b), read.Collides(b, a));
            }
            catch (DataFileException)
            {
            }
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void The_asset_readers_load_or_report_a_DataFileException_for_any_input()
    {
        using var folder = new DataTestFolder();
        var assets = new FixedAssets();
        // At least one valid file for each format read below, so that mutations start close to
        // something each loader accepts.
        var seeds = new[]
        {
            """{ "color": "#3FA9F5", "texture": { "asset": "Textures/Wood" }, "textureOffset": [0.5, 0], "textureScale": [2, 4], "lit": false, "transparent": true }"""u8.ToArray(),
            """{ "image": { "asset": "Textures/Wood" }, "filter": "Point", "wrap": "Mirror" }"""u8.ToArray(),
            """
            { "parameters": { "IsJump": false, "IsOnParachte": true }, "defaultState": "Idle",
              "states": [ { "name": "Idle", "length": 1, "loop": true }, { "name": "Jump", "length": 0.5, "pose": "Jump" } ],
              "transitions": [ { "from": "Idle", "to": "Jump", "when": { "IsJump": true } }, { "to": "Idle", "when": { "IsJump": false }, "exitTime": 1 } ] }
            """u8.ToArray(),
            "o Box\nv 0 0 0 1 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 -1\nvt 0 0\nvt 1 1\nvn 0 0 1\ns 1\nf 1/1/1 2/2/1 3/2/1 4/1/1\nf -1//1 -2//1 -3//1\nf 1 2 3\n"u8.ToArray(),
            PngFile.Encode(5, 3, (x, y) => new[] { (byte)(x * 50), (byte)(y * 80), (byte)(x ^ y), (byte)255 }),
            FontSeed(),
            GltfFile.Embedded(),
            GltfFile.Glb(),
            Fixtures.Read("Images", "rgb.jpg"),
            Fixtures.Read("Images", "rgba32.bmp"),
            Fixtures.Read("Images", "rgba32-rle.tga"),
            Fixtures.Read("Images", "palette4-adam7.png"),
        };
        // Each input goes to every entry here, whatever its format, so the JSON loaders also see
        // image bytes and the font loader sees JSON. A loader appears once for each file name it
        // is tried with.
        var loaders = new (IAssetLoader Loader, string File)[]
        {
            (new MaterialLoader(), "fuzz.json"),
            (new TextureLoader(), "fuzz.json"),
            (new TextureLoader(), "fuzz.png"),
            (new MeshLoader(), "fuzz.obj"),
            (new MeshLoader(), "fuzz.gltf"),
            (new MeshLoader(), "fuzz.glb"),
            (new TextureLoader(), "fuzz.jpg"),
            (new TextureLoader(), "fuzz.bmp"),
            (new TextureLoader(), "fuzz.tga"),
            (new AnimatorControllerLoader(), "fuzz.json"),
            (new FontLoader(), "fuzz.ttf"),
        };
        Inputs(seeds).Sample(input =>
        {
            foreach (var (loader, file) in loaders)
            {
                try
                {
                    // Success must give an object: a loader may not answer null for input it can't
                    // read.
                    Assert.NotNull(loader.Load(new AssetSource("Fuzz/Asset", file, input, assets)));
                }
                catch (DataFileException e)
                {
                    // The message must open with the file name, so a user can tell which file was
                    // refused.
                    Assert.StartsWith(file, e.Message);
                }
            }
        }, iter: Iterations, threads: 1);
    }

    /// <summary>A font's table directory with the tables text needs (their contents are not read here).</summary>
    private static byte[] FontSeed()
    {
        // In alphabetical order, as a font's table directory requires.
        string[] tags = { "cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp" };
        // 12 bytes of header, 16 for each of the 7 entries and 64 for the tables: 188 bytes. The
        // tables take 7 * 8 = 56 of those 64.
        var bytes = new byte[12 + 16 * tags.Length + 64];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)tags.Length);
        for (var i = 0; i < tags.Length; i++)
        {
            // An entry holds the tag at 0, a checksum at 4 that is left at zero, the offset at 8
            // and the length at 12, with numbers in big-endian order.
            var entry = bytes.AsSpan(12 + 16 * i);
            Encoding.ASCII.GetBytes(tags[i]).CopyTo(entry);
            // Tables follow the directory 8 bytes apart: the first starts at 12 + 112 = 124, the
            // last at 172.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)(12 + 16 * tags.Length + i * 8));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(entry[12..], 8);
        }
        return bytes;
    }

    /// <summary>
    /// Builds a small tree that sets many kinds of field, so the written seed holds references,
    /// lists, an enum and an inline object for the mutators to change.
    /// </summary>
    private static SceneObject SeedTree(FixedAssets assets)
    {
        var root = SceneObject.CreateTemplate("Board");
        root.Layer = 3;
        var body = SceneObject.CreateTemplate("Body");
        body.Transform.SetParent(root.Transform, false);
        // A second child with the same name, so a name alone does not tell the two apart and a
        // reference to this one needs an index, as in "Body[1]".
        var twin = SceneObject.CreateTemplate("Body");
        twin.Transform.SetParent(root.Transform, false);
        twin.AddComponent<DataTestMarker>().id = 2;
        var s = root.AddComponent<DataTestSpinner>();
        s.target = twin;
        s.pivot = body.Transform;
        s.marker = twin.GetComponent<DataTestMarker>();
        // The coin lies outside the tree, so it is written as an asset reference, whereas target,
        // of the same type, points inside the tree.
        s.coin = assets.Coin;
        s.notes = assets.Notes;
        s.steps = new List<float> { 1, 2 };
        s.ids = new[] { 3 };
        s.mode = DataTestMode.Spin;
        s.settings = new DataTestSettings { tags = new List<string> { "x" } };
        return root;
    }
}
