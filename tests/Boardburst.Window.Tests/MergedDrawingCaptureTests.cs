using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Window.Tests;

/// <summary>
/// Renderers that keep still are drawn merged; the picture must not change for it: a still
/// board, a board whose fragments fly, and a board brought into view from far away look the
/// same merged as drawn one by one.
/// </summary>
public sealed class MergedDrawingCaptureTests : WindowFixture
{
    private const int Fragments = 6;
    private const int Settle = 14; // more frames than a renderer must keep still before it is merged

    private static Transform[] Board(string name, Vector3 position, Material material, Color color)
    {
        var board = new SceneObject(name);
        board.Transform.Position = position;
        var fragments = new Transform[Fragments];
        for (var f = 0; f < Fragments; f++)
        {
            var frag = new SceneObject(name + " fragment");
            frag.Transform.SetParent(board.Transform, false);
            frag.Transform.LocalPosition = new Vector3((f % 3 - 1) * 0.5f, 0f, (f / 3 - 0.5f) * 0.5f);
            frag.Transform.LocalScale = new Vector3(0.45f, 0.25f, 0.45f);
            frag.Transform.LocalEulerAngles = new Vector3(0f, f * 7f, 0f);
            var r = frag.AddComponent<MeshRenderer>();
            r.Mesh = MeshPrimitives.Cube();
            r.SharedMaterial = material;
            r.ColorOverride = color;
            fragments[f] = frag.Transform;
        }
        return fragments;
    }

    /// <summary>A camera looking at the origin from the front and above, and a sun.</summary>
    private static SceneObject CameraAndSun()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 3f, -9f);
        camObject.Transform.LookAt(Vector3.Zero);
        camObject.AddComponent<Camera>().Background = new Color(0.1f, 0.1f, 0.15f);
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
        return camObject;
    }

    /// <summary>This frame drawn merged and then again one by one: the merged picture, after checking that the two are alike.</summary>
    private Texture MergedMatchesUnmerged(string name) => MergedMatchesUnmerged(Host, CaptureFrame, name);

    /// <param name="area">Where to compare (x, y, width, height in pixels from the top left; all of it when null): leaves out what animates between the two frames.</param>
    internal static Texture MergedMatchesUnmerged(Boardburst.Platform.Raylib.WindowHost host, Func<string, Texture> capture, string name, (int X, int Y, int W, int H)? area = null)
    {
        var merged = capture(name + "-merged.png");
        host.MergeStillMeshes = false;
        try
        {
            var single = capture(name + "-single.png");
            Assert.Equal(single.Width, merged.Width);
            var a = merged.Pixels;
            var b = single.Pixels;
            // Vertices placed on the CPU rather than on the GPU round differently in the last bit,
            // and a mesh's own vertex colours are multiplied by the renderer's once, on the CPU: a
            // shade may move by a step or two, and a pixel on an edge may fall on the other side
            // of it; nothing more.
            var shaded = 0;
            var edge = 0;
            var (x0, y0, w, h) = area ?? (0, 0, merged.Width, merged.Height);
            for (var i = 0; i < a.Length; i += 4)
            {
                var x = i / 4 % merged.Width;
                var y = merged.Height - 1 - i / 4 / merged.Width;
                if (x < x0 || x >= x0 + w || y < y0 || y >= y0 + h) continue;
                var d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
                if (d is 1 or 2) shaded++;
                else if (d > 2) edge++;
            }
            Console.WriteLine($"{name}: {shaded} pixels a shade or two off, {edge} edge pixels differ");
            Assert.True(edge <= 12, $"{name}: {edge} pixels differ by more than two shades");
        }
        finally
        {
            host.MergeStillMeshes = true;
        }
        return merged;
    }

    /// <summary>The top of the board's front middle fragment shows in the board's colour (its strongest channel stays strongest).</summary>
    private static void AssertBoardShows(Texture picture, Vector3 board, Color color)
    {
        var p = Camera.Main!.WorldToScreenPoint(board + new Vector3(0f, 0.125f, -0.25f));
        var c = picture.GetPixel((int)p.X, (int)p.Y);
        static int Strongest(Color k) => k.R >= k.G && k.R >= k.B ? 0 : k.G >= k.B ? 1 : 2;
        Assert.True(Strongest(c) == Strongest(color) && c.R + c.G + c.B > 0.5f, $"{c} at {p}, expected a shade of {color}");
    }

    [Fact]
    public void Still_burst_and_culled_then_visible_boards_look_the_same_merged_as_drawn_one_by_one()
    {
        Assert.True(Host.MergeStillMeshes);
        CameraAndSun();
        var material = new Material("Board");
        Color still = new(0.9f, 0.4f, 0.2f), burst = new(0.3f, 0.8f, 0.3f), far = new(0.3f, 0.5f, 0.9f);
        var standing = Board("Still", new Vector3(-1.8f, 0f, 0f), material, still);
        var flying = Board("Burst", new Vector3(0f, 0f, 0f), material, burst);
        var away = Board("Far", new Vector3(1.8f, 60f, 0f), material, far);

        Host.Step(Settle);
        Assert.Equal(3 * Fragments, Host.MeshesMerged);
        Assert.Equal(Fragments, Host.MeshesCulled);
        var first = MergedMatchesUnmerged("still");
        AssertBoardShows(first, new Vector3(-1.8f, 0f, 0f), still);
        AssertBoardShows(first, Vector3.Zero, burst);

        // The middle board bursts: its fragments fly and spin, frame after frame.
        var rest = Array.ConvertAll(flying, t => (t.LocalPosition, t.LocalRotation));
        for (var frame = 1; frame <= 6; frame++)
        {
            for (var f = 0; f < Fragments; f++)
            {
                flying[f].LocalPosition += new Vector3((f % 3 - 1) * 0.05f, 0.08f, (f / 3 - 0.5f) * 0.05f);
                flying[f].LocalEulerAngles += new Vector3(9f, 4f, 6f);
            }
            Host.Step();
        }
        Assert.Equal(2 * Fragments, Host.MeshesMerged);
        MergedMatchesUnmerged("burst");

        // The burst board is put back, and the far board comes into view beside the others; both
        // settle there and are merged again, drawn the same.
        for (var f = 0; f < Fragments; f++) (flying[f].LocalPosition, flying[f].LocalRotation) = rest[f];
        away[0].Parent!.Position = new Vector3(1.8f, 0f, 0f);
        Host.Step();
        Assert.Equal(Fragments, Host.MeshesMerged);
        Host.Step(Settle);
        Assert.Equal(0, Host.MeshesCulled);
        Assert.Equal(3 * Fragments, Host.MeshesMerged);
        var arrived = MergedMatchesUnmerged("culled-then-visible");
        AssertBoardShows(arrived, new Vector3(1.8f, 0f, 0f), far);
        AssertBoardShows(arrived, Vector3.Zero, burst);

        // Nothing changes any more: nothing is rebuilt, frame after frame.
        var rebuilds = Host.BatchRebuilds;
        Host.Step(5);
        Assert.Equal(rebuilds, Host.BatchRebuilds);

        // A fragment switched off, one destroyed and one given another colour: the merged
        // buffers follow at once (the recoloured one is drawn on its own until it has kept its colour a while).
        standing[0].SceneObject.SetActive(false);
        SceneObject.Destroy(flying[1].SceneObject);
        away[2].SceneObject.GetComponent<MeshRenderer>()!.ColorOverride = new Color(1f, 1f, 1f);
        Host.Step(2); // a destroyed object goes at the end of its frame
        Assert.Equal(3 * Fragments - 3, Host.MeshesMerged);
        Assert.True(Host.BatchRebuilds > rebuilds);
        MergedMatchesUnmerged("changed");
    }

    // Pooled objects come and go all through play (coins, boards shown again): each time they
    // stand still somewhere they are merged again and drawn as before, and once every place has
    // been seen the coming and going makes no new records.
    [Fact]
    public void Renderers_that_come_and_go_are_merged_again_and_steady_coming_and_going_allocates_nothing()
    {
        var camObject = CameraAndSun();
        var material = new Material("Board");
        var colors = new[] { new Color(0.9f, 0.4f, 0.2f), new Color(0.3f, 0.8f, 0.3f) };
        var boards = new[] { Board("A", Vector3.Zero, material, colors[0])[0].Parent!, Board("B", Vector3.Zero, material, colors[1])[0].Parent! };
        // Two places in two cells of space: each round the boards go, and come back at the other place.
        Vector3[] places = { new(-1.8f, 0f, 0f), new(1.8f, 9f, 0f) };
        long allocatedLater = 0;
        for (var round = 0; round < 6; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var b in boards) b.SceneObject.SetActive(false);
            Host.Step(2);
            for (var i = 0; i < boards.Length; i++)
            {
                boards[i].Position = places[(i + round) % 2] + new Vector3(0f, 0f, i * 0.01f);
                boards[i].SceneObject.SetActive(true);
            }
            Host.Step(Settle);
            if (round >= 3) allocatedLater += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(2 * Fragments, Host.MeshesMerged);
        }
        Assert.Equal(0, allocatedLater);
        camObject.Transform.Position = new Vector3(0f, 5f, -16f);
        camObject.Transform.LookAt(new Vector3(0f, 4f, 0f));
        Host.Step();
        Assert.Equal(0, Host.MeshesCulled);
        var picture = MergedMatchesUnmerged("come-and-go");
        AssertBoardShows(picture, new Vector3(-1.8f, 0f, 0f), colors[1]);
    }
}
