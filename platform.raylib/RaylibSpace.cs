using System.Numerics;
using Boardburst.Platform.Rendering;
using Raylib_cs;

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

    public static Raylib_cs.Color Color(Color c) =>
        new(Platform.Color.Byte(c.R), Platform.Color.Byte(c.G), Platform.Color.Byte(c.B), Platform.Color.Byte(c.A));
}
