using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.App;

/// <summary>
/// The scene the app shows until the level exists: one of every renderer kind. Reads top to
/// bottom: <see cref="Build"/> makes the objects, <see cref="OnUpdate"/> is where each frame
/// starts for the scene and where input comes in; drawing happens afterwards in the host's
/// render step, from the main camera.
/// </summary>
public sealed class DemoScene : BehaviourComponent
{
    private Transform _cube = null!;
    private Transform _cylinder = null!;
    private BlendShapeBody _body = null!;
    private ParticleBurst _burst = null!;
    private LineStrip _wave = null!;
    private Material _floor = null!;
    private TextMesh3D _label = null!;
    private float _nextBurst;

    /// <summary>Builds the demo in the active scene and returns its root.</summary>
    public static SceneObject Build()
    {
        ShootPicture.Install();

        // Camera and light.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 2.5f, -9f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        cameraObject.AddComponent<Camera>().FieldOfView = 60f;

        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 1f;
        RenderSettings.Ambient = new Color(0.3f, 0.32f, 0.38f);

        var root = new SceneObject("Demo");
        var demo = root.AddComponent<DemoScene>();

        // Meshes: primitives with a shared material and per-object colours.
        demo._cube = Shape(root, "Cube", MeshPrimitives.Cube(), new Vector3(0f, 1f, 0f), Color.ParseHex("#E0403A")).Transform;
        Shape(root, "Sphere", MeshPrimitives.Sphere(), new Vector3(-2.2f, 1f, 0f), Color.ParseHex("#3A6FE0"));
        var cylinder = Shape(root, "Cylinder", MeshPrimitives.Cylinder(), new Vector3(2.2f, 1f, 0f), Color.ParseHex("#E8C547"));
        cylinder.Transform.LocalScale = new Vector3(0.8f, 0.5f, 0.8f);
        demo._cylinder = cylinder.Transform;

        // A textured floor whose texture scrolls through its offset.
        var floor = Shape(root, "Floor", MeshPrimitives.Plane(), new Vector3(0f, 0f, 2f), Color.White);
        floor.Transform.LocalScale = new Vector3(2.5f, 1f, 2.5f);
        var checker = Texture.Generate(64, 64, (x, y) => ((x / 8 + y / 8) % 2 == 0) ? new Color(0.85f, 0.85f, 0.8f) : new Color(0.45f, 0.55f, 0.45f));
        var floorRenderer = floor.GetComponent<MeshRenderer>()!;
        demo._floor = floorRenderer.Material;
        demo._floor.Texture = checker;
        demo._floor.TextureScale = new Vector2(8f, 8f);

        // A body whose blend weight widens it.
        var bodyObject = Shape(root, "Body", MeshPrimitives.Capsule(), new Vector3(1.2f, 0.6f, -4f), Color.ParseHex("#9B59D0"));
        bodyObject.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        demo._body = bodyObject.AddComponent<BlendShapeBody>();
        demo._body.BaseMesh = MeshPrimitives.Capsule();
        demo._body.TargetVertices = BlendShapeBody.Widened(demo._body.BaseMesh, 1.8f);
        demo._body.Apply();

        // A line strip, a particle burst and a 3D label.
        var wave = new SceneObject("Wave");
        wave.Transform.SetParent(root.Transform, false);
        demo._wave = wave.AddComponent<LineStrip>();
        demo._wave.PositionCount = 40;
        demo._wave.Width = 0.08f;
        demo._wave.StartColor = Color.Cyan;
        demo._wave.EndColor = Color.Magenta;

        var burst = new SceneObject("Burst");
        burst.Transform.SetParent(root.Transform, false);
        burst.Transform.Position = new Vector3(0f, 2.2f, 0f);
        demo._burst = burst.AddComponent<ParticleBurst>();
        demo._burst.Count = 40;
        demo._burst.Speed = 3f;
        demo._burst.Lifetime = 1.2f;
        demo._burst.Gravity = 4f;
        demo._burst.StartColor = Color.Yellow;
        demo._burst.EndColor = new Color(1f, 0.3f, 0f, 0f);
        demo._burst.StartSize = 0.14f;
        demo._burst.EndSize = 0.03f;

        var label = new SceneObject("Label");
        label.Transform.SetParent(root.Transform, false);
        label.Transform.Position = new Vector3(0f, 3.6f, 0f);
        demo._label = label.AddComponent<TextMesh3D>();
        demo._label.Text = "Boardburst";
        demo._label.Size = 0.8f;
        demo._label.Color = Color.White;
        return root;
    }

    private static SceneObject Shape(SceneObject root, string name, Mesh mesh, Vector3 position, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = SharedMaterial;
        r.ColorOverride = color;
        return o;
    }

    private static readonly Material SharedMaterial = new("Demo");

    protected override void OnUpdate()
    {
        var t = FrameTime.Time;

        // Input: a press throws a burst where the pointer is, on the plane of the cube.
        if (PlayerInput.PointerDown && Camera.Main is { } camera)
        {
            var depth = camera.WorldToScreenPoint(_cube.Position).Z;
            _burst.Transform.Position = camera.ScreenToWorldPoint(PlayerInput.PointerPosition3 with { Z = depth });
            _burst.Play();
        }
        else if (t >= _nextBurst)
        {
            _burst.Transform.Position = new Vector3(0f, 2.2f, 0f);
            _burst.Play();
            _nextBurst = t + 1.5f;
        }

        // Animation of the model; the host draws it after this frame's updates.
        _cube.LocalEulerAngles = new Vector3(20f, 35f + t * 40f, 0f);
        _cylinder.LocalEulerAngles = new Vector3(t * 30f, 0f, 25f);
        _body.Weight = 50f + 50f * MathF.Sin(t * 1.5f);
        _floor.TextureOffset = new Vector2(0f, -t * 0.2f);
        for (var i = 0; i < _wave.PositionCount; i++)
        {
            var x = -3f + 6f * i / (_wave.PositionCount - 1);
            _wave.SetPosition(i, new Vector3(x, 3f + 0.25f * MathF.Sin(x * 2f + t * 3f), -0.5f));
        }
        _label.Color = Color.Lerp(Color.White, Color.Yellow, 0.5f + 0.5f * MathF.Sin(t * 2f));
    }
}
