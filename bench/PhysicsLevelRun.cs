using System.Diagnostics;
using System.Globalization;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Boardburst.Bench;

/// <summary>
/// The physics of the real level during whole attempts (the scripted player of
/// <see cref="GameAttemptBenchmark"/>): what the world holds (the library's bodies by kind,
/// active and empty ones, shapes in the broadphase, candidate pairs, contacts, the members whose
/// placement is watched) and what the fixed step costs, by phase of the attempt, split into the
/// library's own stages. Ends with a digest of every simulated body's placement and velocity
/// after every step, which must not change when the step is made cheaper.
/// </summary>
public static class PhysicsLevelRun
{
    /// <summary>
    /// Sums over the recorded steps, except MostPairs, which is a maximum. Row and Run divide them
    /// at the end, the library stages by Full and the rest by Steps.
    /// </summary>
    private sealed class Tally
    {
        public long Steps, Ticks, Idle, Full, MostPairs, ActiveBodies, ActiveProxies, Pairs, PairSlots, Contacts, Moved, Teleported, Scans;
        public readonly double[] Stages = new double[(int)World.Timings.Last];
        public readonly double[] TreeStages = new double[(int)DynamicTree.Timings.Last];
    }

    public static int Run(string[] args)
    {
        var attempts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        using var engine = BenchEngine.Headless("physics-level");
        var host = engine.Host;
        var player = new GameAttemptBenchmark.Player(host, host.Input);
        player.Load();
        // Read only after Load, since the level has to be there first. The state and its world are
        // then kept for the whole run, so the attempts must go on using the same world.
        var state = PhysicsWorld.State ?? throw new InvalidOperationException("the level has no physics world");
        var world = state.World;

        Console.WriteLine("== the world once the level is built");
        Census(state);

        // One tally per Phase value, so a new phase gets its own row without a change here.
        var tallies = new Tally[Enum.GetValues<GameAttemptBenchmark.Phase>().Length];
        for (var i = 0; i < tallies.Length; i++) tallies[i] = new Tally();
        var overall = new Tally();
        // The standard 64-bit starting value of FNV-1a. Digests can be compared between runs only
        // while it stays the same.
        ulong digest = 14695981039346656037UL;
        var recording = false;
        var phase = GameAttemptBenchmark.Phase.Aiming;

        // The world's step wrapped so that it is timed where the engine calls it, in the same order.
        Engine.RemoveFixedStepHook(state.Hook);
        // The bookkeeping counts run from one step's end to the next: the queries between steps count too.
        long scans = 0, moved = 0, teleported = 0, full = 0;
        // Stands in for the world's own hook, which has to be removed first or the world would
        // step twice per fixed step.
        void Timed(float dt)
        {
            var t = Stopwatch.GetTimestamp();
            state.Hook(dt);
            var ticks = Stopwatch.GetTimestamp() - t;
            // Taken after the clock is read, so hashing does not count as step time, and outside
            // the recording test, so the first attempt is covered too.
            Digest(ref digest, state);
            // The state's counters only run on, so a step's share is the difference from the last
            // saved value. If LibrarySteps has not changed, the library did no full step this
            // time.
            if (recording)
                Record(ticks, state.LibrarySteps != full, state.PlacementScans - scans, state.FollowersMoved - moved, state.BodiesTeleported - teleported);
            // Saved even while nothing is recorded; otherwise the first recorded step would be
            // charged with the whole first attempt.
            full = state.LibrarySteps;
            scans = state.PlacementScans;
            moved = state.FollowersMoved;
            teleported = state.BodiesTeleported;
        }
        // Runs after the step, so the active counts, pairs and contacts describe the world as the
        // step left it.
        void Record(long ticks, bool wholeStep, long scanned, long followed, long teleports)
        {
            foreach (var tally in new[] { tallies[(int)phase], overall })
            {
                tally.Steps++;
                // A step counts as idle only when bodies, islands and broadphase shapes are all
                // without an active member.
                if (world.RigidBodies.ActiveCount == 0 && world.Islands.ActiveCount == 0 && world.DynamicTree.Proxies.ActiveCount == 0) tally.Idle++;
                tally.Ticks += ticks;
                if (wholeStep)
                {
                    // The library's own stage timings are those of its last full step.
                    tally.Full++;
                    var stages = world.DebugTimings;
                    for (var i = 0; i < tally.Stages.Length; i++) tally.Stages[i] += stages[i];
                }
                // Added on every step, full or not, which is why Run divides the broadphase stages
                // by Steps and the library stages by Full.
                var tree = world.DynamicTree.DebugTimings;
                for (var i = 0; i < tally.TreeStages.Length; i++) tally.TreeStages[i] += tree[i];
                tally.ActiveBodies += world.RigidBodies.ActiveCount;
                tally.ActiveProxies += world.DynamicTree.Proxies.ActiveCount;
                // Slots are the size of the pair set and pairs the entries in it, so the two means
                // together show how full the set is.
                var (slots, pairs) = world.DynamicTree.HashSetInfo;
                tally.Pairs += pairs;
                tally.MostPairs = Math.Max(tally.MostPairs, pairs);
                tally.PairSlots += slots;
                tally.Contacts += world.RawData.ActiveContacts.Length;
                tally.Moved += followed;
                tally.Teleported += teleports;
                tally.Scans += scanned;
            }
        }
        // The phase the step belongs to, read before the step (hooks run in order of registration).
        Engine.AddFixedStepHook(_ => phase = GameAttemptBenchmark.CurrentPhase());
        // Has to be registered after the phase hook, or Record would book the step under the phase
        // of the step before.
        Engine.AddFixedStepHook(Timed);

        for (var a = 1; a <= attempts; a++)
        {
            // Attempt 1 serves as warm-up: its steps run through the same hooks but leave the
            // tallies at zero.
            recording = a > 1;
            // The returned Result is not needed, because the figures arrive through the hooks
            // while the player steps the host.
            player.Attempt(frameTimes: null);
            if (a == 1)
            {
                Console.WriteLine();
                Console.WriteLine("== the world after the first attempt");
                Census(state);
            }
        }

        Console.WriteLine();
        Console.WriteLine($"== fixed steps of attempts 2 to {attempts}, by phase of the attempt (means per step)");
        Console.WriteLine();
        Console.WriteLine("| phase | steps | steps with nothing awake | full library steps | step us | library us per full step | active bodies | active shapes | candidate pairs (slots) | most candidate pairs | contacts | followers moved | bodies teleported | member scans |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        // Phases without a recorded step are left out, since Row divides by the step count.
        for (var i = 0; i < tallies.Length; i++)
            if (tallies[i].Steps > 0) Row(((GameAttemptBenchmark.Phase)i).ToString(), tallies[i]);
        Row("all", overall);
        Console.WriteLine();
        // The library's timings are handled as milliseconds, so the factor 1000 turns them into
        // microseconds.
        Console.WriteLine("library stages, us per full step (all phases): " + string.Join(", ",
            Enumerable.Range(0, overall.Stages.Length).Select(i => $"{(World.Timings)i} {overall.Stages[i] * 1000 / Math.Max(1, overall.Full):F2}")));
        Console.WriteLine("broadphase stages, us per step (all phases): " + string.Join(", ",
            Enumerable.Range(0, overall.TreeStages.Length).Select(i => $"{(DynamicTree.Timings)i} {overall.TreeStages[i] * 1000 / overall.Steps:F2}")));
        Console.WriteLine();
        // The hash runs on through the whole run, so only runs with the same number of attempts
        // can be compared.
        Console.WriteLine($"simulation digest (placements and velocities after every step of all {attempts} attempts): {digest:X16}");
        return 0;
    }

    /// <summary>
    /// Needs at least one step in the tally. The step time is a mean over all its steps, but the
    /// library time is a mean over the full ones only, so the second can be the larger. For
    /// example, 2,000,000 ticks at 10,000,000 a second over 4,000 steps are 50 us per step.
    /// </summary>
    private static void Row(string name, Tally t)
    {
        double Per(long v) => v / (double)t.Steps;
        var us = t.Ticks * 1e6 / Stopwatch.Frequency / t.Steps;
        var library = 0.0;
        foreach (var s in t.Stages) library += s;
        Console.WriteLine($"| {name} | {t.Steps} | {t.Idle} | {t.Full} | {us:F1} | {library * 1000 / Math.Max(1, t.Full):F1} | {Per(t.ActiveBodies):F1} | {Per(t.ActiveProxies):F1} | " +
                          $"{Per(t.Pairs):F0} ({Per(t.PairSlots):F0}) | {t.MostPairs} | {Per(t.Contacts):F1} | {Per(t.Moved):F2} | {Per(t.Teleported):F2} | {Per(t.Scans):F2} |");
    }

    /// <summary>Every simulated body's placement and velocity, bit for bit, in the order the step writes them back.</summary>
    /// <remarks>A fixed hash (FNV-1a over the bits), not <see cref="HashCode"/>, whose seed changes from run to run.</remarks>
    private static void Digest(ref ulong digest, WorldState state)
    {
        void Add(ref ulong h, uint bits)
        {
            // Takes the lowest byte first. A zero byte still multiplies the hash, so the number of
            // bytes matters as well as their values.
            for (var b = 0; b < 4; b++, bits >>= 8) h = (h ^ (bits & 0xff)) * 1099511628211UL;
        }
        // Hashes the bits and not the number, so a change in the last place shows, and 0 and -0
        // count as different.
        void AddFloat(ref ulong h, float f) => Add(ref h, BitConverter.SingleToUInt32Bits(f));

        var bodies = state.Bodies;
        // The count goes in first, so a body added or removed changes the digest even if it has no
        // library body and is skipped below.
        Add(ref digest, (uint)bodies.Count);
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body is null) continue;
            var p = body.Position;
            var q = body.Orientation;
            var v = body.Velocity;
            var w = body.AngularVelocity;
            AddFloat(ref digest, p.X); AddFloat(ref digest, p.Y); AddFloat(ref digest, p.Z);
            AddFloat(ref digest, q.X); AddFloat(ref digest, q.Y); AddFloat(ref digest, q.Z); AddFloat(ref digest, q.W);
            AddFloat(ref digest, v.X); AddFloat(ref digest, v.Y); AddFloat(ref digest, v.Z);
            AddFloat(ref digest, w.X); AddFloat(ref digest, w.Y); AddFloat(ref digest, w.Z);
            // The active flag is hashed too, so a body that falls asleep a step earlier changes
            // the digest even when it does not move.
            Add(ref digest, body.IsActive ? 1u : 0u);
        }
    }

    /// <summary>
    /// Only reads the world, so calling it between attempts does not affect the digest.
    /// </summary>
    private static void Census(WorldState state)
    {
        var world = state.World;
        int staticBodies = 0, kinematic = 0, dynamic = 0, active = 0, empty = 0, activeEmpty = 0, staticShapes = 0, movingShapes = 0;
        foreach (var body in world.RigidBodies)
        {
            // The library's null body is no part of the level; the total printed below subtracts 1
            // for the same reason.
            if (ReferenceEquals(body, world.NullBody)) continue;
            var isActive = body.IsActive;
            if (isActive) active++;
            // Bodies without shapes are counted here and again under their motion type, so the
            // three kinds still add up to the total.
            if (body.Shapes.Count == 0)
            {
                empty++;
                if (isActive) activeEmpty++;
            }
            switch (body.MotionType)
            {
                case MotionType.Static: staticBodies++; staticShapes += body.Shapes.Count; break;
                case MotionType.Kinematic: kinematic++; movingShapes += body.Shapes.Count; break;
                default: dynamic++; movingShapes += body.Shapes.Count; break;
            }
        }
        var switchedOff = 0;
        // Inactive objects are included because the library's list cannot show bodies that are out
        // of the world; they are found only through their scene components.
        foreach (var body in SceneObject.FindAll<Boardburst.Platform.Physics.RigidBody>(includeInactive: true))
            if (!body.IsInWorld) switchedOff++;
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        Console.WriteLine($"library bodies: {world.RigidBodies.Count - 1} ({active} active): {staticBodies} static, {kinematic} kinematic, {dynamic} dynamic; " +
                          $"{empty} without shapes (spares, {activeEmpty} of them active); {state.SpareBodyCount} kept for reuse");
        Console.WriteLine($"components: {state.FollowerCount} colliders following their transforms, {state.BodyCount} rigid bodies in the world, {switchedOff} rigid bodies out of it (switched off or inactive)");
        Console.WriteLine($"shapes in the broadphase: {world.DynamicTree.Proxies.Count} ({world.DynamicTree.Proxies.ActiveCount} active; {staticShapes} on static bodies, {movingShapes} on moving ones)");
        Console.WriteLine($"candidate pairs: {pairs} in {slots} slots (set rebuilt smaller {state.CandidatePairs.Trims} times so far); contacts: {world.RawData.ActiveContacts.Length} active of {world.RawData.Contacts.Length}; islands: {world.Islands.Count} ({world.Islands.ActiveCount} active)");
    }
}
