using Boardburst.Platform.Data;

namespace Boardburst.Platform.Resources;

/// <summary>
/// Where a scene's file comes from: its name for messages, its bytes and the assets its
/// references use; <paramref name="FromFolder"/> for the game's own scenes folder (not a bundle).
/// </summary>
internal sealed record SceneSource(string FileName, Func<byte[]> Read, IAssetResolver Assets, bool FromFolder = false);
