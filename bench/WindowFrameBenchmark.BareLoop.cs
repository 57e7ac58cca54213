/*
 * Renders the tower with direct Raylib and rlgl calls. The BareLoop constructor turns a
 * TowerLayout into matrices, positions, colours and strings and loads shaders, mesh and fonts, so
 * the window must already be open. Frame submits that stored data: fragments first, then labels
 * through BareText, then, with extras on, the sparks and canvas through Extras. Raylib collects
 * draws in a batch, so flushes have to come before changes of render state. Label offsets, sun
 * angles, field of view and canvas layout are repeated in BuildScene; change both sides together
 * or the two pictures differ.
 */
using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Files;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.Rendering;
using Raylib_cs;
using Color = Boardburst.Platform.Rendering.Color;
using Font = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Boardburst.Bench;

// The same pictures drawn straight through the window library, without the engine: the floor the
// engine's frame is compared with.
public static partial class WindowFrameBenchmark
{
    /// <summary>
    /// The same picture straight on Raylib-cs, in the open window: precomputed matrices for what
    /// stands still, and either one DrawMesh per fragment or (<c>immediate</c>) one DrawCube per
    /// fragment into the library's batch, with the same shader; the same text quads.
    /// </summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private readonly Shader _shader;
        private readonly Shader _unlitShader;
        private readonly Raylib_cs.Material _material;
        private readonly Raylib_cs.Mesh _mesh;
        /// <summary>
        /// Appended to a placement in Frame, it negates z after all other transforms: a fragment at
        /// (1, 2, 3) is drawn at (1, 2, -3).
        /// </summary>
        private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        /// <summary>
        /// Indexed b * Fragments + f, like _positions. DrawMesh and the bursting cubes use the
        /// matrices; cubes standing still in immediate mode use only the positions.
        /// </summary>
        private readonly Matrix4x4[] _matrices = new Matrix4x4[Boards * Fragments];
        private readonly Vector3[] _positions = new Vector3[Boards * Fragments];
        private readonly Vector3 _size;
        private readonly bool _immediate;
        private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[Boards];
        private readonly Matrix4x4[] _labels = new Matrix4x4[Boards];
        private readonly string[] _texts = new string[Boards];
        private Camera3D _camera;
        private readonly Font _font;
        private readonly Raylib_cs.Color _background = new(48, 77, 120, 255);

        private readonly bool _extras;
        private readonly Matrix4x4[] _sparks = new Matrix4x4[Sparks];
        private readonly Vector3[] _sparkPositions = new Vector3[Sparks];
        private readonly Rectangle[] _boxes = new Rectangle[CanvasBoxes.Length];
        private readonly Raylib_cs.Color[] _boxColors = new Raylib_cs.Color[CanvasBoxes.Length];
        private readonly Font _uiFont;
        private readonly float _uiScale;

        public BareLoop(TowerLayout layout, bool extras, bool immediate)
        {
            _extras = extras;
            _immediate = immediate;
            _size = layout.FragmentScale;
            // The canvas at the reference scale: the smaller ratio of window to 1080×1920.
            _uiScale = MathF.Min(RL.GetScreenWidth() / 1080f, RL.GetScreenHeight() / 1920f);
            var height = RL.GetScreenHeight();
            // Runs parallel to CanvasBoxes, one colour per box in the same order; a fifth box
            // without a fifth colour would index past the end.
            Color[] colors = { BarBack, CoinColor, BarBack, BarFill };
            // The canvas is centred, with the spare space split evenly. A 1080×1080 window gives
            // scale 0.5625, a canvas 607.5 wide and canvasLeft 236.25.
            var canvasLeft = (RL.GetScreenWidth() - 1080f * _uiScale) / 2f;
            var canvasBottom = (height - 1920f * _uiScale) / 2f;
            for (var i = 0; i < CanvasBoxes.Length; i++)
            {
                var (x, y, w, h) = CanvasBoxes[i];
                // CanvasBoxes measures y upwards from the canvas's bottom, the screen downwards
                // from its top, so the box's upper edge y + h is what gets flipped. In a 540×960
                // window (scale 0.5), the box (0, 1770, 1080, 150) becomes (0, 0, 540, 75).
                _boxes[i] = new Rectangle(canvasLeft + x * _uiScale, height - (canvasBottom + (y + h) * _uiScale), w * _uiScale, h * _uiScale);
                var c = colors[i];
                _boxColors[i] = new Raylib_cs.Color(Color.Byte(c.R), Color.Byte(c.G), Color.Byte(c.B), Color.Byte(c.A));
            }
            // Loaded at the rounded size that Extras passes to DrawTextEx, so glyphs are drawn at
            // the atlas's own scale.
            _uiFont = RL.LoadFontEx(Path.Combine(AppInfo.DataPath, "Fonts", "DejaVuSans.ttf"), (int)MathF.Round(72 * _uiScale), null, 0);
            for (var i = 0; i < Sparks; i++)
            {
                var p = Spark(layout, i);
                // System.Numerics keeps translation in the last row, Raylib in the last column,
                // hence the transpose on each matrix handed over.
                _sparks[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
                _sparkPositions[i] = new Vector3(p.X, p.Y, -p.Z);
            }
            // The host's own programs for its untextured surfaces: lit for the tower, unlit for the sparks.
            _shader = RL.LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource(textured: false, lit: true));
            _unlitShader = RL.LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource(textured: false, lit: false));
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader;
            _mesh = RL.GenMeshCube(1f, 1f, 1f);
            // The same bundled font, atlas size and filtering as the host's 3D text.
            var fontPath = Path.Combine(AppInfo.DataPath, "Fonts", "DejaVuSans.ttf");
            _font = RL.LoadFontEx(fontPath, 96, null, 0);
            // Mipmaps come before the filter, since trilinear filtering needs them; passing by ref
            // lets the library record the new level count in the stored texture.
            RL.GenTextureMipmaps(ref _font.Texture);
            RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            // Right-handed from the start: z negated once here.
            for (var b = 0; b < Boards; b++)
            {
                var c = layout.Boards[b];
                for (var f = 0; f < Fragments; f++)
                {
                    var p = c + layout.Fragments[f];
                    // Scale comes first, so the offset itself is not scaled. Negating z in the
                    // translation is enough here because an unrotated cube looks the same
                    // mirrored.
                    _matrices[b * Fragments + f] = Matrix4x4.Transpose(Matrix4x4.CreateScale(layout.FragmentScale) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
                    _positions[b * Fragments + f] = new Vector3(p.X, p.Y, -p.Z);
                }
                var l = c + new Vector3(0f, 0.4f, -1f);
                _labels[b] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(l.X, l.Y, -l.Z));
                var col = layout.Colors[b];
                _colors[b] = new Raylib_cs.Color(Color.Byte(col.R), Color.Byte(col.G), Color.Byte(col.B), (byte)255);
                // Formatted once here, so that Frame creates no strings.
                _texts[b] = (b + 10).ToString(CultureInfo.InvariantCulture);
            }
            _camera = new Camera3D(
                new Vector3(layout.Eye.X, layout.Eye.Y, -layout.Eye.Z),
                new Vector3(layout.Target.X, layout.Target.Y, -layout.Target.Z),
                Vector3.UnitY, 65f, CameraProjection.Perspective);
            // Uniforms stay with the shader program: set once.
            var sunDir = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(new Vector3(45f, 30f, 0f)));
            var amb = RenderSettings.DefaultAmbient;
            // The sun's direction is the forward axis turned by its Euler angles; its z is negated
            // like every position, or the light would come from the wrong side.
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightDir"), new Vector3(sunDir.X, sunDir.Y, -sunDir.Z), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "ambient"), new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
            // The library's batch hands over vertices already placed: normals need no further turn.
            RL.SetShaderValueMatrix(_shader, RL.GetShaderLocation(_shader, "matNormal"), Matrix4x4.Identity);

        }

        public void Frame(Motion motion, SetUp setUp, string? capturePath = null)
        {
            _camera.Position = new Vector3(motion.Eye.X, motion.Eye.Y, -motion.Eye.Z);
            _camera.Target = new Vector3(motion.Target.X, motion.Target.Y, -motion.Target.Z);
            var bursting = setUp == SetUp.Bursts;
            // Placements holds only the bursting boards, fragment by fragment, so slot i lands
            // FirstBurst * Fragments further on. With 20 fragments per board, slot 23 is fragment
            // 3 of the second bursting board.
            if (bursting)
                for (var i = 0; i < BurstBoards * Fragments; i++)
                    _matrices[FirstBurst * Fragments + i] = Matrix4x4.Transpose(motion.Placements[i] * Mirror);
            RL.BeginDrawing();
            RL.ClearBackground(_background);
            RL.BeginMode3D(_camera);
            if (_immediate)
            {
                RL.BeginShaderMode(_shader);
                for (var b = 0; b < Boards; b++)
                {
                    var color = _colors[b];
                    var moving = bursting && b >= FirstBurst && b < FirstBurst + BurstBoards;
                    for (var f = 0; f < Fragments; f++)
                    {
                        var i = b * Fragments + f;
                        // A burst placement already contains scale and rotation, so a unit cube is
                        // drawn under its matrix. DrawCube alone takes just a position and a size,
                        // which is enough for fragments at rest.
                        if (moving)
                        {
                            Rlgl.PushMatrix();
                            Rlgl.MultMatrixf(_matrices[i]);
                            RL.DrawCube(Vector3.Zero, 1f, 1f, 1f, color);
                            Rlgl.PopMatrix();
                        }
                        else
                        {
                            RL.DrawCube(_positions[i], _size.X, _size.Y, _size.Z, color);
                        }
                    }
                }
                RL.EndShaderMode();
            }
            else
            {
                // The copied struct still points to the same native maps, so setting the colour
                // changes the shared material; each board must set its colour before its DrawMesh
                // calls.
                var material = _material;
                for (var b = 0; b < Boards; b++)
                {
                    material.Maps[0].Color = _colors[b];
                    for (var f = 0; f < Fragments; f++) RL.DrawMesh(_mesh, material, _matrices[b * Fragments + f]);
                }
            }
            // The label quads are flat; with culling off they show from both sides.
            Rlgl.DisableBackfaceCulling();
            for (var b = 0; b < Boards; b++)
            {
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(_labels[b]);
                BareText(_font, _texts[b], 0.6f);
                Rlgl.PopMatrix();
            }
            // The quads are only queued until now. They must be drawn before culling is switched
            // back on, because that state applies when the batch is submitted.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
            if (_extras) Extras();
            // The picture is read before EndDrawing swaps the buffers, and the batch is flushed
            // first so that queued boxes and text are in it. The path needs a directory part, as
            // CreateDirectory rejects an empty name.
            if (capturePath is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                Directory.CreateDirectory(Path.GetDirectoryName(capturePath)!);
                RL.ExportImage(image, capturePath);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
        }

        /// <summary>The effects camera's sparks over the scene (depth cleared first), then the canvas's boxes and text.</summary>
        private void Extras()
        {
            // Whatever is still queued must be drawn against the old depth before it is cleared.
            Rlgl.DrawRenderBatchActive();
            DepthClear(0x100);
            RL.BeginMode3D(_camera);
            // Shader is replaced in this local copy only, so the next frame's fragments are lit
            // again. The colour goes into the shared map, which Frame overwrites per board.
            var material = _material;
            material.Maps[0].Color = new Raylib_cs.Color(Color.Byte(SparkColor.R), Color.Byte(SparkColor.G), Color.Byte(SparkColor.B), (byte)255);
            material.Shader = _unlitShader;
            if (_immediate)
            {
                RL.BeginShaderMode(_unlitShader);
                for (var i = 0; i < Sparks; i++) RL.DrawCube(_sparkPositions[i], 1f, 1f, 1f, material.Maps[0].Color);
                RL.EndShaderMode();
            }
            else
            {
                for (var i = 0; i < Sparks; i++) RL.DrawMesh(_mesh, material, _sparks[i]);
            }
            RL.EndMode3D();
            // Matches the depth-only clear of the UI camera in BuildScene; colour stays, so the
            // canvas covers the scene.
            Rlgl.DrawRenderBatchActive();
            DepthClear(0x100);
            for (var i = 0; i < _boxes.Length; i++) RL.DrawRectangleRec(_boxes[i], _boxColors[i]);
            var height = RL.GetScreenHeight();
            var canvasBottom = (height - 1920f * _uiScale) / 2f;
            var canvasLeft = (RL.GetScreenWidth() - 1080f * _uiScale) / 2f;
            var size = MathF.Round(72 * _uiScale);
            var textHeight = size * 1.2f;
            var top = height - (canvasBottom + (1920 - 125 + 100) * _uiScale) + (100 * _uiScale - textHeight) / 2f;
            RL.DrawTextEx(_uiFont, CoinText, new Vector2(MathF.Round(canvasLeft + 170 * _uiScale), MathF.Round(top)), size, 0f, Raylib_cs.Color.White);
        }

        /// <summary>
        /// Resolved on the first call, which only Extras makes, so runs without extras do not need
        /// this library. It acts on the GL context current on the calling thread.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
        private static extern void DepthClear(uint mask);

        /// <summary>
        /// These calls release GPU objects, so dispose while the window is still open.
        /// </summary>
        public void Dispose()
        {
            RL.UnloadFont(_uiFont);
            RL.UnloadMesh(_mesh);
            RL.UnloadShader(_shader);
            RL.UnloadShader(_unlitShader);
            RL.UnloadFont(_font);
        }
    }

    /// <summary>
    /// Queues one quad per character in the current matrix's xy plane, centred on its origin. The
    /// caller sets the matrix and culling and flushes the batch.
    /// </summary>
    private static unsafe void BareText(Font font, string text, float size)
    {
        float baseSize = font.BaseSize, spacing = 0f, scale = size / baseSize;
        // Starts one spacing short because n glyphs have n - 1 gaps. Widths are in atlas pixels,
        // and a glyph without an advance counts with its rectangle's width.
        var width = -spacing;
        foreach (var ch in text)
        {
            var g = RL.GetGlyphIndex(font, ch);
            width += (font.Glyphs[g].AdvanceX != 0 ? font.Glyphs[g].AdvanceX : font.Recs[g].Width) + spacing;
        }
        var pen = -width / 2f;
        float texW = font.Texture.Width, texH = font.Texture.Height, pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var ch in text)
        {
            var g = RL.GetGlyphIndex(font, ch);
            var rec = font.Recs[g];
            var glyph = font.Glyphs[g];
            // Atlas offsets run downwards and the world's y upwards, hence the subtraction. For
            // size 0.6 and base size 96 the scale is 0.00625; OffsetY 20 with padding 4 gives y0 =
            // (48 - 20 + 4) * 0.00625 = 0.2. Padding widens quad and texture rectangle alike, so
            // the glyph keeps its size.
            float x0 = (pen + glyph.OffsetX - pad) * scale, y0 = (baseSize / 2f - glyph.OffsetY + pad) * scale;
            float x1 = x0 + (rec.Width + 2 * pad) * scale, y1 = y0 - (rec.Height + 2 * pad) * scale;
            float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH, u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
            pen += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
