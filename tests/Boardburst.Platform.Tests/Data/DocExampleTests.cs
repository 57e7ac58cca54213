using System.Text.RegularExpressions;
using Boardburst.Platform.Data;
using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Tests.Data;

/// <summary>The worked examples in docs/data-format.md load as described, so the page stays true.</summary>
public sealed partial class DocExampleTests
{
    public enum BurstStyle
    {
        Pop,
        Shatter,
    }

    public sealed class DocBurster : BehaviourComponent
    {
        public float force;
        public float radius;
        public Color tint;
        public BurstStyle style;
        public Transform? pieces;
        public DocCoinDrop? firstPiece;
        public SceneObject? coinTemplate;
    }

    public sealed class DocCoinDrop : Component
    {
        public int coins;
        public float[] delays = Array.Empty<float>();
    }

    private static string Example(string which)
    {
        var doc = File.ReadAllText(Path.Combine(DataTestFolder.RepoRoot(), "docs", "data-format.md"));
        return ExampleBlock().Matches(doc).Single(m => m.Groups[1].Value == which).Groups[2].Value;
    }

    [Fact]
    public void The_worked_examples_load_as_the_page_describes()
    {
        using var folder = new DataTestFolder();
        ComponentKinds.Register<DocBurster>("Burster");
        ComponentKinds.Register<DocCoinDrop>("CoinDrop");
        folder.WriteResource("BoardCoin.json", """{"name": "BoardCoin"}""");
        folder.WriteResource("ExploBoard.json", Example("template"));

        var board = ResourceFolder.Load<SceneObject>("ExploBoard")!;
        var burster = board.GetComponent<DocBurster>()!;
        Assert.Equal(8, board.Layer);
        Assert.Equal("Board", board.Tag);
        Assert.Equal(45f, board.Transform.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(350f, burster.force);
        Assert.Equal(Color.ParseHex("#3FA9F5"), burster.tint);
        Assert.Equal(BurstStyle.Shatter, burster.style);
        Assert.Same(board.Transform.Find("Pieces"), burster.pieces);
        Assert.Same(board.Transform.Find("Pieces")!.GetChild(1).GetComponent<DocCoinDrop>(), burster.firstPiece);
        Assert.Equal(3, burster.firstPiece!.coins);
        Assert.Same(ResourceFolder.Load<SceneObject>("BoardCoin"), burster.coinTemplate);
        Assert.False(burster.pieces!.SceneObject.ActiveSelf);

        folder.WriteScene("Level1", Example("scene"));
        var scene = SceneFolder.Load("Level1");
        Assert.Equal(new[] { "GameManager", "Tower" }, scene.Roots.Select(r => r.Name));
        Assert.Same(scene.Roots[1].Transform.GetChild(0), scene.Roots[0].GetComponent<DocBurster>()!.pieces);
    }

    [GeneratedRegex(@"<!-- example: (\w+) -->\s*```json\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ExampleBlock();
}
