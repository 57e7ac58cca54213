/*
 * Builds asset bundles from the command line and reports them. Main turns the arguments into name
 * and value pairs, checks them, fills in defaults and hands the work to the platform's bundle
 * builder in one call. Warnings and errors go to standard error, so on a successful build standard
 * output holds just the bundle list. The exit code is 0 for success or requested help, 1 for a
 * failed build and 2 for wrong usage.
 */
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Data;

namespace Boardburst.BundleBuilder;

/// <summary>
/// boardburst-bundles build --map &lt;bundle-map.json&gt; --out &lt;folder&gt; [--resources &lt;folder&gt;]
/// [--scenes &lt;folder&gt;] [--manifest &lt;name&gt;]
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: boardburst-bundles build --map <bundle-map.json> --out <folder> [--resources <folder>] [--scenes <folder>] [--manifest <name>]\n" +
        "  --resources  folder of the resource paths (default: assets/Resources)\n" +
        "  --scenes     folder of the scene files (default: assets/Scenes)\n" +
        "  --manifest   name of the manifest bundle (default: the output folder's name)";

    public static int Main(string[] args)
    {
        // An empty command line prints the same help but exits with 2, so a script that lost its
        // arguments does not pass as a success.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] != "build")
        {
            Console.Error.WriteLine($"unknown command '{args[0]}'\n{Usage}");
            return 2;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"unexpected argument '{args[i]}'\n{Usage}");
                return 2;
            }
            // The extra increment consumes the value, so the loop moves on by pairs. A repeated
            // option keeps its last value, and a value may itself start with dashes: "--map --out
            // x" stores "--out" as the map and then stops at "x".
            options[args[i][2..]] = args[++i];
        }
        foreach (var key in options.Keys)
        {
            if (key is not ("map" or "out" or "resources" or "scenes" or "manifest"))
            {
                Console.Error.WriteLine($"unknown option '--{key}'\n{Usage}");
                return 2;
            }
        }
        if (!options.TryGetValue("map", out var map) || !options.TryGetValue("out", out var output))
        {
            Console.Error.WriteLine($"--map and --out are required\n{Usage}");
            return 2;
        }
        var resources = options.GetValueOrDefault("resources", Path.Combine("assets", "Resources"));
        var scenes = options.GetValueOrDefault("scenes", Path.Combine("assets", "Scenes"));
        // The trailing separator must go first, or GetFileName would return an empty name:
        // "dist/bundles/" gives "bundles".
        var manifest = options.GetValueOrDefault("manifest", Path.GetFileName(Path.GetFullPath(output).TrimEnd(Path.DirectorySeparatorChar)));
        try
        {
            // A scenes folder that does not exist is passed as null, while the resources path goes
            // through unchecked. The full name is needed because BundleBuilder alone means the
            // enclosing namespace here.
            var result = Boardburst.Platform.Bundles.BundleBuilder.Build(resources, Directory.Exists(scenes) ? scenes : null, map, output, manifest);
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
        catch (Exception e) when (e is DataFileException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Exceptions outside the filter's four types are not caught and end the process with
            // their stack trace.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
