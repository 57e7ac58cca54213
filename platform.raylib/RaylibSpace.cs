using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Rendering;
using Raylib_cs;
using Color = Boardburst.Platform.Rendering.Color;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// The one place where the platform's left-handed world (+z away from the viewer) meets the
/// right-handed space the drawing library works in: z is negated on the way in. Mirroring
/// everything, camera included, leaves the picture unchanged. Front faces are clockwise on
/// screen for us and counter-clockwise for the library, so meshes are uploaded with their
/// triangles reversed (see <see cref="MeshCache"/>).
/// </summary>
/// <remarks>
/// Matrices: the platform uses System.Numerics row-vector matrices; the library reads the same
/// sixteen floats as column-vector matrices, so every matrix handed over is transposed.
/// </remarks>
internal static class RaylibSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A model matrix: local (platform) coordinates → library world.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    public static Matrix4x4 View(Camera camera)
    {
        var t = camera.Transform;
        var eye = Point(camera.DrawnPosition);
        return Raylib_cs.Raymath.MatrixLookAt(eye, eye + Direction(t.Forward), Direction(t.Up));
    }

    public static Matrix4x4 Projection(Camera camera) =>
        Raylib_cs.Raymath.MatrixPerspective(camera.FieldOfView * (MathF.PI / 180f), camera.Aspect, camera.NearClip, camera.FarClip);

    /// <summary>Loads the camera's projection and view for 3D drawing (pushes the projection; end with EndMode3D).</summary>
    public static void BeginCamera(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection(camera));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(View(camera));
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// The camera's viewport in whole window pixels, cut to the window; false when nothing of it
    /// is on the window. <c>Top</c> counts from the window's top, as scissor rectangles do.
    /// </summary>
    public static bool PixelArea(Camera camera, out (int X, int Y, int Top, int Width, int Height) area)
    {
        var x0 = Math.Clamp((int)MathF.Round(camera.PixelX), 0, Screen.Width);
        var y0 = Math.Clamp((int)MathF.Round(camera.PixelY), 0, Screen.Height);
        var x1 = Math.Clamp((int)MathF.Round(camera.PixelX + camera.PixelWidth), 0, Screen.Width);
        var y1 = Math.Clamp((int)MathF.Round(camera.PixelY + camera.PixelHeight), 0, Screen.Height);
        area = (x0, y0, Screen.Height - y1, x1 - x0, y1 - y0);
        return x1 > x0 && y1 > y0;
    }

    /// <summary>
    /// Points the 3D drawing at the camera's viewport. The projection is the camera's own (its
    /// aspect, of the whole viewport even where the window cuts it off), so the picture lands
    /// where the camera's conversions say.
    /// </summary>
    public static bool BeginViewport(Camera camera, out (int X, int Y, int Top, int Width, int Height) area)
    {
        if (!PixelArea(camera, out area)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)MathF.Round(camera.PixelX) + _pictureX, (int)MathF.Round(camera.PixelY) + _pictureY,
            Math.Max(1, (int)MathF.Round(camera.PixelWidth)), Math.Max(1, (int)MathF.Round(camera.PixelHeight)));
        // The viewport alone does not stop a clear or a 2D pass from spilling over: cut to it as well.
        Rlgl.EnableScissorTest();
        Scissor(area.X, area.Y, area.Width, area.Height);
        return true;
    }

    /// <summary>Back to the whole picture.</summary>
    public static void EndViewport()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(_pictureX, _pictureY, Screen.Width, Screen.Height);
    }

    // Where the picture's bottom left corner lies in the window, in the window's pixels counted
    // from its bottom, as viewports and scissor rectangles are.
    private static int _pictureX, _pictureY;

    /// <summary>
    /// Points all drawing that follows at the picture's rectangle of the window (pixels from the
    /// window's top left): viewports and scissor rectangles of the picture's own pixels land there,
    /// and screen pixels (origin top left) span it. A window of another shape than the picture
    /// is drawn into straight, between its bars, rather than through a texture of the picture's
    /// size copied into place: a software rasteriser pays for that copy, and for waiting on the
    /// texture, about as much as for the scene.
    /// </summary>
    public static void BeginPicture(Letterbox picture, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        _pictureX = picture.X;
        _pictureY = windowHeight - picture.Y - picture.Height;
        Screen2D(_pictureX, _pictureY, picture.Width, picture.Height);
    }

    /// <summary>Back to the whole window, as the window library set it up.</summary>
    public static void EndPicture(int windowWidth, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        _pictureX = 0;
        _pictureY = 0;
        Screen2D(0, 0, windowWidth, windowHeight);
    }

    private static void Screen2D(int x, int y, int width, int height)
    {
        Rlgl.Viewport(x, y, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>A scissor rectangle in the picture's pixels (from its bottom left); the test must be on.</summary>
    public static void Scissor(int x, int y, int width, int height) => Rlgl.Scissor(x + _pictureX, y + _pictureY, width, height);

    /// <summary>Colour and depth cleared over the whole picture, and nothing of the bars around it.</summary>
    public static void ClearPicture(Raylib_cs.Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Scissor(0, 0, Screen.Width, Screen.Height);
        GlClear.Color(color);
        Rlgl.DisableScissorTest();
    }

    public static Raylib_cs.Color Color(Color c) =>
        new(Platform.Rendering.Color.Byte(c.R), Platform.Rendering.Color.Byte(c.G), Platform.Rendering.Color.Byte(c.B), Platform.Rendering.Color.Byte(c.A));
}
