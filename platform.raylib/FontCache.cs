using Boardburst.Platform.Files;
using Boardburst.Platform.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// TTF fonts rasterised at the pixel size they are shown at, so text is drawn texel for pixel
/// instead of a small atlas scaled up. One atlas per font file and size, kept for the window's life.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>The bundled font, relative to the data folder.</summary>
    public const string DefaultFont = "Fonts/DejaVuSans.ttf";

    // Printable ASCII and Latin-1: what the game's texts use.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    // Room for the sizes a game's screens show from the start: the first showing of a screen
    // later in play makes its atlas but grows no table.
    private const int ExpectedSizes = 64;

    private readonly Dictionary<(string Path, int Size), Font> _fonts = new(ExpectedSizes);
    // The same request every frame must not build and check paths again: answers by the name asked for.
    private readonly Dictionary<(string Requested, int Size), Font> _answers = new(ExpectedSizes);
    private readonly Dictionary<(Boardburst.Platform.Rendering.Font Asset, int Size), Font> _assetFonts = new(ExpectedSizes);
    private readonly HashSet<string> _refused = new();
    // A font file's place, found once per data folder: a size first shown later in play (a
    // screen seen for the first time) looks up no path again. The folder is part of the key
    // because one window can outlive a data folder (a host that switches folders would otherwise
    // be sent to a file that is gone).
    private readonly Dictionary<(string Root, string Relative), string?> _paths = new();
    private readonly Dictionary<Boardburst.Platform.Rendering.Font, byte[]> _fileTypes = new(ReferenceEqualityComparer.Instance);
    private Font? _fallback;

    /// <summary>The font file <paramref name="relativePath"/> (null: the bundled one) at <paramref name="pixelSize"/>.</summary>
    public Font Get(string? relativePath, int pixelSize)
    {
        var key = (relativePath ?? DefaultFont, pixelSize);
        if (_answers.TryGetValue(key, out var known)) return known;
        var answer = Load(relativePath, pixelSize);
        _answers[key] = answer;
        return answer;
    }

    private Font Load(string? relativePath, int pixelSize)
    {
        var path = Resolved(relativePath ?? DefaultFont);
        if (path is null && relativePath is not null) path = Resolved(DefaultFont);
        if (path is null) return Fallback();
        if (_fonts.TryGetValue((path, pixelSize), out var font)) return font;
        font = RL.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Refuse(path, $"The font {path} could not be loaded; text falls back to the built-in bitmap font.");
            return Fallback();
        }
        ReadyForDrawing(font);
        _fonts[(path, pixelSize)] = font;
        return font;
    }

    /// <summary>A font asset at <paramref name="pixelSize"/>; the bundled font when the rasteriser refuses it.</summary>
    public Font Get(Boardburst.Platform.Rendering.Font asset, int pixelSize)
    {
        if (_assetFonts.TryGetValue((asset, pixelSize), out var font)) return font;
        if (!_fileTypes.TryGetValue(asset, out var fileType))
            _fileTypes[asset] = fileType = System.Text.Encoding.ASCII.GetBytes("." + asset.FileType + "\0");
        fixed (byte* data = asset.Bytes)
        fixed (byte* type = fileType)
        fixed (int* codepoints = Codepoints)
        {
            font = RL.LoadFontFromMemory((sbyte*)type, data, asset.Bytes.Length, pixelSize, codepoints, Codepoints.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Refuse("asset:" + asset.Name, $"The font '{asset.Name}' could not be rasterised; the bundled font is used.");
            return Get((string?)null, pixelSize);
        }
        ReadyForDrawing(font);
        _assetFonts[(asset, pixelSize)] = font;
        return font;
    }

    /// <summary>
    /// Readies a loaded font for drawing: the atlas is filtered, and each glyph's own bitmap,
    /// which the rasteriser keeps beside the atlas it was packed into, is freed (text is drawn
    /// from the atlas alone, and unloading the font skips what is already gone).
    /// </summary>
    private static void ReadyForDrawing(Font font)
    {
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var glyph = ref font.Glyphs[i];
            if (glyph.Image.Data is null) continue;
            RL.UnloadImage(glyph.Image);
            glyph.Image = default;
        }
    }

    private string? Resolved(string relativePath)
    {
        var key = (AppInfo.DataPath, relativePath);
        if (!_paths.TryGetValue(key, out var path)) _paths[key] = path = Resolve(relativePath);
        return path;
    }

    /// <summary>A font path inside the data folder, or null (logged once) for one outside it or missing.</summary>
    private string? Resolve(string relativePath)
    {
        var root = Path.GetFullPath(AppInfo.DataPath);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var inside = full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside)
        {
            Refuse(full, $"The font '{relativePath}' lies outside the data folder {root}; the bundled font is used.");
            return null;
        }
        if (!File.Exists(full))
        {
            Refuse(full, $"The font '{relativePath}' was not found in {root}; the bundled font is used.");
            return null;
        }
        return full;
    }

    private void Refuse(string key, string message)
    {
        if (_refused.Add(key)) EngineLog.Error(message);
    }

    private Font Fallback() => _fallback ??= RL.GetFontDefault();

    public void Dispose()
    {
        foreach (var f in _fonts.Values) RL.UnloadFont(f);
        foreach (var f in _assetFonts.Values) RL.UnloadFont(f);
        _fonts.Clear();
        _answers.Clear();
        _paths.Clear();
        _assetFonts.Clear();
    }
}
