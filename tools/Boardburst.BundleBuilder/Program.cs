/*
 * Command-line front end of the bundle builder: Main declares the options and parses them, and the
 * build command's action passes them to Build. Build checks them through small helpers that return
 * a sentence for a problem or null for none, fills in the defaults, runs the platform's builder
 * and lists the bundles. Listings go to standard output, warnings and errors to standard error.
 * The exit code is 0 for a build, 1 for one that failed and 2 for a refused command line.
 */
using System.CommandLine;
using Boardburst.Platform.Data;
using Boardburst.Platform.Files;

namespace Boardburst.BundleBuilder;

/// <summary>
/// boardburst-bundles build --map &lt;bundle-map.json&gt; --out &lt;folder&gt; [--resources &lt;folder&gt;]
/// [--scenes &lt;folder&gt;] [--manifest &lt;name&gt;]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var map = new Option<string>("--map") { Required = true, HelpName = "FILE", Description = "The bundle map: bundle name to the resource paths (and scenes) it holds." };
        var output = new Option<string>("--out") { Required = true, HelpName = "FOLDER", Description = "The output folder; a previous build there is replaced as a whole." };
        var resources = new Option<string>("--resources") { HelpName = "FOLDER", Description = "Folder of the resource paths (default: assets/Resources)." };
        var scenes = new Option<string>("--scenes") { HelpName = "FOLDER", Description = "Folder of the scene files (default: assets/Scenes, when it is there)." };
        var manifest = new Option<string>("--manifest") { HelpName = "NAME", Description = "Name of the manifest bundle (default: the output folder's name)." };
        var build = new Command("build", "Packs the assets of the map into bundles, with a manifest bundle of their dependencies and hashes.")
        {
            map, output, resources, scenes, manifest,
        };
        // Map and output are Required, so a command line without them stops at the parse errors
        // and never gets here; the other three are null when not given.
        build.SetAction(parse => Build(
            parse.GetValue(map)!,
            parse.GetValue(output)!,
            parse.GetValue(resources),
            parse.GetValue(scenes),
            parse.GetValue(manifest)));
        var root = new RootCommand("Builds the asset bundles the game fetches with --bundle-root.") { build };
        // Runs when no command is named, so a bare call gets one sentence and exit code 2.
        root.SetAction(_ =>
        {
            Console.Error.WriteLine("Give a command: build (try --help).");
            return 2;
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{parsed.Errors[0].Message.TrimEnd('.')}; try --help.");
            return 2;
        }
        return parsed.Invoke();
    }

    /// <summary>
    /// The chain of ?? stops at the first sentence, so the map is opened only when the other
    /// options have passed. The parentheses matter, since ?: binds more loosely than ??.
    /// </summary>
    private static int Build(string map, string output, string? resources, string? scenes, string? manifest)
    {
        // Each option is checked before anything is read or written, in one sentence.
        var problem = Empty("--map", map) ?? Empty("--out", output)
            ?? (resources is null ? null : Empty("--resources", resources) ?? Folder("--resources", resources))
            ?? (scenes is null ? null : Empty("--scenes", scenes) ?? Folder("--scenes", scenes))
            ?? (manifest is null ? null : Empty("--manifest", manifest) ?? ManifestProblem(manifest))
            ?? MapProblem(map);
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        // Defaults are relative to the current folder and are filled in after the checks, so a
        // missing assets/Resources is not reported by Folder. Scenes stay null when there is no
        // default folder for them.
        resources ??= Path.Combine("assets", "Resources");
        if (scenes is null && Directory.Exists(Path.Combine("assets", "Scenes"))) scenes = Path.Combine("assets", "Scenes");
        try
        {
            // The full path gives "." a real name, and trimming the separator keeps GetFileName
            // from returning an empty string: "dist/bundles/" gives "bundles".
            manifest ??= Path.GetFileName(Path.GetFullPath(output).TrimEnd(Path.DirectorySeparatorChar));
            // The name is written in full because inside this namespace BundleBuilder alone means
            // the namespace, not the class.
            var result = Boardburst.Platform.Bundles.BundleBuilder.Build(resources, scenes, map, output, manifest);
            // Warnings leave the exit code at 0.
            foreach (var w in result.Warnings) Console.Error.WriteLine("warning: " + w);
            foreach (var name in result.Manifest.GetAllBundles())
            {
                var deps = result.Manifest.GetAllDependencies(name);
                Console.WriteLine($"{name}  hash {result.Manifest.GetBundleHash(name)}  crc {result.Manifest.GetBundleCrc(name)}" +
                    (deps.Length > 0 ? $"  depends on {string.Join(", ", deps)}" : ""));
            }
            Console.WriteLine($"{result.ManifestBundle}  (manifest bundle)");
            return 0;
        }
        catch (Exception e) when (e is DataFileException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The builder's own argument checks name their parameter; the sentence is enough here.
            var message = e is ArgumentException { ParamName: { } name } ? e.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal) : e.Message;
            Console.Error.WriteLine("error: " + message);
            return 1;
        }
    }

    /// <summary>
    /// The noun follows the option: a blank --map asks for a file, --manifest for a name, the rest
    /// for a folder.
    /// </summary>
    private static string? Empty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? $"{option} is empty; give a {(option == "--map" ? "file" : option == "--manifest" ? "name" : "folder")}." : null;

    private static string? ManifestProblem(string name) =>
        Boardburst.Platform.Resources.ResourcePaths.Problem(name) is { } bad ? $"--manifest '{name}' is refused: {bad.TrimEnd('.')}." : null;

    /// <summary>
    /// Directory.Exists is false for a file as well as for a missing path, so both get this
    /// sentence.
    /// </summary>
    private static string? Folder(string option, string value) =>
        Directory.Exists(value) ? null : $"{option} '{value}' is not a folder.";

    /// <summary>The map is a regular file: a pipe would wait for a writer, a device such as /dev/zero never ends.</summary>
    private static string? MapProblem(string map)
    {
        // Opened only as a test and closed at once, since the builder is given the path and not
        // this stream.
        if (!FileOpener.TryOpenRead(map, out var stream, out var why)) return $"--map '{map}' {why}.";
        stream!.Dispose();
        return null;
    }
}
