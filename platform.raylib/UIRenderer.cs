using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.UI;
using Raylib_cs;
using Font = Raylib_cs.Font;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using UIImage = Boardburst.Platform.UI.Image;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Draws the canvases: with every camera, after its 3D scene, the world canvases on layers it
/// shows (in the scene, hidden by what stands in front of them) and the camera canvases that
/// name it (over its scene); after all cameras, the overlays on top; each kind back to front. Inside a canvas the graphics draw in hierarchy order. Every vertex goes through the
/// element's transform and its canvas, so rotated and scaled elements draw where the hit tests
/// find them.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<TextLine> _lines = new();
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly uint _white = Rlgl.GetTextureIdDefault();
    // A label's number is written here to be drawn, instead of into a new string at each change.
    private readonly char[] _shown = new char[64];

    // The element being drawn: its local-to-world matrix, its canvas and the pass.
    private Matrix4x4 _toWorld;
    private Canvas? _canvas;
    private Camera? _camera;
    private bool _in3D;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>Starts a frame: takes the enabled canvases in their drawing order.</summary>
    public void BeginFrame()
    {
        GraphicsDrawn = 0;
        Canvas.CollectFrontToBack(_canvases);
    }

    /// <summary>
    /// What <paramref name="camera"/> draws of the UI, right after its scene: the world canvases
    /// on layers it shows, in the scene, then the camera canvases that name it, over its scene.
    /// </summary>
    public void Draw(Camera camera)
    {
        if (_canvases.Count == 0) return;
        if (AnyCanvas(camera, CanvasRenderMode.World) && RaylibSpace.BeginViewport(camera, out _))
        {
            Rlgl.DisableBackfaceCulling();
            RaylibSpace.BeginCamera(camera);
            // Depth is tested against the scene but not written: the graphics of a canvas lie in
            // one plane and must layer by hierarchy, not fight over depth.
            Rlgl.DisableDepthMask();
            _in3D = true;
            _camera = camera;
            for (var i = _canvases.Count - 1; i >= 0; i--)
                if (DrawnBy(_canvases[i], camera, CanvasRenderMode.World)) DrawCanvas(_canvases[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            RL.EndMode3D();
            RaylibSpace.EndViewport();
            Rlgl.EnableBackfaceCulling();
            _in3D = false;
        }
        if (AnyCanvas(camera, CanvasRenderMode.ScreenCamera) && RaylibSpace.PixelArea(camera, out var area))
        {
            // Screen pixels over the whole window, cut to the camera's viewport.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.EnableScissorTest();
            RaylibSpace.Scissor(area.X, area.Y, area.Width, area.Height);
            _camera = camera;
            for (var i = _canvases.Count - 1; i >= 0; i--)
                if (DrawnBy(_canvases[i], camera, CanvasRenderMode.ScreenCamera)) DrawCanvas(_canvases[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.EnableBackfaceCulling();
        }
        _camera = null;
        _canvas = null;
    }

    /// <summary>The overlay canvases, over everything the cameras drew; ends the frame.</summary>
    public void DrawOverlays()
    {
        if (_canvases.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            for (var i = _canvases.Count - 1; i >= 0; i--)
                if (_canvases[i].EffectiveMode == CanvasRenderMode.ScreenOverlay) DrawCanvas(_canvases[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        _canvases.Clear();
        _canvas = null;
    }

    /// <summary>
    /// A world canvas is drawn by every camera that shows its layer; a camera canvas by its own
    /// camera, when that camera shows its layer.
    /// </summary>
    private static bool DrawnBy(Canvas canvas, Camera camera, CanvasRenderMode mode)
    {
        if (canvas.EffectiveMode != mode || !camera.Shows(canvas.SceneObject.Layer)) return false;
        return mode == CanvasRenderMode.World || ReferenceEquals(canvas.Camera, camera);
    }

    private bool AnyCanvas(Camera camera, CanvasRenderMode mode)
    {
        foreach (var c in _canvases)
            if (DrawnBy(c, camera, mode)) return true;
        return false;
    }

    private void DrawCanvas(Canvas canvas)
    {
        _canvas = canvas;
        canvas.CollectGraphics(_graphics);
        foreach (var g in _graphics)
        {
            var layout = g.Layout;
            var rect = layout.LocalRect;
            if (rect.Width <= 0f || rect.Height <= 0f) continue;
            if (!_in3D && canvas.EffectiveMode == CanvasRenderMode.ScreenCamera && !layout.IsOnScreen) continue;
            var color = g.DrawColor;
            if (color.A <= 0f) continue;
            _toWorld = g.Transform.LocalToWorldMatrix;
            switch (g)
            {
                case UIImage image:
                    DrawImage(image, rect, RaylibSpace.Color(color));
                    break;
                case TextLabel label:
                    DrawText(label, rect, RaylibSpace.Color(color));
                    break;
                default:
                    continue;
            }
            GraphicsDrawn++;
        }
        _graphics.Clear();
    }

    // ---- placing vertices ----

    /// <summary>A point of the element's plane in screen pixels, origin at the top left as the window counts.</summary>
    private Vector2 ToWindow(Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), _toWorld);
        var s = _canvas!.WorldToScreen(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    private void Vertex(Vector2 local, bool snap = false)
    {
        if (_in3D)
        {
            var w = RaylibSpace.Point(Vector3.Transform(new Vector3(local, 0f), _toWorld));
            Rlgl.Vertex3f(w.X, w.Y, w.Z);
            return;
        }
        var p = ToWindow(local);
        // Text lands on whole pixels so that each texel of the atlas covers exactly one pixel.
        if (snap) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>How many screen pixels one unit of the canvas (not of the element) covers, measured at the element.</summary>
    private float PixelsPerCanvasUnit(Vector2 at)
    {
        var canvasScale = _canvas!.Transform.LossyScale.Y;
        var ownScale = Vector3.TransformNormal(Vector3.UnitY, _toWorld).Length();
        if (ownScale <= 0f || canvasScale <= 0f) return 0f;
        // Measure one canvas unit straight up at the element: its own scale (a pop-in tween)
        // must not pick another atlas size every frame.
        var unit = canvasScale / ownScale;
        if (_in3D)
        {
            var cam = _camera!;
            var a = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(at, 0f), _toWorld));
            var b = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(at.X, at.Y + unit, 0f), _toWorld));
            return a.Z <= 0f ? 0f : Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        }
        return Vector2.Distance(ToWindow(at), ToWindow(at + new Vector2(0f, unit)));
    }

    // ---- images ----

    private void DrawImage(UIImage image, UIRect rect, RColor color)
    {
        Rlgl.SetTexture(image.Texture is { } t ? _textures.Get(t).Id : _white);
        if (image.Fill == ImageFill.Radial) DrawRadial(image, rect, color);
        else if (image.IsSliced)
        {
            Span<(UIRect Part, UIRect Uv)> pieces = stackalloc (UIRect, UIRect)[9];
            var count = image.SlicePieces(image.FilledPart(rect), pieces);
            for (var i = 0; i < count; i++) Quad(pieces[i].Part, pieces[i].Uv, color);
        }
        else
        {
            var part = image.FilledPart(rect);
            // The filled part shows the texture's matching part: a fill cuts the image, it does not squeeze it.
            if (part.Width > 0f && part.Height > 0f)
                Quad(part, new UIRect((part.X - rect.X) / rect.Width, (part.Y - rect.Y) / rect.Height, part.Width / rect.Width, part.Height / rect.Height), color);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary><paramref name="part"/> showing the texture's <paramref name="uv"/> (0 to 1, v = 0 at the bottom).</summary>
    private void Quad(UIRect part, UIRect uv, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, uv.Y + uv.Height);
        Vertex(new Vector2(part.X, part.Y + part.Height));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Vertex(new Vector2(part.X, part.Y));
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y);
        Vertex(new Vector2(part.X + part.Width, part.Y));
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y + uv.Height);
        Vertex(new Vector2(part.X + part.Width, part.Y + part.Height));
        Rlgl.End();
    }

    /// <summary>A vertex with the texture coordinate of its place in the full rectangle (v = 0 at the bottom).</summary>
    private void Corner(Vector2 local, UIRect full)
    {
        Rlgl.TexCoord2f((local.X - full.X) / full.Width, (local.Y - full.Y) / full.Height);
        Vertex(local);
    }

    private void DrawRadial(UIImage image, UIRect rect, RColor color)
    {
        image.RadialSlice(out var start, out var sweep);
        if (sweep == 0f) return;
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 2f));
        var centre = rect.Center;
        Rlgl.CheckRenderBatchLimit(steps * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = Edge(rect, start);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(rect, start + sweep * i / steps);
            Corner(centre, rect);
            Corner(previous, rect);
            Corner(next, rect);
            previous = next;
        }
        Rlgl.End();
    }

    /// <summary>Where the ray from the rectangle's centre at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Edge(UIRect rect, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tx = MathF.Abs(d.X) > 1e-6f ? rect.Width * 0.5f / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? rect.Height * 0.5f / MathF.Abs(d.Y) : float.MaxValue;
        return rect.Center + d * MathF.Min(tx, ty);
    }

    // ---- text ----

    private void DrawText(TextLabel label, UIRect rect, RColor color)
    {
        var text = label.ShownText(_shown);
        if (text.Length == 0) return;
        var pixelsPerUnit = PixelsPerCanvasUnit(rect.Center);
        if (!(pixelsPerUnit > 0f)) return;
        var wanted = label.FontSize * pixelsPerUnit;
        if (wanted < 2f) return;
        var pixelSize = AtlasSize(wanted, _in3D);
        var font = label.FontAsset is { } asset ? _fonts.Get(asset, pixelSize) : _fonts.Get(label.Font, pixelSize);
        // Local units per atlas pixel: the atlas was made at the size the text shows at.
        var s = label.FontSize / (float)font.BaseSize;
        var lineHeight = font.BaseSize * TextLayout.LineSpacing;

        TextLayout.BreakLines(text, label.Overflow != TextOverflow.Overflow, rect.Width / s, new Metrics(font), _lines);
        var count = TextLayout.VisibleLines(_lines.Count, label.FontSize, rect.Height, label.Overflow);
        if (count <= 0)
        {
            _lines.Clear();
            return;
        }

        var blockHeight = count * lineHeight * s;
        var top = rect.Y + (rect.Height - blockHeight) * label.VerticalAnchor + blockHeight;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        for (var l = 0; l < count; l++)
        {
            var (start, length, width) = _lines[l];
            var pen = rect.X + (rect.Width - width * s) * label.HorizontalAnchor;
            // The em box sits in the middle of the line's height.
            var lineTop = top - l * lineHeight * s - (lineHeight - font.BaseSize) * 0.5f * s;
            Rlgl.CheckRenderBatchLimit(length * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (var i = start; i < start + length; i++)
            {
                var g = RL.GetGlyphIndex(font, text[i]);
                var rec = font.Recs[g];
                var glyph = font.Glyphs[g];
                if (text[i] != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    var x0 = pen + (glyph.OffsetX - pad) * s;
                    var y0 = lineTop - (glyph.OffsetY - pad) * s;
                    var x1 = x0 + (rec.Width + 2 * pad) * s;
                    var y1 = y0 - (rec.Height + 2 * pad) * s;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    Rlgl.TexCoord2f(u0, v0); Vertex(new Vector2(x0, y0), snap: true);
                    Rlgl.TexCoord2f(u0, v1); Vertex(new Vector2(x0, y1), snap: true);
                    Rlgl.TexCoord2f(u1, v1); Vertex(new Vector2(x1, y1), snap: true);
                    Rlgl.TexCoord2f(u1, v0); Vertex(new Vector2(x1, y0), snap: true);
                }
                pen += Advance(font, g) * s;
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        _lines.Clear();
    }

    /// <summary>
    /// The atlas size for text shown <paramref name="pixels"/> tall: exact on screen canvases,
    /// in steps of about 19 % in the world, where the size changes with every move of the camera.
    /// </summary>
    private static int AtlasSize(float pixels, bool world)
    {
        pixels = Math.Clamp(pixels, 4f, 256f);
        if (!world) return (int)MathF.Round(pixels);
        var step = MathF.Round(MathF.Log2(pixels) * 4f) / 4f;
        return (int)MathF.Round(MathF.Pow(2f, step));
    }

    private static float Advance(Font font, int glyph)
    {
        var a = font.Glyphs[glyph].AdvanceX;
        return a != 0 ? a : font.Recs[glyph].Width;
    }

    /// <summary>Glyph widths of a loaded font, in atlas pixels.</summary>
    private readonly struct Metrics(Font font) : IGlyphMetrics
    {
        public float Advance(char c) => UIRenderer.Advance(font, RL.GetGlyphIndex(font, c));
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
    }
}
