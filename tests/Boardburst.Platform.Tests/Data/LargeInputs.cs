using System.Text;

namespace Boardburst.Platform.Tests.Data;

/// <summary>
/// Data files of absurd shapes (very wide objects, very many roots or children, very long
/// strings and lists, references across thousands of objects) for the size tests and the fuzz
/// run. Each one reads in time proportional to its length or is refused; a reader that compares
/// every item with every other takes minutes on them.
/// </summary>
internal static class LargeInputs
{
    /// <summary>
    /// The time any one of these inputs (at most a few MB) may take. Linear reading takes well
    /// under a second even on a loaded machine; the bound only catches readers whose time grows
    /// with the square of the input, which take minutes here. Speed itself is measured in bench/.
    /// </summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    public const int Shapes = 11;

    /// <summary>Shape <paramref name="shape"/> with <paramref name="n"/> items; <paramref name="salt"/> varies the details.</summary>
    public static byte[] Make(int shape, int n, int salt)
    {
        var sb = new StringBuilder(n * 16 + 64);
        switch (shape)
        {
            case 0:
                // One object with very many members, unknown ones: the error names the first.
                sb.Append("{\"name\": \"Wide\"");
                for (var i = 0; i < n; i++) sb.Append(", \"f").Append(i).Append("\": ").Append(i);
                if (salt % 3 == 0) sb.Append(", \"f0\": 0"); // a repeat after the many
                sb.Append('}');
                break;
            case 1:
                // A component's fields with very many distinct names.
                sb.Append("{\"name\": \"Wide\", \"components\": [{\"kind\": \"DataTestSpinner\", \"fields\": {");
                for (var i = 0; i < n; i++) sb.Append(i == 0 ? "" : ", ").Append('"').Append(salt % 2 == 0 ? "speed" : "x").Append(i).Append("\": 1");
                sb.Append("}}]}");
                break;
            case 2:
                // A scene of very many roots, each referring to another root by name.
                sb.Append("{\"roots\": [");
                for (var i = 0; i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append("{\"name\": \"R").Append(i).Append("\", \"components\": [{\"kind\": \"DataTestSpinner\", \"fields\": {\"target\": {\"ref\": \"R")
                      .Append((i * 7 + salt) % n).Append("\"}}}]}");
                }
                sb.Append("]}");
                break;
            case 3:
                // One template root with very many children of one name, referred to by index.
                sb.Append("{\"name\": \"Root\", \"components\": [{\"kind\": \"DataTestSpinner\", \"fields\": {\"target\": {\"ref\": \"C[")
                  .Append(salt % (n + 1)).Append("]\"}, \"markers\": [");
                for (var i = 0; i < Math.Min(n, 1000); i++) sb.Append(i == 0 ? "" : ",").Append("{\"ref\": \"C[").Append((i * 13) % n).Append("]\", \"component\": \"DataTestMarker\"}");
                sb.Append("]}}], \"children\": [");
                for (var i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("{\"name\": \"C\", \"components\": [{\"kind\": \"DataTestMarker\"}]}");
                sb.Append("]}");
                break;
            case 4:
                // Very long strings: a name, a key, a value.
                var text = new string((char)('a' + salt % 26), n * 10);
                sb.Append((salt % 3) switch
                {
                    0 => $"{{\"name\": \"{text}\"}}",
                    1 => $"{{\"name\": \"L\", \"{text}\": 1}}",
                    _ => $"{{\"name\": \"L\", \"components\": [{{\"kind\": \"DataTestSpinner\", \"fields\": {{\"label\": \"{text}\", \"tint\": \"#{text}\"}}}}]}}",
                });
                break;
            case 5:
                // A number with very many digits.
                sb.Append("{\"name\": \"N\", \"components\": [{\"kind\": \"DataTestSpinner\", \"fields\": {\"")
                  .Append(salt % 2 == 0 ? "count" : "speed").Append("\": 1").Append('0', n * 4).Append("}}]}");
                break;
            case 6:
                // Very long lists of numbers.
                sb.Append("{\"name\": \"L\", \"components\": [{\"kind\": \"DataTestSpinner\", \"fields\": {\"").Append(salt % 2 == 0 ? "steps" : "ids").Append("\": [");
                for (var i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append(i % 97);
                sb.Append("]}}]}");
                break;
            case 7:
                // Very many components on one object.
                sb.Append("{\"name\": \"C\", \"components\": [");
                for (var i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("{\"kind\": \"DataTestMarker\", \"fields\": {\"id\": ").Append(i).Append("}}");
                sb.Append("]}");
                break;
            case 8:
                // Nesting far past the allowed depth, as children and as plain lists.
                var depth = Math.Min(n, 100_000);
                if (salt % 2 == 0)
                {
                    for (var i = 0; i < depth; i++) sb.Append("{\"name\": \"D\", \"children\": [");
                    sb.Append("{\"name\": \"Leaf\"}");
                    for (var i = 0; i < depth; i++) sb.Append("]}");
                }
                else
                {
                    sb.Append('[', depth).Append(']', depth);
                }
                break;
            case 10:
                // A bundle map: one bundle of very many paths (each given twice), or very many bundles.
                sb.Append('{');
                if (salt % 2 == 0)
                {
                    sb.Append("\"all\": [");
                    for (var i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("\"Assets/A").Append(i / 2).Append('"');
                    sb.Append(']');
                }
                else
                {
                    for (var i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("\"b").Append(i).Append("\": {\"assets\": [\"Assets/A").Append(i).Append("\"]}");
                }
                sb.Append('}');
                break;
            default:
                // A bundle manifest of very many bundles.
                sb.Append("{\"bundles\": {");
                for (var i = 0; i < n; i++)
                    sb.Append(i == 0 ? "" : ",").Append("\"b").Append(i).Append("\": {\"hash\": \"00112233445566778899aabbccddeeff\", \"crc\": ").Append(i)
                      .Append(", \"dependencies\": [\"b").Append((i + 1) % n).Append("\"], \"allDependencies\": [\"b").Append((i + 1) % n).Append("\"]}");
                sb.Append("}}");
                break;
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
