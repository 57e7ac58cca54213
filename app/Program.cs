using System.CommandLine;
using Boardburst.App;

// Where the program starts: parse the command line, pick a host, run frames.
var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame delta." };
var frames = new Option<int?>("--frames") { Description = "Stop after this many frames." };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the preference store and the log (default: the user's data folder)." };
var seed = new Option<int?>("--seed") { Description = "Seed of the engine's random source." };

var root = new RootCommand("Boardburst: drop, launch, climb the tower of bursting boards.")
{
    headless, frames, dataDir, seed,
};

root.SetAction(parse =>
{
    var options = new AppOptions
    {
        Headless = parse.GetValue(headless),
        Frames = parse.GetValue(frames),
        DataDir = parse.GetValue(dataDir),
        Seed = parse.GetValue(seed),
    };
    return AppRunner.Run(options);
});

return root.Parse(args).Invoke();
