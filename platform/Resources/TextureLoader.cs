using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Resources;

/// <summary>
/// Textures from image files, .png, .jpg, .bmp or .tga (sampled bilinear, repeating), or from a
/// .json texture file that names an image texture and says how to sample it:
/// <c>{"image": {"asset": "Textures/CheckerPixels"}, "filter": "Point", "wrap": "Clamp"}</c>.
/// The .json file is tried first, so a path can carry its sampling beside its pixels.
/// </summary>
internal sealed class TextureLoader : IAssetLoader
{
    public Type AssetType => typeof(Texture);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".json" }.Concat(ImageDecoder.Extensions).ToArray();

    public object Load(AssetSource source)
    {
        if (ImageDecoder.FormatOf(source.FileName) is { } format)
        {
            try
            {
                return Texture.FromImage(source.Bytes.ToArray(), source.FileName);
            }
            catch (InvalidDataException e)
            {
                // The decoder's message already starts with the file name.
                var problem = e.Message.StartsWith(source.FileName + ": ", StringComparison.Ordinal) ? e.Message[(source.FileName.Length + 2)..] : e.Message;
                throw new DataFileException(source.FileName, 0, $"not a readable {format} image: {problem}", e);
            }
        }
        var node = DataJson.Parse(source.Bytes.Span, source.FileName);
        if (node.Kind != DataNodeKind.Object)
            throw new DataFileException(source.FileName, node.Line, $"expected a texture: an object with \"image\", \"filter\" and \"wrap\", found {node.Describe()}");
        var file = (TextureFile)new SceneReader(source.FileName, source.Assets).ReadValue(node, typeof(TextureFile), "the texture")!;
        if (file.Image is null)
            throw new DataFileException(source.FileName, node.Line, "expected \"image\": a reference to the image texture, such as {\"asset\": \"Textures/WoodPixels\"}");
        // A copy, so that the image asset keeps its own sampling for whoever else uses it.
        var texture = file.Image.Clone(System.IO.Path.GetFileName(source.Path));
        texture.Filter = file.Filter;
        texture.Wrap = file.Wrap;
        return texture;
    }

    internal sealed class TextureFile
    {
        public Texture? Image;
        public TextureFilter Filter = TextureFilter.Bilinear;
        public TextureWrap Wrap = TextureWrap.Repeat;
    }
}
