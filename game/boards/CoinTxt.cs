using Boardburst.Platform.Maths;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

/// <summary>A board's price label, and the four points where its loose coin may sit.</summary>
public sealed class CoinTxt : BehaviourComponent
{
    public TextMesh3D? _textMesh;
    [NotCopied] public int thisBoardPrice;
    public Transform? _coinSpawn;

    /// <summary>One of the first four children of the spawn parent, drawn at random.</summary>
    public Transform GetRangeGetCoinSpawn => _coinSpawn!.GetChild(RandomSource.Shared.Range(0, 4));

    public void SetTextMeshTxt(int num)
    {
        thisBoardPrice = num;
        if (_textMesh is not null) _textMesh.Text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowOrHide(bool isShow) => SceneObject.SetActive(isShow);
}
