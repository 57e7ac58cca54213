using Boardburst.Platform.Devices;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Input;
using Boardburst.Platform.Raylib;

namespace Boardburst.App.Session;

/// <summary>Hands the host's input requests to a source chosen once the host exists (the bot and the replay need the host).</summary>
public sealed class InputRelay : IInputSource
{
    public IInputSource? Inner { get; set; }

    public void Sample(int frame, InputFrame state) => Inner?.Sample(frame, state);
}

/// <summary>
/// What the session options of a run ask for (--autoplay, --record, --replay, --events),
/// checked before the host starts, and the pieces put in place once it has.
/// </summary>
public sealed class SessionPlan : IDisposable
{
    private SessionFile? _replay;
    private SessionOutput? _record;
    private SessionOutput? _events;
    private readonly List<SessionOutput> _outputs = new();

    /// <summary>The files the session writes, opened by <see cref="Prepare"/>.</summary>
    public IReadOnlyList<SessionOutput> Outputs => _outputs;

    /// <summary>
    /// One sentence for each output that stopped taking writes during the run (checked once its
    /// files are closed), or none.
    /// </summary>
    public IEnumerable<string> WriteProblems() => _outputs.Select(o => o.Problem).OfType<string>();

    /// <summary>The seed the engine runs with (a recorded or bot session always has one, so that it can repeat).</summary>
    public int? Seed { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The source the host reads, or null for the host's own (the window's mouse, the headless script).</summary>
    public InputRelay? Input { get; private set; }

    /// <summary>The run ends by itself: the bot's attempts are played or the replay is over.</summary>
    public bool EndsByItself { get; private set; }

    /// <summary>Checks the options; null when they are usable, otherwise one sentence saying why not.</summary>
    public static string? Prepare(AppOptions options, out SessionPlan plan)
    {
        plan = new SessionPlan { Seed = options.Seed, Width = options.Width, Height = options.Height };
        if (options.Replay is not null && options.Autoplay)
            return "--replay plays a recorded session; it cannot be combined with --autoplay.";
        if (options.Demo && (options.Replay is not null || options.Autoplay))
            return "--autoplay and --replay play the game; they cannot be combined with --demo.";
        if (options.Headless && options.Autoplay && options.AutoplayAttempts is null && options.Frames is null)
            return "--autoplay without a number of attempts plays until the run ends: headless, give the attempts (--autoplay 10) or --frames.";
        if (options.Replay is not null)
        {
            // Only a regular file: a named pipe would hold the start until something writes to it,
            // and a device such as /dev/zero never ends.
            if (!Boardburst.Platform.Files.FileOpener.TryOpenRead(options.Replay, out var stream, out var why))
                return $"--replay '{options.Replay}' {why}.";
            try
            {
                using var reader = new StreamReader(stream!);
                plan._replay = SessionFile.Parse(reader, options.Replay);
            }
            catch (FormatException e)
            {
                return $"--replay: {e.Message}.";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"--replay '{options.Replay}' cannot be read: {e.Message.TrimEnd('.')}.";
            }
            plan.Seed ??= plan._replay.Seed;
            if (!options.SizeGiven && plan._replay.Width is { } w && plan._replay.Height is { } h) (plan.Width, plan.Height) = (w, h);
            plan.EndsByItself = true;
        }
        // The outputs are opened here, once, and kept: opening a named pipe only to test it would
        // tell its reader that the writing is over before it began.
        if (options.Record is not null)
        {
            plan._record = SessionOutput.Open("--record", options.Record, out var recordProblem);
            if (plan._record is null) return recordProblem;
            plan._outputs.Add(plan._record);
        }
        if (options.Events is not null)
        {
            plan._events = SessionOutput.Open("--events", options.Events, out var eventsProblem);
            if (plan._events is null)
            {
                plan.Dispose();
                return eventsProblem;
            }
            plan._outputs.Add(plan._events);
        }
        if (options.Autoplay && options.AutoplayAttempts is not null) plan.EndsByItself = true;
        // A session that is to be repeated needs its seed written down: draw one when none is given.
        if (plan.Seed is null && (options.Record is not null || options.Autoplay)) plan.Seed = Random.Shared.Next();
        if (options.Replay is not null || options.Autoplay || options.Record is not null) plan.Input = new InputRelay();
        return null;
    }

    /// <summary>Puts the session in place on the started host: the replay's store, the recorder, the bot and the events log.</summary>
    public SessionRun Start(EngineHost host, AppOptions options)
    {
        var run = new SessionRun();
        IInputSource? source = null;
        if (_replay is not null)
        {
            var replay = new SessionReplay(_replay, host);
            replay.ApplyStore();
            run.Replay = replay;
            source = replay;
            host.FrameClock = replay.Clock;
        }
        else if (options.Autoplay)
        {
            run.Bot = new AutoPlayer(Seed ?? 0, options.AutoplayAttempts, host);
            source = run.Bot;
        }
        else if (!options.Headless)
        {
            source = WindowHost.SystemInput();
        }
        if (_record is not null)
        {
            var header = new SessionFile { Seed = Seed, Width = Screen.Width, Height = Screen.Height, Store = GameKeys.Snapshot() };
            var recorder = new SessionRecorder(source ?? new ScriptedInput(), _record, header);
            _record = null;
            run.Recorder = recorder;
            source = recorder;
            var inner = host.FrameClock;
            host.FrameClock = inner is null ? recorder.Clock : (frame, measured) => recorder.Clock(frame, inner(frame, measured));
        }
        if (Input is not null) Input.Inner = source;
        if (_events is not null)
        {
            run.Events = new SessionEvents(_events);
            _events = null;
        }
        return run;
    }

    /// <summary>Closes the outputs that no session piece took over (the run did not start).</summary>
    public void Dispose()
    {
        _record?.Dispose();
        _events?.Dispose();
        _record = _events = null;
    }
}

/// <summary>The session pieces of one run; disposing closes their files.</summary>
public sealed class SessionRun : IDisposable
{
    public SessionReplay? Replay { get; set; }

    public AutoPlayer? Bot { get; set; }

    public SessionRecorder? Recorder { get; set; }

    public SessionEvents? Events { get; set; }

    /// <summary>Says what the session did, once the frames have run.</summary>
    public void Finish()
    {
        if (Bot is not null)
        {
            var (bytes, frames) = Bot.AllocatedAfterFirstAttempt;
            var steady = frames > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"; after the first attempt {bytes} B allocated in {frames} frames (all threads)") : "";
            Boardburst.Platform.Logging.EngineLog.Info($"Autoplay: {Bot.AttemptsDone} attempt{(Bot.AttemptsDone == 1 ? "" : "s")} played, {Bot.PanelTaps} upgrade{(Bot.PanelTaps == 1 ? "" : "s")} bought{steady}.");
        }
        if (Replay is not null) Boardburst.Platform.Logging.EngineLog.Info($"Replayed {Replay.FramesPlayed} frames.");
    }

    public void Dispose()
    {
        Events?.Dispose();
        Recorder?.Dispose();
    }
}
