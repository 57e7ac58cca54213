using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

/// <summary>
/// A shown number as text, on labels and scene texts outside a running engine (templates), which
/// copy and write as live ones do.
/// </summary>
public sealed class TextLabelTests
{
    public enum ReadBy { Text, Copy, SavedFile, TextSetAfter, Drawing, DrawingIntoASmallBuffer }

    // A number given with SetNumber is made into text only when something reads it: every reader
    // must see it, and a text set afterwards must win over it.
    [Theory]
    [InlineData(ReadBy.Text, 1234L, null, "1234")]
    [InlineData(ReadBy.Text, -7L, "x", "x-7")]
    [InlineData(ReadBy.Text, 12345678901L, "Level ", "Level 12345678901")]
    [InlineData(ReadBy.Copy, 90210L, "Level ", "Level 90210")]
    [InlineData(ReadBy.SavedFile, 42L, "x", "x42")]
    [InlineData(ReadBy.TextSetAfter, 5L, "x", "plain")]
    [InlineData(ReadBy.Drawing, 12345678901L, "Level ", "Level 12345678901")]
    [InlineData(ReadBy.DrawingIntoASmallBuffer, 12345678901L, "Level ", "Level 12345678901")]
    public void A_number_shows_as_its_text_to_every_reader(ReadBy reader, long number, string? prefix, string expected)
    {
        var label = new SceneObject("label").AddComponent<TextLabel>();
        label.Text = "old";
        label.SetNumber(number, prefix);
        Check(reader, label.SceneObject, () => label.Text, t => label.Text = t, o => o.GetComponent<TextLabel>()!.Text, b => new string(label.ShownText(b)), expected);
    }

    [Theory]
    [InlineData(ReadBy.Text, 8.2f, "x", "G6", "x8.2")]
    [InlineData(ReadBy.Text, 1.1f, null, null, "1.1")]
    [InlineData(ReadBy.Copy, 3.5f, "x", "G6", "x3.5")]
    [InlineData(ReadBy.SavedFile, 12.25f, "x", "G6", "x12.25")]
    [InlineData(ReadBy.TextSetAfter, 2f, "x", "G6", "plain")]
    [InlineData(ReadBy.Drawing, 12.25f, "x", "G6", "x12.25")]
    [InlineData(ReadBy.DrawingIntoASmallBuffer, 12.25f, "x", "G6", "x12.25")]
    public void A_scene_texts_number_shows_as_its_text_to_every_reader(ReadBy reader, float number, string? prefix, string? format, string expected)
    {
        var mesh = new SceneObject("mesh").AddComponent<TextMesh3D>();
        mesh.Text = "old";
        mesh.SetNumber(number, prefix, format);
        Check(reader, mesh.SceneObject, () => mesh.Text, t => mesh.Text = t, o => o.GetComponent<TextMesh3D>()!.Text, b => new string(mesh.ShownText(b)), expected);
    }

    // A counter drawn every frame while it changes on every coin: drawing it makes no string,
    // and reading the text afterwards still gives the last number.
    [Fact]
    public void Drawing_a_changing_number_makes_no_string()
    {
        var label = new SceneObject("label").AddComponent<TextLabel>();
        var mesh = new SceneObject("mesh").AddComponent<TextMesh3D>();
        var buffer = new char[64];
        label.SetNumber(1, "x");
        mesh.SetNumber(1f, "+", "0");
        _ = label.ShownText(buffer).Length + mesh.ShownText(buffer).Length; // first calls
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 2; i < 500; i++)
        {
            label.SetNumber(i * 1001L, "x");
            mesh.SetNumber(i, "+", "0");
            _ = label.ShownText(buffer).Length + mesh.ShownText(buffer).Length;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("x499499", label.Text);
        Assert.Equal("+499", mesh.Text);
    }

    private static void Check(ReadBy reader, SceneObject owner, Func<string> read, Action<string> write, Func<SceneObject, string> readCopy, Func<char[], string> drawn, string expected)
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
            case ReadBy.Drawing:
                Assert.Equal(expected, drawn(new char[64]));
                Assert.Equal(expected, read());
                break;
            case ReadBy.DrawingIntoASmallBuffer:
                // Too long for the buffer: the text is made as a string, and shown the same.
                Assert.Equal(expected, drawn(new char[4]));
                Assert.Equal(expected, drawn(new char[4]));
                Assert.Equal(expected, read());
                break;
        }
    }
}
