namespace Boardburst.Balance.Tests;

/// <summary>
/// Three short careers written by hand, as the game's events log would tell them, with the
/// figures they come to worked out by hand:
/// career 1 (seed 1) strikes 3 boards, then wins the level at its second attempt (frame 7200:
/// 2.0 minutes) and stops in the aiming phase of a third; career 2 (seed 2) strikes 8, misses,
/// buys a mass upgrade and wins at its third attempt (frame 10800: 3.0 minutes); career 3
/// (seed 3) misses, then strikes 1 and never wins.
/// </summary>
public static class CareerLogFixture
{
    /// <summary>
    /// Attempt 1 earns 10 + 11 + 12 = 33 from boards plus 10 for the coin touched under the open
    /// parachute, 43 in all; the late 109 then brings the balance to 152. The order and number of
    /// lines matter: the runner test cuts a short career from the first 16, which end just as
    /// attempt 2 starts, and expects 7400, the last frame here, as the career's frame count.
    /// </summary>
    public static readonly string[] First =
    [
        """{"frame":40,"event":"screen-open","screen":"GameUILogic"}""",
        """{"frame":100,"event":"attempt-start","attempt":1,"level":1,"coins":0}""",
        """{"frame":150,"event":"drop","good":true,"cursorX":-2.4,"climbSeconds":2,"parachuteSeconds":1}""",
        """{"frame":200,"event":"board","index":0,"price":10}""",
        """{"frame":203,"event":"board","index":1,"price":11}""",
        """{"frame":206,"event":"board","index":2,"price":12}""",
        """{"frame":230,"event":"coin","amount":10,"balance":10}""",
        """{"frame":233,"event":"coin","amount":11,"balance":21}""",
        """{"frame":236,"event":"coin","amount":12,"balance":33}""",
        """{"frame":300,"event":"parachute-open"}""",
        """{"frame":320,"event":"coin-touched","price":10}""",
        """{"frame":350,"event":"coin","amount":10,"balance":43}""",
        """{"frame":360,"event":"parachute-close"}""",
        """{"frame":600,"event":"landing","coins":43,"level":1}""",
        """{"frame":1000,"event":"store","attempt":1,"keys":{}}""",
        """{"frame":1100,"event":"attempt-start","attempt":2,"level":1,"coins":43}""",
        """{"frame":1150,"event":"drop","good":true,"cursorX":-2.2,"climbSeconds":2,"parachuteSeconds":1}""",
        """{"frame":7100,"event":"board","index":99,"price":109}""",
        """{"frame":7200,"event":"trophy","coins":0,"level":2}""",
        // A coin still flying when the trophy ends the attempt lands after it, and counts for it.
        """{"frame":7230,"event":"coin","amount":109,"balance":152}""",
        """{"frame":7300,"event":"store","attempt":2,"keys":{}}""",
        """{"frame":7400,"event":"attempt-start","attempt":3,"level":2,"coins":152}""",
    ];

    /// <summary>
    /// The eight generated boards cost 10 to 17, which add up to the 108 paid in a single coin
    /// event. The purchase of 100 leaves 8, and the next drop climbs for 2.1 seconds instead of 2.
    /// No coin follows the trophy, so the third attempt earns 0 and ends at 8.
    /// </summary>
    public static readonly string[] Second =
    [
        """{"frame":100,"event":"attempt-start","attempt":1,"level":1,"coins":0}""",
        """{"frame":150,"event":"drop","good":true,"cursorX":-2.5,"climbSeconds":2,"parachuteSeconds":1}""",
        .. Enumerable.Range(0, 8).Select(static i => $$"""{"frame":{{200 + 3 * i}},"event":"board","index":{{i}},"price":{{10 + i}}}"""),
        """{"frame":260,"event":"coin","amount":108,"balance":108}""",
        """{"frame":300,"event":"parachute-open"}""",
        """{"frame":360,"event":"parachute-close"}""",
        """{"frame":600,"event":"landing","coins":108,"level":1}""",
        """{"frame":1000,"event":"store","attempt":1,"keys":{}}""",
        """{"frame":1100,"event":"attempt-start","attempt":2,"level":1,"coins":108}""",
        """{"frame":1150,"event":"drop","good":false,"cursorX":1.2,"climbSeconds":2,"parachuteSeconds":1}""",
        """{"frame":1500,"event":"store","attempt":2,"keys":{}}""",
        """{"frame":1600,"event":"attempt-start","attempt":3,"level":1,"coins":108}""",
        """{"frame":1640,"event":"purchase","upgrade":"UpMassUI","price":100,"level":2,"balance":8}""",
        """{"frame":1700,"event":"drop","good":true,"cursorX":-2.5,"climbSeconds":2.1,"parachuteSeconds":1}""",
        """{"frame":10700,"event":"board","index":99,"price":109}""",
        """{"frame":10800,"event":"trophy","coins":0,"level":2}""",
        """{"frame":10900,"event":"store","attempt":3,"keys":{}}""",
    ];

    /// <summary>
    /// The balance of 20 is 10 for the board and 10 for the loose coin, which counts as touched but
    /// not as touched under the parachute.
    /// </summary>
    public static readonly string[] Third =
    [
        """{"frame":100,"event":"attempt-start","attempt":1,"level":1,"coins":0}""",
        """{"frame":150,"event":"drop","good":false,"cursorX":1.5,"climbSeconds":2,"parachuteSeconds":1}""",
        """{"frame":400,"event":"store","attempt":1,"keys":{}}""",
        """{"frame":500,"event":"attempt-start","attempt":2,"level":1,"coins":0}""",
        """{"frame":550,"event":"drop","good":true,"cursorX":-2.0,"climbSeconds":2,"parachuteSeconds":1}""",
        """{"frame":600,"event":"board","index":0,"price":10}""",
        """{"frame":620,"event":"coin","amount":10,"balance":10}""",
        // Touched in the fall, before the parachute opens.
        """{"frame":700,"event":"coin-touched","price":10}""",
        """{"frame":720,"event":"coin","amount":10,"balance":20}""",
        """{"frame":760,"event":"parachute-open"}""",
        """{"frame":800,"event":"parachute-close"}""",
        """{"frame":850,"event":"landing","coins":20,"level":1}""",
        """{"frame":900,"event":"store","attempt":2,"keys":{}}""",
    ];

    /// <summary>
    /// Goes through the real reader, so a malformed line throws InvalidDataException naming its
    /// line, counted from 1. An attempt without its store line yields no row: First starts three
    /// attempts but gives two rows.
    /// </summary>
    public static List<AttemptRow> Rows(string[] log, int career, int seed) =>
        EventsLogReader.Read(new StringReader(string.Join('\n', log)), career, seed);

    /// <summary>
    /// Arguments are the zero-based index, the seed and the number of whole attempts in the log: 2
    /// + 3 + 2 = 7 rows.
    /// </summary>
    public static CareerResult[] Careers() =>
    [
        Career(First, 0, 1, 2),
        Career(Second, 1, 2, 3),
        Career(Third, 2, 3, 2),
    ];

    /// <summary>
    /// No game runs here, so the folder is a dummy and the frames and seconds are fixed, unrelated
    /// to the log: 10,000 / 2 gives the 5,000 frames per wall second the summary test expects.
    /// </summary>
    private static CareerResult Career(string[] log, int index, int seed, int attempts) => new()
    {
        Plan = new CareerPlan(index, seed, attempts, "unused"),
        Rows = Rows(log, index, seed),
        Frames = 10_000,
        WallSeconds = 2,
    };
}
