using System.Numerics;
using Boardburst.Platform.Data;

namespace Boardburst.Platform.Settings;

/// <summary>
/// The project's physics settings: gravity, the fixed step length and which layers collide with
/// which. Read from <c>ProjectSettings/Physics.json</c> in the data folder when the engine starts;
/// every layer collides with every other unless the file says otherwise.
/// </summary>
/// <remarks>
/// The matrix only decides contacts between bodies. Ray casts and overlaps keep their own layer
/// masks and see every layer the mask names.
/// </remarks>
public sealed class PhysicsSettings
{
    public const string FileName = "Physics.json";
    public const float DefaultFixedStep = 0.02f;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Bit b of row a is set when layers a and b do not collide; kept symmetric.
    private readonly uint[] _ignored = new uint[TagsAndLayers.LastLayer + 1];

    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>The fixed step length in seconds, used when the engine's options leave it open.</summary>
    public float FixedStep { get; set; } = DefaultFixedStep;

    /// <summary>Counts the changes of the matrix, so that the physics world can tell when its pairs need sorting anew.</summary>
    internal int Version { get; private set; }

    /// <summary>Whether bodies on layers <paramref name="a"/> and <paramref name="b"/> meet.</summary>
    public bool Collides(int a, int b) => (_ignored[Check(a)] & (1u << Check(b))) == 0;

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or meet again).</summary>
    public void SetCollides(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (Collides(a, b) == collide) return;
        Version++;
        if (collide)
        {
            _ignored[a] &= ~(1u << b);
            _ignored[b] &= ~(1u << a);
        }
        else
        {
            _ignored[a] |= 1u << b;
            _ignored[b] |= 1u << a;
        }
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public int CollisionMask(int layer) => (int)~_ignored[Check(layer)];

    public void CopyTo(PhysicsSettings other)
    {
        other.Gravity = Gravity;
        other.FixedStep = FixedStep;
        Array.Copy(_ignored, other._ignored, _ignored.Length);
    }

    private static int Check(int layer) =>
        layer is >= 0 and <= TagsAndLayers.LastLayer ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, $"A layer is a number from 0 to {TagsAndLayers.LastLayer}.");

    /// <summary>
    /// Reads the settings: <c>{"gravity": [0, -9.81, 0], "fixedStep": 0.02, "ignoreCollisions": [[11, 14], ["Fragment", "Coin"]]}</c>,
    /// each field optional. A pair in <c>ignoreCollisions</c> names two layers (by number or by
    /// a name from <paramref name="layers"/>) whose bodies pass through each other.
    /// </summary>
    /// <exception cref="DataFileException">The file is not such settings; the message names the line.</exception>
    public static PhysicsSettings Parse(ReadOnlySpan<byte> utf8, string file, TagsAndLayers? layers = null)
    {
        layers ??= new TagsAndLayers();
        var r = new SettingsReader(file);
        var root = r.Root(utf8, "gravity", "fixedStep", "ignoreCollisions");
        var result = new PhysicsSettings();
        if (root.Get("gravity") is { } gravity) result.Gravity = r.Vector(gravity, "\"gravity\"");
        if (root.Get("fixedStep") is { } step)
        {
            var s = r.Number(step, "\"fixedStep\"");
            if (!(s is >= 0.001f and <= 1f)) throw r.Error(step, $"the fixed step must lie between 0.001 and 1 second, found {s}");
            result.FixedStep = s;
        }
        if (root.Get("ignoreCollisions") is { } pairs)
        {
            var list = r.List(pairs, "\"ignoreCollisions\"");
            for (var i = 0; i < list.Count; i++)
            {
                var pair = list[i];
                var what = $"the pair {i + 1} of \"ignoreCollisions\"";
                if (pair.Kind != DataNodeKind.Array || pair.Items!.Count != 2)
                    throw r.Error(pair, $"expected a pair of layers [a, b] as {what}, found {(pair.Kind == DataNodeKind.Array ? $"a list of {pair.Items!.Count} values" : pair.Describe())}");
                var a = r.Layer(pair.Items[0], what, layers);
                var b = r.Layer(pair.Items[1], what, layers);
                result.SetCollides(a, b, false);
            }
        }
        return result;
    }
}
