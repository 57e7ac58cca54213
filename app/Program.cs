using System.CommandLine;
using Boardburst.App;

// Where the program starts: parse the command line, pick a host, run frames.
var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame delta." };
var frames = new Option<int?>("--frames") { Description = "Stop after this many frames." };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the preference store and the log (default: the user's data folder)." };
var seed = new Option<int?>("--seed") { Description = "Seed of the engine's random source." };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file at this path (window only)." };
var size = new Option<string?>("--size") { Description = "Window size in pixels, WxH (default 540x960)." };
var bundleRoot = new Option<string?>("--bundle-root")
{
    Description = "Take the templates from the asset bundles at this URL (the bundle builder's output folder, for example http://127.0.0.1:8000/bundles/) instead of the built-in resource folder.",
};

var demo = new Option<bool>("--demo") { Description = "Show the demo scene of every kind of renderer instead of the game." };

var root = new RootCommand("Boardburst: drop, launch, climb the tower of bursting boards.")
{
    headless, frames, dataDir, seed, screenshot, size, bundleRoot, demo,
};

root.SetAction(parse =>
{
    int width = 540, height = 960;
    var sizeText = parse.GetValue(size);
    if (sizeText is not null && !AppOptions.TryParseSize(sizeText, out width, out height))
    {
        Console.Error.WriteLine($"--size '{sizeText}' is not of the form WxH with positive numbers (for example 540x960).");
        return 2;
    }
    string? root = null;
    var rootText = parse.GetValue(bundleRoot);
    if (rootText is not null && !AppOptions.TryParseBundleRoot(rootText, out root, out var problem))
    {
        Console.Error.WriteLine($"--bundle-root '{rootText}' {problem}.");
        return 2;
    }
    var options = new AppOptions
    {
        Headless = parse.GetValue(headless),
        Frames = parse.GetValue(frames),
        DataDir = parse.GetValue(dataDir),
        Seed = parse.GetValue(seed),
        Screenshot = parse.GetValue(screenshot),
        Width = width,
        Height = height,
        BundleRoot = root,
        Demo = parse.GetValue(demo),
    };
    return AppRunner.Run(options);
});

return root.Parse(args).Invoke();
