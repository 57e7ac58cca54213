/*
 * Builds an animator controller from JSON in a single pass of Load, which reads the parameters
 * first, then the states, then the transitions. That order is needed because a transition is
 * checked against the parameters and states the controller already holds. The checks written out
 * in Load throw a DataFileException carrying the file name and the line of the node at fault, so a
 * file that fails one of them yields no controller. Nothing is kept between calls; each load fills
 * a new controller.
 */
using Boardburst.Platform.Animation;
using Boardburst.Platform.Data;
using static Boardburst.Platform.Data.DataChecks;

namespace Boardburst.Platform.Resources;

/// <summary>
/// Animator controllers from .json files:
/// <code>
/// {
///   "parameters": { "IsJump": false },
///   "defaultState": "Idle",
///   "states": [ { "name": "Idle", "length": 1.2, "loop": true, "pose": "Idle" }, { "name": "Jump", "length": 0.6 } ],
///   "transitions": [ { "from": "Idle", "to": "Jump", "when": { "IsJump": true } }, { "to": "Idle", "when": { "IsJump": false }, "exitTime": 1 } ]
/// }
/// </code>
/// A transition without "from" leaves any state. Every name a transition uses must be declared.
/// </summary>
internal sealed class AnimatorControllerLoader : IAssetLoader
{
    /// <summary>
    /// These lists go to CheckKeys for the three kinds of object. A key that Load learns to read
    /// has to be added to its list too.
    /// </summary>
    private static readonly string[] TopKeys = { "parameters", "defaultState", "states", "transitions" };
    private static readonly string[] StateKeys = { "name", "length", "loop", "pose" };
    private static readonly string[] TransitionKeys = { "from", "to", "when", "exitTime" };

    /// <summary>
    /// AssetLoaders matches requests against this type, and registering another loader with the
    /// same type replaces this one.
    /// </summary>
    public Type AssetType => typeof(AnimatorController);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".json" };

    /// <summary>
    /// Only "states" must be present. Without "parameters" or "transitions" the controller simply
    /// gets none of them.
    /// </summary>
    public object Load(AssetSource source)
    {
        var file = source.FileName;
        var root = DataJson.Parse(source.Bytes.Span, file);
        if (root.Kind != DataNodeKind.Object)
            throw new DataFileException(file, root.Line, $"expected an animator controller: an object with \"parameters\", \"defaultState\", \"states\" and \"transitions\", found {root.Describe()}");
        CheckKeys(root, TopKeys, "an animator controller", file);
        // The ending stays in what is passed on: a path ending in rigs/Hero.json gives
        // "Hero.json".
        var controller = new AnimatorController(System.IO.Path.GetFileName(source.Path));

        if (root.Get("parameters") is { } parameters)
        {
            if (parameters.Kind != DataNodeKind.Object)
                throw new DataFileException(file, parameters.Line, $"expected \"parameters\" to be an object of names and true/false defaults, such as {{\"IsJump\": false}}, found {parameters.Describe()}");
            foreach (var (name, value) in parameters.Members!)
            {
                // JSON allows "" as a member name, so it has to be refused here.
                if (name.Length == 0) throw new DataFileException(file, value.Line, "a parameter needs a name");
                controller.AddBool(name, Bool(value, $"the default of the parameter \"{name}\"", file));
            }
        }

        var states = root.Get("states") ?? throw new DataFileException(file, root.Line, "expected \"states\": a list of states such as {\"name\": \"Idle\", \"length\": 1, \"loop\": true}");
        // The kind is tested first, so Items is only read on an array; the message then tells an
        // empty list from a node of another kind.
        if (states.Kind != DataNodeKind.Array || states.Items!.Count == 0)
            throw new DataFileException(file, states.Line, $"expected \"states\" to be a list of at least one state, found {(states.Kind == DataNodeKind.Array ? "an empty list" : states.Describe())}");
        // Read before the states because AddState is told for each one whether it is the default.
        // Whether the name exists can only be checked after the loop, as the state may stand
        // anywhere in the list.
        var defaultNode = root.Get("defaultState");
        var defaultName = defaultNode is null ? null : String(defaultNode, "\"defaultState\"", file);
        foreach (var s in states.Items)
        {
            if (s.Kind != DataNodeKind.Object) throw new DataFileException(file, s.Line, $"expected a state {{\"name\": ..., \"length\": ...}}, found {s.Describe()}");
            CheckKeys(s, StateKeys, "a state", file);
            var nameNode = s.Get("name") ?? throw new DataFileException(file, s.Line, "expected the state's \"name\"");
            var name = String(nameNode, "the state's name", file);
            if (name.Length == 0) throw new DataFileException(file, nameNode.Line, "a state needs a name");
            // The controller holds the states added so far, so the later of two equal names is
            // reported. Transitions refer to states by name, which would be ambiguous with
            // duplicates.
            if (controller.FindState(name) is not null) throw new DataFileException(file, nameNode.Line, $"a second state named \"{name}\"");
            var lengthNode = s.Get("length") ?? throw new DataFileException(file, s.Line, $"expected the \"length\" of the state \"{name}\" in seconds");
            var length = Number(lengthNode, $"the length of the state \"{name}\"", file);
            // Written as a negated comparison so that NaN fails as well: NaN > 0 is false. 0.6
            // passes; 0, -1 and infinity are refused.
            if (!(length > 0f) || !float.IsFinite(length)) throw new DataFileException(file, lengthNode.Line, $"the length of the state \"{name}\" must be a positive number of seconds, found {lengthNode.Text}");
            // A missing "loop" means false.
            var loop = s.Get("loop") is { } loopNode && Bool(loopNode, $"\"loop\" of the state \"{name}\"", file);
            string? pose = null;
            if (s.Get("pose") is { } poseNode)
            {
                // Which poses exist is the game's pose table's business, checked when a rig shows the state.
                pose = String(poseNode, $"the pose of the state \"{name}\"", file);
                // A pose is therefore either null, when the key is left out, or a non-empty name.
                if (pose.Length == 0) throw new DataFileException(file, poseNode.Line, $"the pose of the state \"{name}\" is empty");
            }
            // With "defaultState": "Idle", the state Idle is added with true and Jump with false;
            // without the key each state gets false.
            controller.AddState(name, length, loop, name == defaultName, pose);
        }
        // An empty "defaultState" ends here too, since no state can have an empty name.
        if (defaultName is not null && controller.FindState(defaultName) is null)
            throw new DataFileException(file, defaultNode!.Line, $"the default state \"{defaultName}\" is not among the states ({StateList(controller)})");

        if (root.Get("transitions") is { } transitions)
        {
            if (transitions.Kind != DataNodeKind.Array) throw new DataFileException(file, transitions.Line, $"expected \"transitions\" to be a list, found {transitions.Describe()}");
            foreach (var t in transitions.Items!)
            {
                if (t.Kind != DataNodeKind.Object) throw new DataFileException(file, t.Line, $"expected a transition {{\"from\": ..., \"to\": ..., \"when\": {{...}}}}, found {t.Describe()}");
                CheckKeys(t, TransitionKeys, "a transition", file);
                // Null stands for any state. Writing "from": "" is not the same: it fails the
                // lookup below.
                string? from = null;
                if (t.Get("from") is { } fromNode)
                {
                    from = String(fromNode, "\"from\" of a transition", file);
                    if (controller.FindState(from) is null)
                        throw new DataFileException(file, fromNode.Line, $"the transition leaves the state \"{from}\", which is not among the states ({StateList(controller)}); leave \"from\" out for a transition from any state");
                }
                var toNode = t.Get("to") ?? throw new DataFileException(file, t.Line, "expected the state a transition goes \"to\"");
                var to = String(toNode, "\"to\" of a transition", file);
                // The states are complete by now, so a transition may enter one listed before or
                // after the state it leaves.
                if (controller.FindState(to) is null)
                    throw new DataFileException(file, toNode.Line, $"the transition enters the state \"{to}\", which is not among the states ({StateList(controller)})");
                // Stays empty when "when" is missing or is {}.
                var conditions = new List<AnimatorCondition>();
                if (t.Get("when") is { } when)
                {
                    if (when.Kind != DataNodeKind.Object)
                        throw new DataFileException(file, when.Line, $"expected \"when\" to be an object of parameter names and values, such as {{\"IsJump\": true}}, found {when.Describe()}");
                    foreach (var (parameter, value) in when.Members!)
                    {
                        if (!controller.Parameters.ContainsKey(parameter))
                            throw new DataFileException(file, value.Line, $"the transition tests the parameter \"{parameter}\", which is not among the parameters ({(controller.Parameters.Count == 0 ? "there are none" : string.Join(", ", controller.Parameters.Keys.Select(k => '"' + k + '"')))})");
                        conditions.Add(new AnimatorCondition(parameter, Bool(value, $"the condition on \"{parameter}\"", file)));
                    }
                }
                // Null records that no exit time was given, which keeps it apart from an explicit
                // 0.
                float? exitTime = null;
                if (t.Get("exitTime") is { } exitNode)
                {
                    var exit = Number(exitNode, "\"exitTime\" of a transition", file);
                    // Unlike a state's length, 0 is allowed, and there is no upper limit of 1: 1.5
                    // passes. NaN fails the negated comparison.
                    if (!(exit >= 0f) || !float.IsFinite(exit)) throw new DataFileException(file, exitNode.Line, $"\"exitTime\" is a normalised time of 0 or more, found {exitNode.Text}");
                    exitTime = exit;
                }
                // Transitions are added in the order of the file.
                controller.AddTransition(new AnimatorTransition(from, to, conditions, exitTime));
            }
        }
        return controller;
    }

    /// <summary>
    /// Quotes the names for error messages, such as "Idle", "Jump". It lists what the controller
    /// holds at that moment, so call it only after the loop over the states has finished.
    /// </summary>
    private static string StateList(AnimatorController c) => string.Join(", ", c.States.Select(s => '"' + s.Name + '"'));
}
