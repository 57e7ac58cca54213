using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

/// <summary>
/// A shown number as text, on labels and scene texts outside a running engine (templates), which
/// copy and write as live ones do.
/// </summary>
public sealed class TextLabelTests
{
    public enum ReadBy { Text, Copy, SavedFile, TextSetAfter }

    // A number given with SetNumber is made into text only when something reads it: every reader
    // must see it, and a text set afterwards must win over it.
    [Theory]
    [InlineData(ReadBy.Text, 1234L, null, "1234")]
    [InlineData(ReadBy.Text, -7L, "x", "x-7")]
    [InlineData(ReadBy.Text, 12345678901L, "Level ", "Level 12345678901")]
    [InlineData(ReadBy.Copy, 90210L, "Level ", "Level 90210")]
    [InlineData(ReadBy.SavedFile, 42L, "x", "x42")]
    [InlineData(ReadBy.TextSetAfter, 5L, "x", "plain")]
    public void A_number_shows_as_its_text_to_every_reader(ReadBy reader, long number, string? prefix, string expected)
    {
        var label = new SceneObject("label").AddComponent<TextLabel>();
        label.Text = "old";
        label.SetNumber(number, prefix);
        Check(reader, label.SceneObject, () => label.Text, t => label.Text = t, o => o.GetComponent<TextLabel>()!.Text, expected);
    }

    [Theory]
    [InlineData(ReadBy.Text, 8.2f, "x", "G6", "x8.2")]
    [InlineData(ReadBy.Text, 1.1f, null, null, "1.1")]
    [InlineData(ReadBy.Copy, 3.5f, "x", "G6", "x3.5")]
    [InlineData(ReadBy.SavedFile, 12.25f, "x", "G6", "x12.25")]
    [InlineData(ReadBy.TextSetAfter, 2f, "x", "G6", "plain")]
    public void A_scene_texts_number_shows_as_its_text_to_every_reader(ReadBy reader, float number, string? prefix, string? format, string expected)
    {
        var mesh = new SceneObject("mesh").AddComponent<TextMesh3D>();
        mesh.Text = "old";
        mesh.SetNumber(number, prefix, format);
        Check(reader, mesh.SceneObject, () => mesh.Text, t => mesh.Text = t, o => o.GetComponent<TextMesh3D>()!.Text, expected);
    }

    private static void Check(ReadBy reader, SceneObject owner, Func<string> read, Action<string> write, Func<SceneObject, string> readCopy, string expected)
    {
        switch (reader)
        {
            case ReadBy.Text:
                Assert.Equal(expected, read());
                break;
            case ReadBy.Copy:
                Assert.Equal(expected, readCopy(SceneObject.Instantiate(owner)));
                break;
            case ReadBy.SavedFile:
                var saved = SceneFile.WriteTemplate(owner);
                Assert.Contains($"\"{expected}\"", saved);
                Assert.DoesNotContain("\"old\"", saved);
                break;
            case ReadBy.TextSetAfter:
                write("plain");
                Assert.Equal(expected, read());
                break;
        }
    }
}
