using Raylib_cs;
using PFilter = Boardburst.Platform.Rendering.TextureFilter;
using PTexture = Boardburst.Platform.Rendering.Texture;
using PWrap = Boardburst.Platform.Rendering.TextureWrap;

namespace Boardburst.Platform.Raylib;

/// <summary>GPU copies of platform textures, uploaded on first use and again when their pixels change.</summary>
internal sealed class TextureCache : IDisposable
{
    // Room from the start for the textures of every screen, so that one first shown later in play grows no table.
    private readonly Dictionary<PTexture, (Texture2D Gpu, int Version, PFilter Filter, PWrap Wrap)> _entries = new(64, ReferenceEqualityComparer.Instance);

    public Texture2D Get(PTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            if (e.Filter == texture.Filter && e.Wrap == texture.Wrap) return e.Gpu;
            // Sampling alone changed: keep the pixels, set the new sampling (mipmaps if needed).
            var gpuTexture = e.Gpu;
            Sample(ref gpuTexture, texture);
            // Texture2D is a struct, so the copy must be stored back: Sample may have raised its
            // mipmap count, and the old one would have the mipmaps generated again.
            _entries[texture] = (gpuTexture, e.Version, texture.Filter, texture.Wrap);
            return gpuTexture;
        }
        // On a first request e is default, its Id is 0 and nothing is unloaded.
        if (e.Gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        var gpu = Upload(texture);
        _entries[texture] = (gpu, texture.Version, texture.Filter, texture.Wrap);
        return gpu;
    }

    private static void Sample(ref Texture2D gpu, PTexture texture)
    {
        // Upload starts at one level, so mipmaps are made on the first trilinear use and kept if
        // the filter changes back.
        if (texture.Filter == PFilter.Trilinear && gpu.Mipmaps <= 1) Raylib_cs.Raylib.GenTextureMipmaps(ref gpu);
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.Filter switch
        {
            PFilter.Point => TextureFilter.Point,
            PFilter.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.Wrap switch
        {
            PWrap.Clamp => TextureWrap.Clamp,
            PWrap.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    private static unsafe Texture2D Upload(PTexture texture)
    {
        // Rows go up bottom first, so texture coordinate v = 0 is the bottom row as in the platform.
        fixed (byte* p = texture.Pixels)
        {
            // Data borrows the pinned managed array, so the image must not outlive the fixed block
            // or be freed with UnloadImage.
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Sample(ref gpu, texture);
            return gpu;
        }
    }

    public void Dispose()
    {
        // Needs the graphics context, so dispose before the window closes.
        foreach (var e in _entries.Values) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
