/*
 * Turns the command line into the settings of one BalanceRun and makes that run's result the exit
 * code. Parsing comes first, and a parse error ends the program before the action is invoked. The
 * action then checks the values in turn, keeps the first problem it finds and starts the run only
 * when there is none. Exit code 2 means a refused command line, 1 a run that was cancelled or hit
 * a file error.
 */
using System.CommandLine;
using System.Globalization;
using Boardburst.Balance;

// The career simulator: many careers of the game played by its bot, each from a fresh store in
// its own headless process, summed up in a table, a CSV file of every attempt and three charts.
// Numbers are read as text and checked here, so that a typo gets one sentence.
var careers = new Option<string?>("--careers") { Description = "Careers to play (default 100).", HelpName = "N" };
var attempts = new Option<string?>("--attempts") { Description = "Attempts in each career (default 200).", HelpName = "N" };
var jobs = new Option<string?>("--jobs") { Description = $"Careers played at once, one process each (default: the processor count, {Environment.ProcessorCount} here).", HelpName = "N" };
var output = new Option<string?>("--out") { Description = "Folder for summary.md, attempts.csv and the charts (default: balance-out).", HelpName = "DIR" };
var seed = new Option<string?>("--seed") { Description = "Seed of the first career; career i plays with seed + i (default 1).", HelpName = "S" };
var game = new Option<string?>("--game") { Description = "The game's program, boardburst.dll or an executable (default: the one beside this tool).", HelpName = "PATH" };
var keep = new Option<bool>("--keep-logs") { Description = "Keep every career's folder (store, events log, output) under DIR/careers; otherwise only those of careers that failed stay." };

var root = new RootCommand("Plays many careers of the game with its bot, each from a fresh store in a headless process of its own, and sums them up.")
{
    careers, attempts, jobs, output, seed, game, keep,
};

root.SetAction(async (parse, cancel) =>
{
    // Sets problem to null on entry, so a caller must not call it again once a problem is found,
    // or the earlier message would be lost. The 0 returned with a problem is never played.
    int Whole(Option<string?> option, int fallback, int min, string what, out string? problem)
    {
        problem = null;
        var text = parse.GetValue(option);
        if (text is null) return fallback;
        // Signs are allowed but separators and exponents are not: " 50 " gives 50, while "1,000",
        // "1e3", "-5" and a number too large for an int all end in the same message.
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        problem = $"{option.Name} '{text}' is not a whole number of {what}, {min} or more (for example {fallback}).";
        return 0;
    }

    var careerCount = Whole(careers, 100, 1, "careers", out var problem);
    var attemptCount = problem is null ? Whole(attempts, 200, 1, "attempts", out problem) : 0;
    var jobCount = problem is null ? Whole(jobs, Environment.ProcessorCount, 1, "careers at once", out problem) : 0;
    var firstSeed = 1;
    var seedText = parse.GetValue(seed);
    // TryParse overwrites the 1 only when --seed was given. Negative seeds pass, as the only limit
    // is the range of an int.
    if (problem is null && seedText is not null && !int.TryParse(seedText.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out firstSeed))
        problem = $"--seed '{seedText}' is not a whole number from {int.MinValue} to {int.MaxValue} (for example 1).";
    var gamePath = parse.GetValue(game) ?? Path.Combine(AppContext.BaseDirectory, "boardburst.dll");
    if (problem is null && !File.Exists(gamePath))
        problem = $"--game '{gamePath}' is not a file; give the game's boardburst.dll (build it with: dotnet build app -c Release).";
    var outDir = parse.GetValue(output) ?? "balance-out";
    // Only an existing file is refused here; a folder that is missing or already there passes.
    if (problem is null && File.Exists(outDir)) problem = $"--out '{outDir}' is a file, not a folder.";
    if (problem is not null)
    {
        Console.Error.WriteLine(problem);
        return 2;
    }

    var run = new BalanceRun
    {
        Careers = careerCount,
        Attempts = attemptCount,
        Jobs = jobCount,
        Out = outDir,
        Seed = firstSeed,
        Game = Path.GetFullPath(gamePath),
        KeepLogs = parse.GetValue(keep),
    };
    try
    {
        // The await has to stay inside the try: returning the task itself would let its exceptions
        // slip past the handlers below.
        return await run.RunAsync(Console.Out, Console.Error, !Console.IsErrorRedirected, cancel);
    }
    catch (OperationCanceledException)
    {
        Console.Error.WriteLine("Stopped before every career had ended; nothing was summed up.");
        return 1;
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"--out '{outDir}' cannot be written: {e.Message.TrimEnd('.')}.");
        return 1;
    }
    catch (UnauthorizedAccessException e)
    {
        // UnauthorizedAccessException does not derive from IOException, so it needs a handler of
        // its own for the same sentence.
        Console.Error.WriteLine($"--out '{outDir}' cannot be written: {e.Message.TrimEnd('.')}.");
        return 1;
    }
});

var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    // One line, like the program's own checks; the help is one --help away.
    Console.Error.WriteLine($"{parsed.Errors[0].Message.TrimEnd('.')}; try --help.");
    return 2;
}
return await parsed.InvokeAsync();
