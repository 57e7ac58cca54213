using Boardburst.Platform.Data;

namespace Boardburst.Platform.Resources;

/// <summary>Where a scene's file comes from: its name for messages, its bytes and the assets its references use.</summary>
internal sealed record SceneSource(string FileName, Func<byte[]> Read, IAssetResolver Assets);
