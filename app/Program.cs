/*
 * Turns the command line into an AppOptions and hands it to AppRunner.Run, whose result becomes
 * the process's exit code. The options are declared first and gathered in the root command; the
 * action set on it runs only at the final Invoke, after the parser's own errors have been ruled
 * out. The action checks the text values one after another, and the first bad one prints a
 * sentence to the error stream and returns 2, so the engine starts only with values that parsed.
 * Paths are passed on as given, and AppRunner checks them.
 */
using System.CommandLine;
using Boardburst.App;

// Called unconditionally, because whether --timeline was given is known only after parsing;
// AppRunner.Run begins the report only when it was.
StartupTimeline.NoteMainEntered();

// Where the program starts: parse the command line, pick a host, run frames.
var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame delta." };
// Numbers are read as text and checked here, so that a typo gets one sentence rather than the
// parser's type names and the whole help.
var frames = new Option<string?>("--frames") { Description = "Stop after this many frames.", HelpName = "N" };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the preference store and the log (default: the user's data folder).", HelpName = "DIR" };
var seed = new Option<string?>("--seed") { Description = "Seed of the engine's random source.", HelpName = "N" };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file at this path (window only).", HelpName = "PATH" };
var size = new Option<string?>("--size") { Description = "Window size in pixels, WxH (default 540x960).", HelpName = "WxH" };
var bundleRoot = new Option<string?>("--bundle-root")
{
    HelpName = "URL",
    Description = "Take the templates from the asset bundles at this URL (the bundle builder's output folder, for example http://127.0.0.1:8000/bundles/) instead of the built-in resource folder.",
};

var demo = new Option<bool>("--demo") { Description = "Show the demo scene of every kind of renderer instead of the game." };
var startScreen = new Option<bool>("--start-screen") { Description = "Open the game on its start screen; a tap on it starts the first attempt." };

// ZeroOrOne lets a bare --autoplay through without a value, so the action has to ask for the
// option's presence and its text separately.
var autoplay = new Option<string?>("--autoplay")
{
    HelpName = "N",
    Arity = ArgumentArity.ZeroOrOne,
    Description = "A bot plays N attempts through the pointer (all of them when N is left out: until the window closes or --frames run out).",
};
var record = new Option<string?>("--record") { Description = "Write the session's input and frame deltas to FILE (docs/sessions.md).", HelpName = "FILE" };
var replay = new Option<string?>("--replay") { Description = "Play the session in FILE back, frame for frame (docs/sessions.md).", HelpName = "FILE" };
var events = new Option<string?>("--events") { Description = "Write what a player would notice, one JSON object per line, to FILE.", HelpName = "FILE" };
var timeline = new Option<bool>("--timeline") { Description = "Print where the start-up's time and memory went, up to the first aiming frame." };
var verbose = new Option<bool>("--verbose") { Description = "Also write debug lines to the console and the log file." };

var root = new RootCommand("Boardburst: drop, launch, climb the tower of bursting boards.")
{
    headless, frames, dataDir, seed, screenshot, size, bundleRoot, demo, startScreen, autoplay, record, replay, events, timeline, verbose,
};

root.SetAction(parse =>
{
    // These defaults stand only when --size is absent: the && below skips TryParseSize, which
    // would first set both to 0. They repeat the defaults of AppOptions.Width and Height, so
    // change them together.
    int width = 540, height = 960;
    var sizeText = parse.GetValue(size);
    if (sizeText is not null && !AppOptions.TryParseSize(sizeText, out width, out height))
    {
        Console.Error.WriteLine($"--size '{sizeText}' is not of the form WxH with positive numbers (for example 540x960).");
        return 2;
    }
    var framesText = parse.GetValue(frames);
    int? frameCount = null;
    if (framesText is not null)
    {
        // A sign is accepted by the parse, so "-5" becomes -5 and is refused by the range check,
        // while "1.5" fails the parse itself. 0 passes.
        if (!AppOptions.TryParseWhole(framesText, out var n) || n < 0)
        {
            Console.Error.WriteLine($"--frames '{framesText}' is not a whole number of frames, 0 or more (for example 300).");
            return 2;
        }
        frameCount = n;
    }
    var seedText = parse.GetValue(seed);
    // Null means no seed was asked for, which differs from --seed 0; negative seeds are accepted.
    int? seedValue = null;
    if (seedText is not null)
    {
        if (!AppOptions.TryParseWhole(seedText, out var n))
        {
            Console.Error.WriteLine($"--seed '{seedText}' is not a whole number from {int.MinValue} to {int.MaxValue} (for example 42).");
            return 2;
        }
        seedValue = n;
    }
    // Hides the outer root command inside this action. It stays null for the built-in resource
    // folder; otherwise it holds the normalised URL, ending in "/".
    string? root = null;
    var rootText = parse.GetValue(bundleRoot);
    if (rootText is not null && !AppOptions.TryParseBundleRoot(rootText, out root, out var problem))
    {
        Console.Error.WriteLine($"--bundle-root '{rootText}' {problem}.");
        return 2;
    }
    int? attempts = null;
    // "--autoplay 3" gives true and "3"; a bare "--autoplay" gives true and null, which leaves
    // attempts null, meaning no limit; without the option it is false and null.
    var autoplayGiven = parse.GetResult(autoplay) is not null;
    var attemptsText = parse.GetValue(autoplay);
    if (attemptsText is not null)
    {
        if (!AppOptions.TryParseWhole(attemptsText, out var n) || n < 1)
        {
            Console.Error.WriteLine($"--autoplay '{attemptsText}' is not a whole number of attempts, 1 or more (for example 10).");
            return 2;
        }
        attempts = n;
    }
    var options = new AppOptions
    {
        SizeGiven = sizeText is not null,
        Autoplay = autoplayGiven,
        AutoplayAttempts = attempts,
        Record = parse.GetValue(record),
        Replay = parse.GetValue(replay),
        Events = parse.GetValue(events),
        Headless = parse.GetValue(headless),
        Frames = frameCount,
        DataDir = parse.GetValue(dataDir),
        Seed = seedValue,
        Screenshot = parse.GetValue(screenshot),
        Width = width,
        Height = height,
        BundleRoot = root,
        Demo = parse.GetValue(demo),
        StartScreen = parse.GetValue(startScreen),
        Timeline = parse.GetValue(timeline),
    };
    // Set before Run so that debug lines from the start-up itself are written too.
    Boardburst.Platform.Logging.EngineLog.DebugEnabled = parse.GetValue(verbose);
    return AppRunner.Run(options);
});

// Parsing is kept apart from invoking so that errors can be reported here; only the first one is
// printed.
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    // One line, like the program's own checks; the help is one --help away.
    Console.Error.WriteLine($"{parsed.Errors[0].Message.TrimEnd('.')}; try --help.");
    return 2;
}
return parsed.Invoke();
