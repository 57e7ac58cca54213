using System.Numerics;
using System.Runtime.InteropServices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Raylib_cs;
using Font = Raylib_cs.Font;
using RColor = Raylib_cs.Color;
using TextureFilter = Raylib_cs.TextureFilter;
using RMaterial = Raylib_cs.Material;
using RL = Raylib_cs.Raylib;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Draws the platform's rendering model through one camera at a time, into its viewport: lit
/// meshes (opaque first, then see-through ones far to near), particles, line strips and 3D
/// text, each only when its object's layer is in the camera's culling mask.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader _shader = new();
    private readonly MeshCache _meshes = new();
    private readonly StaticBatches _batches = new();
    private readonly MovingBatches _moving = new();
    private static readonly Matrix4x4 WorldModel = RaylibSpace.Model(Matrix4x4.Identity);
    private readonly TextureCache _textures = new();
    private readonly List<(MeshRenderer Renderer, float Depth)> _seeThrough = new();
    private RMaterial _material;
    private readonly Texture2D _white;
    private readonly FontCache _fonts = new();
    private Font? _font;
    private readonly Dictionary<Boardburst.Platform.Rendering.Font, Font> _assetFonts = new(ReferenceEqualityComparer.Instance);
    // A text's number is written here to be drawn, instead of into a new string at each change.
    private readonly char[] _shown = new char[64];

    // 3D text is drawn from one atlas of the bundled font, large enough to stay sharp on a label
    // that fills a good part of the screen; mipmaps keep it smooth when it is small.
    private const int TextAtlasPixels = 96;

    public SceneRenderer()
    {
        _material = RL.LoadMaterialDefault();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The particles' cube is the native call the drawing may make for the first time late in
        // play (at the first burst of sparks): the runtime binds a native function at its first
        // call, and binding allocates. Bound here, before the first frame, instead.
        Marshal.Prelink(DrawCubeMethod);
    }

    private static readonly System.Reflection.MethodInfo DrawCubeMethod =
        typeof(RL).GetMethod(nameof(RL.DrawCube), [typeof(Vector3), typeof(float), typeof(float), typeof(float), typeof(RColor)])
        ?? throw new MissingMethodException(nameof(RL), nameof(RL.DrawCube));

    public int MeshesDrawn { get; private set; }

    /// <summary>
    /// True (the default) draws renderers that stand still merged into shared buffers; false
    /// draws every renderer on its own (to compare the two).
    /// </summary>
    public bool MergeStillMeshes { get; set; } = true;

    /// <summary>Renderers drawn from merged buffers in the last frame.</summary>
    public int MeshesMerged => MergeStillMeshes ? _batches.MergedCount : 0;

    /// <summary>Merged buffers built since the start.</summary>
    public long BatchRebuilds => _batches.Rebuilds;

    /// <summary>Meshes left out in this frame because no camera could see them.</summary>
    public int MeshesCulled { get; private set; }

    // A mesh's bounding sphere in its own space, remembered per mesh until its vertices change.
    private readonly Dictionary<Boardburst.Platform.Rendering.Mesh, (int Version, Vector3 Centre, float Radius)> _bounds = new(ReferenceEqualityComparer.Instance);

    private bool InView(Camera camera, MeshRenderer r)
    {
        var mesh = r.Mesh!;
        if (!_bounds.TryGetValue(mesh, out var b) || b.Version != mesh.Version)
        {
            var (min, max) = mesh.Bounds;
            b = (mesh.Version, (min + max) * 0.5f, (max - min).Length() * 0.5f);
            _bounds[mesh] = b;
        }
        var m = r.Transform.LocalToWorldMatrix;
        var centre = Vector3.Transform(b.Centre, m);
        var scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        return camera.CanSee(centre, b.Radius * scale);
    }

    /// <summary>
    /// Starts a frame: the whole picture black, so that no camera's uncovered parts show an old
    /// frame. <paramref name="fillsWindow"/>: the picture is the whole window, which is then
    /// cleared whole (cheaper than a clear cut to a rectangle).
    /// </summary>
    public void BeginFrame(bool fillsWindow)
    {
        MeshesDrawn = 0;
        MeshesCulled = 0;
        if (MergeStillMeshes) _batches.Update(RenderWorld.MeshRenderers, FrameTime.UnscaledTime);
        if (fillsWindow) GlClear.Color(RColor.Black);
        else RaylibSpace.ClearPicture(RColor.Black);
    }

    /// <summary>
    /// Draws what <paramref name="camera"/> shows into its viewport, after clearing it as the
    /// camera's clear flags say: the objects on the layers of its culling mask.
    /// </summary>
    public void Draw(Camera camera)
    {
        if (!RaylibSpace.BeginViewport(camera, out _)) return;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Color:
                // The scissor rectangle of the viewport keeps the clear inside it.
                GlClear.Color(RaylibSpace.Color(camera.Background));
                break;
            case CameraClearFlags.DepthOnly:
                GlClear.Depth();
                break;
        }
        RaylibSpace.BeginCamera(camera);
        SetLight();
        DrawMeshes(camera);
        Rlgl.DisableBackfaceCulling();
        DrawParticles(camera);
        DrawLines(camera);
        DrawTexts(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RaylibSpace.EndViewport();
    }

    /// <summary>Ends a frame: meshes no longer drawn may leave the GPU.</summary>
    public void EndFrame() => _meshes.EndFrame();

    private void SetLight()
    {
        var light = RenderWorld.Light;
        var ambient = RenderSettings.Ambient;
        Vector3 dir = new(0, 0, 1), color = Vector3.Zero;
        if (light is not null)
        {
            dir = RaylibSpace.Direction(light.Direction);
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        }
        _shader.SetLight(dir, color, new Vector3(ambient.R, ambient.G, ambient.B));
    }

    private void DrawMeshes(Camera camera)
    {
        IReadOnlyList<MeshRenderer> renderers = RenderWorld.MeshRenderers;
        _seeThrough.Clear();
        if (MergeStillMeshes)
        {
            DrawGroups(camera);
            renderers = _batches.Loose;
        }
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || !camera.Shows(r.SceneObject.Layer)) continue;
            // Most of a tall level is out of view at any moment: what the camera cannot see is not drawn.
            if (!InView(camera, r))
            {
                MeshesCulled++;
                continue;
            }
            if (r.DrawColor.A < 0.999f || r.DrawMaterial.Transparent)
            {
                _seeThrough.Add((r, camera.WorldToCameraPoint(r.Transform.Position).Z));
                continue;
            }
            if (MergeStillMeshes && _moving.TryAdd(r))
            {
                MeshesDrawn++;
                continue;
            }
            DrawMesh(r);
        }
        _moving.Flush(this);
        if (_seeThrough.Count == 0) return;
        _seeThrough.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (r, _) in _seeThrough) DrawMesh(r);
    }

    private void DrawGroups(Camera camera)
    {
        var groups = _batches.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!camera.Shows(g.Layer)) continue;
            if (!camera.CanSee(g.Centre, g.Radius))
            {
                MeshesCulled += g.Count;
                continue;
            }
            DrawMerged(g.Gpu, g.Material, g.Gpu.VertexCount);
            MeshesDrawn += g.Count;
        }
    }

    /// <summary>A merged buffer: world-space vertices with the renderers' colours in them, so the material colour stays white.</summary>
    internal void DrawMerged(Raylib_cs.Mesh gpu, Boardburst.Platform.Rendering.Material m, int vertexCount)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        SetSurface(m);
        gpu.VertexCount = vertexCount;
        RL.DrawMesh(gpu, _material, WorldModel);
    }

    /// <summary>The material's texture, and the program for its kind of surface, for the next draw.</summary>
    private void SetSurface(Boardburst.Platform.Rendering.Material m)
    {
        var textured = m.Texture is not null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? _textures.Get(m.Texture!) : _white;
        _material.Shader = _shader.Surface(textured, m.TextureOffset, m.TextureScale, m.Lit);
    }

    private void DrawMesh(MeshRenderer r)
    {
        if (!_meshes.TryGet(r.Mesh!, out var gpu)) return;
        var m = r.DrawMaterial;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.Color(r.DrawColor);
        SetSurface(m);
        RL.DrawMesh(gpu, _material, RaylibSpace.Model(r.Transform.LocalToWorldMatrix));
        MeshesDrawn++;
    }

    private static void DrawParticles(Camera camera)
    {
        var bursts = RenderWorld.Particles;
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (!camera.Shows(burst.SceneObject.Layer)) continue;
            for (var i = 0; i < burst.AliveCount; i++)
            {
                var p = burst.GetParticle(i);
                var f = p.LifeFraction;
                var s = burst.SizeAt(f);
                RL.DrawCube(RaylibSpace.Point(p.Position), s, s, s, RaylibSpace.Color(burst.ColorAt(f)));
            }
        }
    }

    private static void DrawLines(Camera camera)
    {
        var eye = RaylibSpace.Point(camera.Transform.Position);
        var lines = RenderWorld.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            if (!camera.Shows(line.SceneObject.Layer)) continue;
            var n = line.PositionCount;
            if (n < 2 || line.Width <= 0f) continue;
            var half = line.Width * 0.5f;
            Rlgl.Begin((int)DrawMode.Triangles);
            var a = RaylibSpace.Point(line.WorldPosition(0));
            var sideA = Side(a, RaylibSpace.Point(line.WorldPosition(1)) - a, eye) * half;
            var colorA = RaylibSpace.Color(line.ColorAt(0));
            for (var i = 1; i < n; i++)
            {
                var b = RaylibSpace.Point(line.WorldPosition(i));
                var tangent = i + 1 < n ? RaylibSpace.Point(line.WorldPosition(i + 1)) - a : b - a;
                var sideB = Side(b, tangent, eye) * half;
                var colorB = RaylibSpace.Color(line.ColorAt(i));
                Vertex(a - sideA, colorA); Vertex(a + sideA, colorA); Vertex(b + sideB, colorB);
                Vertex(a - sideA, colorA); Vertex(b + sideB, colorB); Vertex(b - sideB, colorB);
                (a, sideA, colorA) = (b, sideB, colorB);
            }
            Rlgl.End();
        }
    }

    /// <summary>The unit vector across a line at <paramref name="point"/>, turned to face the eye.</summary>
    private static Vector3 Side(Vector3 point, Vector3 tangent, Vector3 eye)
    {
        var side = Vector3.Cross(tangent, eye - point);
        var len = side.Length();
        return len > 1e-9f ? side / len : Vector3.UnitY;
    }

    private static void Vertex(Vector3 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawTexts(Camera camera)
    {
        var texts = RenderWorld.Texts;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Size <= 0f || !camera.Shows(t.SceneObject.Layer)) continue;
            var text = t.ShownText(_shown);
            if (text.IsEmpty) continue;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(RaylibSpace.Model(t.Transform.LocalToWorldMatrix));
            DrawTextLocal(text, t.Size, t.Alignment, RaylibSpace.Color(t.Color), TextFont(t.Font));
            Rlgl.PopMatrix();
        }
    }

    /// <summary>One line of text in the local xy plane, read from −z, <paramref name="size"/> units tall.</summary>
    private void DrawTextLocal(ReadOnlySpan<char> text, float size, TextAlignment alignment, RColor color, Font font)
    {
        // The built-in bitmap font needs the spacing the library adds; a TTF's advances include it.
        var isBitmap = font.Texture.Id == RL.GetFontDefault().Texture.Id;
        float baseSize = font.BaseSize, spacing = isBitmap ? MathF.Max(1f, baseSize / 10f) : 0f;
        var scale = size / baseSize;
        // Align on the ink, not the advance box, so a left-aligned label starts at its anchor
        // whatever the first letter's side bearing.
        float pen0 = 0f, inkLeft = float.MaxValue, inkRight = float.MinValue;
        foreach (var ch in text)
        {
            var g = RL.GetGlyphIndex(font, ch);
            if (ch != ' ')
            {
                inkLeft = MathF.Min(inkLeft, pen0 + font.Glyphs[g].OffsetX);
                inkRight = MathF.Max(inkRight, pen0 + font.Glyphs[g].OffsetX + font.Recs[g].Width);
            }
            pen0 += Advance(font, g) + spacing;
        }
        if (inkLeft > inkRight) return; // nothing but spaces
        var width = inkRight - inkLeft;
        var pen = alignment switch
        {
            TextAlignment.Left => -inkLeft,
            TextAlignment.Right => -inkLeft - width,
            _ => -inkLeft - width / 2f,
        };
        float texW = font.Texture.Width, texH = font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        foreach (var ch in text)
        {
            var g = RL.GetGlyphIndex(font, ch);
            var rec = font.Recs[g];
            var glyph = font.Glyphs[g];
            float pad = font.GlyphPadding;
            if (ch != ' ')
            {
                var x0 = (pen + glyph.OffsetX - pad) * scale;
                var y0 = (baseSize / 2f - glyph.OffsetY + pad) * scale;
                var x1 = x0 + (rec.Width + 2 * pad) * scale;
                var y1 = y0 - (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                // The model matrix mirrors z, so local (x, y, 0) lands in the library's space as it is.
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
            }
            pen += Advance(font, g) + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Font TextFont(Boardburst.Platform.Rendering.Font? asset)
    {
        if (asset is null && _font is { } cached) return cached;
        if (asset is not null && _assetFonts.TryGetValue(asset, out var known)) return known;
        var font = asset is null ? _fonts.Get((string?)null, TextAtlasPixels) : _fonts.Get(asset, TextAtlasPixels);
        if (font.Texture.Id != RL.GetFontDefault().Texture.Id && font.Texture.Mipmaps <= 1)
        {
            RL.GenTextureMipmaps(ref font.Texture);
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        if (asset is null) _font = font;
        else _assetFonts[asset] = font;
        return font;
    }

    private static float Advance(Font font, int glyph)
    {
        var a = font.Glyphs[glyph].AdvanceX;
        return a != 0 ? a : font.Recs[glyph].Width;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _batches.Dispose();
        _moving.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        _shader.Dispose();
    }
}
