using Boardburst.Platform.Data;
using static Boardburst.Platform.Data.DataChecks;

namespace Boardburst.Platform.Animation;

/// <summary>
/// The poses a <see cref="CharacterRig"/> can show, by name, and which of them each animation
/// state shows. Pose and state names are the game's and ignore case: a table comes from a data
/// file (a resource such as "Characters/Poses") or from code, and is handed to the rig.
/// </summary>
/// <remarks>
/// The file is a JSON object:
/// <code>
/// {
///   "rest": "Idle",                 // shown for a state that names no pose, and without an animator
///   "limp": "Limp",                 // a dead, active ragdoll's pose (left out: every joint straight)
///   "poses": {
///     "Idle": { "body": { "sway": 2 }, "leftShoulder": { "mid": 12, "sway": 3 }, "leftElbow": 10 },
///     "Limp": { "body": 12, "head": 40, "rise": -0.1 }
///   },
///   "states": { "Standing": "Idle" }   // optional: state name to pose name
/// }
/// </code>
/// A joint (<c>body</c>, <c>head</c>, <c>leftShoulder</c>, <c>leftElbow</c>, <c>rightShoulder</c>,
/// <c>rightElbow</c>, <c>leftHip</c>, <c>leftKnee</c>, <c>rightHip</c>, <c>rightKnee</c>, <c>rise</c>)
/// is a number, or <see cref="PoseAngle"/>'s <c>mid</c>, <c>sway</c> and <c>flutter</c>; a joint
/// left out is 0. Every name the file uses must be one of its poses.
/// </remarks>
public sealed class CharacterPoseTable
{
    private static readonly string[] TopKeys = ["rest", "limp", "poses", "states"];
    private static readonly string[] JointKeys =
        ["body", "head", "leftShoulder", "leftElbow", "rightShoulder", "rightElbow", "leftHip", "leftKnee", "rightHip", "rightKnee", "rise"];
    private static readonly string[] AngleKeys = ["mid", "sway", "flutter"];

    private readonly Dictionary<string, PoseDefinition> _poses = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _byState = new(StringComparer.OrdinalIgnoreCase);
    private PoseDefinition _rest;
    private PoseDefinition? _limp;

    /// <summary>A table of one pose, <paramref name="rest"/>, shown until others are defined and mapped.</summary>
    public CharacterPoseTable(PoseDefinition rest)
    {
        ArgumentNullException.ThrowIfNull(rest);
        ArgumentException.ThrowIfNullOrEmpty(rest.Name);
        _poses[rest.Name] = rest;
        _rest = rest;
    }

    /// <summary>Where the table was read from ("code" for one built in code); errors name it.</summary>
    public string Source { get; private init; } = "code";

    /// <summary>Number of state names in the table.</summary>
    public int Count => _byState.Count;

    /// <summary>The pose's names, as defined.</summary>
    public IEnumerable<string> PoseNames => _poses.Values.Select(static p => p.Name);

    /// <summary>The pose shown for a state that names none.</summary>
    public string Rest => _rest.Name;

    /// <summary>A dead, active ragdoll's pose; null when the table has none (then every joint is straight).</summary>
    public string? Limp => _limp?.Name;

    /// <summary>Adds a pose, or replaces the one of the same name.</summary>
    public CharacterPoseTable Define(PoseDefinition pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        ArgumentException.ThrowIfNullOrEmpty(pose.Name);
        _poses[pose.Name] = pose;
        if (Same(_rest.Name, pose.Name)) _rest = pose;
        if (_limp is not null && Same(_limp.Name, pose.Name)) _limp = pose;
        return this;
    }

    /// <summary>Makes <paramref name="poseName"/> the pose of a state that names none.</summary>
    public CharacterPoseTable WithRest(string poseName)
    {
        _rest = Find(poseName);
        return this;
    }

    /// <summary>Makes <paramref name="poseName"/> the ragdoll's limp pose.</summary>
    public CharacterPoseTable WithLimp(string poseName)
    {
        _limp = Find(poseName);
        return this;
    }

    /// <summary>Shows the pose <paramref name="poseName"/> for the state <paramref name="stateName"/> (replacing an earlier entry).</summary>
    public CharacterPoseTable Map(string stateName, string poseName)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        _byState[stateName] = Find(poseName).Name;
        return this;
    }

    /// <summary>The pose a state shows: its entry, or <see cref="Rest"/> for a state the table does not name, or none.</summary>
    public string PoseOf(string? stateName) =>
        !string.IsNullOrEmpty(stateName) && _byState.TryGetValue(stateName, out var pose) ? pose : _rest.Name;

    /// <summary>True when the table has a pose of that name.</summary>
    public bool Has(string poseName) => _poses.ContainsKey(poseName);

    /// <summary>The joint angles of the pose <paramref name="poseName"/> at <paramref name="cycle"/> (wrapped into 0..1).</summary>
    /// <exception cref="KeyNotFoundException">The table has no such pose.</exception>
    public CharacterPose Evaluate(string poseName, float cycle) => Find(poseName).Evaluate(cycle);

    /// <summary>The rest pose at the start of its cycle.</summary>
    public CharacterPose RestPose => _rest.Evaluate(0f);

    /// <summary>The limp pose (every joint straight when the table has none).</summary>
    public CharacterPose LimpPose => _limp?.Evaluate(0f) ?? CharacterPose.Neutral;

    private PoseDefinition Find(string poseName)
    {
        ArgumentNullException.ThrowIfNull(poseName);
        return _poses.TryGetValue(poseName, out var pose)
            ? pose
            : throw new KeyNotFoundException($"There is no pose \"{poseName}\" in the pose table from {Source} (it has {List(_poses.Values.Select(static p => p.Name))}).");
    }

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static string List(IEnumerable<string> names) => string.Join(", ", names.Select(static n => '"' + n + '"'));

    /// <summary>Reads a table file; <paramref name="file"/> names it in errors.</summary>
    /// <exception cref="DataFileException">The file is not such a table.</exception>
    public static CharacterPoseTable Parse(ReadOnlySpan<byte> json, string file)
    {
        var root = DataJson.Parse(json, file);
        if (root.Kind != DataNodeKind.Object)
            throw new DataFileException(file, root.Line, $"expected a pose table: an object with \"rest\", \"poses\" and \"states\", found {root.Describe()}");
        CheckKeys(root, TopKeys, "a pose table", file);

        var posesNode = root.Get("poses") ?? throw new DataFileException(file, root.Line, "a pose table needs \"poses\": an object of pose names to joints");
        if (posesNode.Kind != DataNodeKind.Object || posesNode.Members!.Count == 0)
            throw new DataFileException(file, posesNode.Line, $"expected \"poses\" to be an object of at least one pose name to its joints, found {(posesNode.Kind == DataNodeKind.Object ? "an empty object" : posesNode.Describe())}");
        var poses = new Dictionary<string, PoseDefinition>(StringComparer.OrdinalIgnoreCase);
        var order = new List<PoseDefinition>();
        foreach (var (name, node) in posesNode.Members)
        {
            if (name.Length == 0) throw new DataFileException(file, node.Line, "a pose needs a name");
            if (poses.ContainsKey(name)) throw new DataFileException(file, node.Line, $"the pose \"{name}\" is named twice");
            var pose = Pose(name, node, file);
            poses.Add(name, pose);
            order.Add(pose);
        }

        PoseDefinition Named(DataNode node, string what)
        {
            var name = node.Kind == DataNodeKind.String ? node.Text! : throw new DataFileException(file, node.Line, $"expected a pose name for {what}, found {node.Describe()}");
            return poses.TryGetValue(name, out var pose)
                ? pose
                : throw new DataFileException(file, node.Line, $"\"{name}\" is not a pose (one of {List(order.Select(static p => p.Name))})");
        }

        var restNode = root.Get("rest") ?? throw new DataFileException(file, root.Line, "a pose table needs \"rest\": the pose of a state that names none");
        var table = new CharacterPoseTable(Named(restNode, "\"rest\"")) { Source = file };
        foreach (var pose in order) table._poses[pose.Name] = pose;
        if (root.Get("limp") is { } limpNode) table._limp = Named(limpNode, "\"limp\"");
        if (root.Get("states") is { } states)
        {
            if (states.Kind != DataNodeKind.Object)
                throw new DataFileException(file, states.Line, $"expected \"states\" to be an object of state names to pose names, found {states.Describe()}");
            foreach (var (state, node) in states.Members!)
            {
                if (state.Length == 0) throw new DataFileException(file, node.Line, "a state name is empty");
                var pose = Named(node, $"the state \"{state}\"");
                if (!table._byState.TryAdd(state, pose.Name)) throw new DataFileException(file, node.Line, $"the state \"{state}\" is named twice");
            }
        }
        return table;
    }

    private static PoseDefinition Pose(string name, DataNode node, string file)
    {
        if (node.Kind != DataNodeKind.Object)
            throw new DataFileException(file, node.Line, $"expected the pose \"{name}\" to be an object of joints, such as {{\"leftShoulder\": 12}}, found {node.Describe()}");
        CheckKeys(node, JointKeys, $"the pose \"{name}\"", file);
        PoseAngle J(string joint) => node.Get(joint) is { } j ? Angle(j, $"\"{joint}\" of the pose \"{name}\"", file) : default;
        return new PoseDefinition(name)
        {
            Body = J("body"),
            Head = J("head"),
            LeftShoulder = J("leftShoulder"),
            LeftElbow = J("leftElbow"),
            RightShoulder = J("rightShoulder"),
            RightElbow = J("rightElbow"),
            LeftHip = J("leftHip"),
            LeftKnee = J("leftKnee"),
            RightHip = J("rightHip"),
            RightKnee = J("rightKnee"),
            Rise = J("rise"),
        };
    }

    private static PoseAngle Angle(DataNode node, string what, string file)
    {
        if (node.Kind == DataNodeKind.Number) return new PoseAngle(Finite(node, what, file));
        if (node.Kind != DataNodeKind.Object)
            throw new DataFileException(file, node.Line, $"expected a number or {{\"mid\": ..., \"sway\": ..., \"flutter\": ...}} for {what}, found {node.Describe()}");
        CheckKeys(node, AngleKeys, what, file);
        float N(string key) => node.Get(key) is { } n ? Finite(n, $"\"{key}\" of {what}", file) : 0f;
        return new PoseAngle(N("mid"), N("sway"), N("flutter"));
    }

    private static float Finite(DataNode n, string what, string file)
    {
        var f = Number(n, what, file);
        return float.IsFinite(f) ? f : throw new DataFileException(file, n.Line, $"expected a finite number for {what}, found {n.Text}");
    }
}
