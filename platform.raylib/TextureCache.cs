using Raylib_cs;
using PTexture = Boardburst.Platform.Rendering.Texture;

namespace Boardburst.Platform.Raylib;

/// <summary>GPU copies of platform textures, uploaded on first use and again when their pixels change.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<PTexture, (Texture2D Gpu, int Version)> _entries = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(PTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e) && e.Version == texture.Version) return e.Gpu;
        if (e.Gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        var gpu = Upload(texture);
        _entries[texture] = (gpu, texture.Version);
        return gpu;
    }

    private static unsafe Texture2D Upload(PTexture texture)
    {
        // Rows go up bottom first, so texture coordinate v = 0 is the bottom row as in the platform.
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
            Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
