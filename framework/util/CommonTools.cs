using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Torvex;

/// <summary>
/// Stateless helpers: screen and world conversions for dragging and following the pointer, the
/// pointer's angle around the screen centre, quadratic Bezier curves, random picks, a delayed
/// call as a routine, a UI hit test, a scene lookup by name and kind, and JSON files.
/// </summary>
/// <remarks>
/// Screen positions are in pixels with the origin at the bottom left; their z is a depth. Angles
/// are in degrees. The cases whose arithmetic has no answer (a Bezier resolution of 0, the
/// pointer exactly on the screen centre, a camera level with the target when dragging onto a
/// height) return a defined value, named on each method, instead of NaN or infinity.
/// </remarks>
public static class CommonTools
{
    /// <summary>Degrees per radian, as the angle helpers use it.</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>Radians per degree, as the angle helpers use it.</summary>
    public const float Deg2Rad = 0.017453292f;

    /// <summary>Public fields as well as properties: the framework's data classes are plain fields.</summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // ---- screen and world ----

    /// <summary>
    /// The world point under <paramref name="screenPos"/> on the plane through
    /// <paramref name="target"/> that faces <paramref name="renderCamera"/>. The depth is the
    /// target's distance along the camera's forward axis; <paramref name="screenPos"/>.z is ignored.
    /// </summary>
    public static Vector3 ScreenToWorldPos(Transform target, Vector3 screenPos, Camera renderCamera)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(renderCamera);
        var cam = renderCamera.Transform;
        var depth = Vector3.Dot(target.Position - cam.Position, cam.Forward);
        return renderCamera.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, depth));
    }

    /// <summary>
    /// The point at height <paramref name="limitHei"/> reached by sliding
    /// <see cref="ScreenToWorldPos"/>'s point along the camera-to-target direction (not along the
    /// ray through the screen point). When that direction is level (or the target sits on the
    /// camera), no slide reaches the height: the point itself is lifted or lowered to it instead.
    /// </summary>
    public static Vector3 DragToXZPlane(Transform target, Vector3 screenPos, Camera renderCamera, float limitHei)
    {
        var p = ScreenToWorldPos(target, screenPos, renderCamera);
        var dir = Vector3.Normalize(target.Position - renderCamera.Transform.Position);
        var k = (limitHei - p.Y) / dir.Y;
        if (!float.IsFinite(k)) return new Vector3(p.X, limitHei, p.Z);
        return p + dir * k;
    }

    /// <summary>
    /// <see cref="DragToXZPlane"/> of the target's own screen point moved by
    /// <paramref name="screenOffset"/> (all three components added).
    /// </summary>
    public static Vector3 FollowMouseOnXzMovement(Transform target, Vector3 screenOffset, Camera renderCamera, float limitHei)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(renderCamera);
        var s = renderCamera.WorldToScreenPoint(target.Position) + screenOffset;
        return DragToXZPlane(target, s, renderCamera, limitHei);
    }

    /// <summary>The target's position moved by <paramref name="screenOffset"/> pixels within its camera-facing plane.</summary>
    public static Vector3 FollowMouseOnXyMovement(Transform target, Vector3 screenOffset, Camera renderCamera)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(renderCamera);
        var s = renderCamera.WorldToScreenPoint(target.Position) + screenOffset;
        return ScreenToWorldPos(target, s, renderCamera);
    }

    /// <summary>
    /// True when <paramref name="worldPos"/>'s viewport point lies strictly inside the screen:
    /// 0 &lt; x &lt; 1 and 0 &lt; y &lt; 1. A point on an edge is outside; the depth is not examined.
    /// </summary>
    public static bool IsInScreen(Camera camera, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var v = camera.WorldToViewportPoint(worldPos);
        return v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f;
    }

    // ---- angles and curves ----

    /// <summary>The horizontal unit vector at <paramref name="angle"/> degrees: 0 is +z, 90 is +x.</summary>
    public static Vector3 DirFromAngle(float angle)
    {
        var r = angle * Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>The current pointer's angle around the screen centre; see <see cref="GetQuadrantAngle(Vector3)"/>.</summary>
    public static float GetQuadrantAngle() => GetQuadrantAngle(PlayerInput.PointerPosition3);

    /// <summary>
    /// The angle in degrees of <paramref name="pointerPos"/> around the screen centre (each half of
    /// the screen size truncated to whole pixels): −90 to 90 right of the centre, 90 to 270 left of
    /// it above or below, 90 straight above and −90 straight below. Exactly left of the centre on
    /// its horizontal line gives 0, not 180. The centre itself, which has no direction, gives 0.
    /// </summary>
    public static float GetQuadrantAngle(Vector3 pointerPos)
    {
        var c = new Vector2(Screen.Width / 2, Screen.Height / 2);
        var dx = pointerPos.X - c.X;
        var dy = pointerPos.Y - c.Y;
        // 32-bit division: straight above or below gives ±infinity and so ±90.
        var e = MathF.Atan(dy / dx) * Rad2Deg;
        if (float.IsNaN(e)) return 0f;
        return dx < 0f && dy != 0f ? e + 180f : e;
    }

    /// <summary>
    /// The quadratic Bezier point a²·start + 2t·a·center + t²·end with a = 1 − t, summed in that
    /// order; <paramref name="t"/> is not clamped.
    /// </summary>
    public static Vector3 GetBezierPoint(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        var a = 1f - t;
        return a * a * start + 2f * t * a * center + t * t * end;
    }

    /// <summary><see cref="GetBezierPointArr(Vector3, Vector3, int, int)"/> between the two transforms' world positions now.</summary>
    public static Vector3[] GetBezierPointArr(Transform startTrans, Transform endTrans, int resolution, int height)
    {
        ArgumentNullException.ThrowIfNull(startTrans);
        ArgumentNullException.ThrowIfNull(endTrans);
        return GetBezierPointArr(startTrans.Position, endTrans.Position, resolution, height);
    }

    /// <summary>
    /// <paramref name="resolution"/> + 1 points along the arc from <paramref name="startPos"/> to
    /// <paramref name="endPos"/> whose control point is <paramref name="height"/> units above the
    /// chord's midpoint. The first point is the start and the last the end. Resolution 0 gives the
    /// one point the start (the curve at t = 0).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="resolution"/> is negative.</exception>
    public static Vector3[] GetBezierPointArr(Vector3 startPos, Vector3 endPos, int resolution, int height) =>
        GetBezierPointArr(startPos, endPos, resolution, height, null);

    /// <summary>
    /// <see cref="GetBezierPointArr(Vector3, Vector3, int, int)"/> written into
    /// <paramref name="points"/> when it holds exactly <paramref name="resolution"/> + 1 points
    /// (into a new array otherwise), so that an arc recomputed on every tap keeps its storage.
    /// </summary>
    public static Vector3[] GetBezierPointArr(Vector3 startPos, Vector3 endPos, int resolution, int height, Vector3[]? points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(resolution);
        var control = (startPos + endPos) * 0.5f + Vector3.UnitY * height;
        if (points is null || points.Length != resolution + 1) points = new Vector3[resolution + 1];
        if (resolution == 0)
        {
            points[0] = startPos;
            return points;
        }
        for (var i = 0; i <= resolution; i++)
            points[i] = GetBezierPoint(i / (float)resolution, startPos, control, endPos);
        return points;
    }

    // ---- small helpers ----

    /// <summary>True when the lowest bit is 0 (−2 is even, −3 is not).</summary>
    public static bool IsEvennumber(int val) => (val & 1) == 0;

    /// <summary>The squared distance between the points (no square root): compare it with squared thresholds.</summary>
    public static float GetVec3Distance(Vector3 v1, Vector3 v2)
    {
        var d = v1 - v2;
        return d.X * d.X + d.Y * d.Y + d.Z * d.Z;
    }

    /// <summary>An element at an index drawn uniformly from 0 to count − 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The array is empty: no index is in range.</exception>
    public static T GetRandomObject<T>(T[] arr)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (arr.Length == 0) throw new ArgumentOutOfRangeException(nameof(arr), "GetRandomObject: the array is empty.");
        return arr[RandomSource.Shared.Range(0, arr.Length)];
    }

    /// <summary>An element at an index drawn uniformly from 0 to count − 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The list is empty: no index is in range.</exception>
    public static T GetRandomObject<T>(List<T> lists)
    {
        ArgumentNullException.ThrowIfNull(lists);
        if (lists.Count == 0) throw new ArgumentOutOfRangeException(nameof(lists), "GetRandomObject: the list is empty.");
        return lists[RandomSource.Shared.Range(0, lists.Count)];
    }

    // ---- timing, UI and scene lookup ----

    /// <summary>
    /// A routine, to start on a behaviour component, that waits <paramref name="delayTime"/>
    /// seconds of scaled time and then calls <paramref name="runTask"/> (nothing when it is null).
    /// The call is never made when the component stops its routines first.
    /// </summary>
    public static IEnumerator RunDelay(TorvexAction? runTask, float delayTime) => new DelayRoutine(runTask, delayTime);

    /// <summary>
    /// True when the current pointer is over a UI graphic of <paramref name="graphicRaycaster"/>'s
    /// canvas, tested at the pointer's position.
    /// </summary>
    public static bool CheckGuiRaycastObjects(UIEventSystem eventSys, UIRaycaster graphicRaycaster)
    {
        ArgumentNullException.ThrowIfNull(eventSys);
        ArgumentNullException.ThrowIfNull(graphicRaycaster);
        // One list for every tap, emptied again at once so that it holds on to no graphic.
        var results = GuiHits;
        try
        {
            graphicRaycaster.Raycast(PlayerInput.PointerPosition, results);
            return results.Count > 0;
        }
        finally
        {
            results.Clear();
        }
    }

    private static readonly List<RaycastResult> GuiHits = new(16);

    /// <summary>
    /// The first scene object, active or not, in the loaded scenes' order, whose scene is loaded,
    /// that carries a <typeparamref name="T"/> and whose name equals <paramref name="_name"/>
    /// (ordinal); null when there is none.
    /// </summary>
    public static SceneObject? FindObjFromScene<T>(string _name) where T : class
    {
        foreach (var t in SceneObject.FindAll<Transform>(includeInactive: true))
        {
            var go = t.SceneObject;
            if (go.Scene is null || !go.Scene.IsLoaded) continue;
            if (go.GetComponent<T>() is null) continue;
            if (string.Equals(go.Name, _name, StringComparison.Ordinal)) return go;
        }
        return null;
    }

    // ---- JSON files ----

    /// <summary>
    /// Writes <paramref name="obj"/> as JSON (UTF-8) to <paramref name="path"/>, replacing the
    /// whole earlier content of the file; a missing file is created.
    /// </summary>
    public static void Obj2JsonFile<T>(string path, T obj)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var text = JsonSerializer.Serialize(obj, JsonOptions);
        File.WriteAllText(path, text, Utf8NoBom);
    }

    /// <summary>Reads the JSON file at <paramref name="path"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="FileNotFoundException">There is no file at <paramref name="path"/>; the error is logged first.</exception>
    /// <exception cref="JsonException">The text is not JSON of a <typeparamref name="T"/>, or is the literal null.</exception>
    public static T JsonFile2Cls<T>(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path)) EngineLog.Error("没有lvJson文件:" + path);
        var text = File.ReadAllText(path);
        return FromJson<T>(text, path);
    }

    /// <summary>Reads the text resource at <paramref name="resPath"/> in the built-in resource folder as a <typeparamref name="T"/>.</summary>
    /// <exception cref="FileNotFoundException">The folder has no text resource at <paramref name="resPath"/>.</exception>
    /// <exception cref="JsonException">The text is not JSON of a <typeparamref name="T"/>, or is the literal null.</exception>
    public static T JsonFile2ClsFromResources<T>(string resPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(resPath);
        var asset = ResourceFolder.Load<TextAsset>(resPath)
            ?? throw new FileNotFoundException($"No text resource '{resPath}' in the built-in resource folder.", resPath);
        return FromJson<T>(asset.Text, resPath);
    }

    private static T FromJson<T>(string text, string source)
    {
        var value = JsonSerializer.Deserialize<T>(text, JsonOptions);
        return value ?? throw new JsonException($"'{source}' holds null, not a {typeof(T).Name}.");
    }

    /// <summary>The two steps of <see cref="RunDelay"/>: wait, then call.</summary>
    private sealed class DelayRoutine : IEnumerator
    {
        private readonly TorvexAction? _task;
        private readonly float _delay;
        private int _state;

        public DelayRoutine(TorvexAction? task, float delay)
        {
            _task = task;
            _delay = delay;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    Current = new WaitSeconds(_delay);
                    _state = 1;
                    return true;
                case 1:
                    _state = 2;
                    Current = null;
                    _task?.Invoke();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException("A delayed call cannot be restarted; make a new one with CommonTools.RunDelay.");
    }
}
