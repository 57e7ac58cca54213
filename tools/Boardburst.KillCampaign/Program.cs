/*
 * Parses the options, runs one campaign and turns its outcome into an exit code: 0 when clean, 1
 * when not, 2 for unusable arguments. Parse errors are answered before the root command is
 * invoked, so its action sees only options that parsed. The action then checks the values, picks
 * the data folder, awaits Campaign.Run and prints the summary.
 */
using System.CommandLine;
using Boardburst.KillCampaign;

// Kills the game again and again while its bot plays, and checks that the store never tears and
// never loses what the events log reported as saved. Run by scripts/kill-campaign.sh.
var app = new Option<string>("--app") { Description = "The game's boardburst.dll.", HelpName = "DLL", Required = true };
var folder = new Option<string?>("--folder") { Description = "The data folder all runs share (default: a new temporary folder, removed when clean).", HelpName = "DIR" };
var kills = new Option<int>("--kills") { Description = "How many kills (default 1000).", HelpName = "N", DefaultValueFactory = _ => 1000 };
var maxDelay = new Option<double>("--max-delay") { Description = "Latest kill, in seconds after the play began (default 3).", HelpName = "SECONDS", DefaultValueFactory = _ => 3.0 };
var seed = new Option<int>("--seed") { Description = "Seed of the kill moments and the runs' seeds.", HelpName = "N", DefaultValueFactory = _ => 20261231 };

var root = new RootCommand("Kills the game with SIGKILL at random moments of --headless --autoplay 400 --events on one data folder and compares the store with the events log after each kill.")
{
    app, folder, kills, maxDelay, seed,
};
root.SetAction(async (parse, cancel) =>
{
    // The null-forgiving mark rests on --app being required: without it parsing fails and this
    // action never runs.
    var dll = Path.GetFullPath(parse.GetValue(app)!);
    if (!File.Exists(dll))
    {
        Console.Error.WriteLine($"The game '{dll}' does not exist; build it first.");
        return 2;
    }
    // Both ends of the delay are excluded, so 0 and 3600 are refused; NaN fails both comparisons
    // and is refused too, before TimeSpan.FromSeconds could throw on it.
    if (parse.GetValue(kills) < 1 || parse.GetValue(maxDelay) is not (> 0 and < 3600))
    {
        Console.Error.WriteLine("--kills must be 1 or more and --max-delay between 0 and 3600 seconds.");
        return 2;
    }
    var given = parse.GetValue(folder);
    // The process id keeps campaigns running at the same time in separate default folders.
    var data = given ?? Path.Combine(Path.GetTempPath(), "boardburst-kill-campaign-" + Environment.ProcessId);
    Console.WriteLine($"data folder: {data}");
    var result = await Campaign.Run(new CampaignOptions
    {
        App = dll,
        Folder = data,
        Kills = parse.GetValue(kills),
        MaxDelay = TimeSpan.FromSeconds(parse.GetValue(maxDelay)),
        Seed = parse.GetValue(seed),
        Progress = Console.WriteLine,
    }, cancel);
    foreach (var line in result.Summary()) Console.WriteLine(line);
    // A clean campaign leaves nothing behind; a failing one keeps its folder (and faults/) to look at.
    if (result.Clean && given is null) Directory.Delete(data, recursive: true);
    return result.Clean ? 0 : 1;
});

var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    Console.Error.WriteLine($"{parsed.Errors[0].Message.TrimEnd('.')}; try --help.");
    return 2;
}
return await parsed.InvokeAsync();
