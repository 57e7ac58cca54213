using Torvex;

namespace Boardburst.Framework.Tests.Resources;

public sealed class BoardWrapper : SceneObjectBase
{
}

public sealed class CoinWrapper : SceneObjectBase
{
}

/// <summary>Never registered with the scene-object pools.</summary>
public sealed class StrayWrapper : SceneObjectBase
{
}
