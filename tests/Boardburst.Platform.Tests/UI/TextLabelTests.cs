using Boardburst.Platform.Data;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

/// <summary>A label's number as text, on labels outside a running engine (templates), which copy and write as live ones do.</summary>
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
        switch (reader)
        {
            case ReadBy.Text:
                Assert.Equal(expected, label.Text);
                break;
            case ReadBy.Copy:
                var copy = SceneObject.Instantiate(label.SceneObject).GetComponent<TextLabel>()!;
                Assert.Equal(expected, copy.Text);
                break;
            case ReadBy.SavedFile:
                Assert.Contains($"\"{expected}\"", SceneFile.WriteTemplate(label.SceneObject));
                Assert.DoesNotContain("\"old\"", SceneFile.WriteTemplate(label.SceneObject));
                break;
            case ReadBy.TextSetAfter:
                label.Text = "plain";
                Assert.Equal(expected, label.Text);
                break;
        }
    }
}
