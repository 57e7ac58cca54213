using System.Numerics;
using Boardburst.Platform;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;

namespace Boardburst.Window.Tests;

/// <summary>
/// The showcase scene of the project's data folder (assets/Scenes/AssetShowcase.json), written
/// wholly as data, drawn in the window: every asset kind where the file puts it.
/// </summary>
public sealed class ShowcaseCaptureTests : WindowFixture
{
    [Fact]
    public void The_showcase_scene_written_as_data_draws_every_asset_kind()
    {
        var scene = SceneFolder.Load("AssetShowcase");
        var camera = Camera.Main!;
        // The window runs on the real clock: let the confetti fly 0.6 s before the picture is taken.
        var bursts = scene.Roots.Single(r => r.Name == "Confetti").GetComponentsInChildren<ParticleBurst>();
        Assert.True(Host.RunUntil(() => bursts[0].GetParticle(0).Age >= 0.6f, 100_000));
        var shot = CaptureFrame("asset-showcase.png");

        Color At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        var trophy = At(new Vector3(-0.55f * 1.7f, 1.45f * 1.7f, 0.5f - 0.3f));
        Assert.True(trophy.R > 0.3f && trophy.R >= trophy.G && trophy.G > 2f * trophy.B, $"the trophy's cup is {trophy}");
        // The floor shows its tiles: along one row in front of the trophy both tile colours appear.
        var row = camera.WorldToScreenPoint(new Vector3(0f, 0f, -3f));
        var greens = 0;
        var whites = 0;
        for (var x = 0; x < shot.Width; x++)
        {
            var c = shot.GetPixel(x, (int)row.Y);
            if (c.G > c.R + 0.15f && c.G > 0.6f) greens++;
            if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) whites++;
        }
        Assert.True(greens > 40 && whites > 40, $"the floor row has {greens} tile-green and {whites} white pixels");
        // The label's white letters are over the sky.
        var label = camera.WorldToScreenPoint(new Vector3(0f, 6.6f, 0.5f));
        var letters = 0;
        for (var x = (int)label.X - 150; x < label.X + 150; x++)
            for (var y = (int)label.Y - 20; y < label.Y + 20; y++)
                if (shot.GetPixel(x, y) is { R: > 0.95f, G: > 0.95f, B: > 0.95f }) letters++;
        Assert.True(letters > 300, $"{letters} white label pixels");
        Assert.Equal(140, bursts.Sum(b => b.AliveCount));
    }
}
