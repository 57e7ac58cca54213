using System.Numerics;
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

        // The trophy's cup, between its rim and its stem, is mostly gold where the camera puts it
        // (confetti flies in front of some of it, wherever the random directions sent it).
        var rimLeft = camera.WorldToScreenPoint(new Vector3(-0.6f * 1.7f, 1.75f * 1.7f, 0.5f));
        var stemRight = camera.WorldToScreenPoint(new Vector3(0.6f * 1.7f, 1.0f * 1.7f, 0.5f));
        int gold = 0, area = 0;
        for (var x = (int)rimLeft.X; x < (int)stemRight.X; x++)
            for (var y = (int)stemRight.Y; y < (int)rimLeft.Y; y++, area++)
                if (IsGold(shot.GetPixel(x, y))) gold++;
        Assert.True(area > 2000 && gold > area / 2, $"{gold} of {area} pixels of the cup are gold");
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

        // The close-up camera draws its own picture in the bottom-right corner: the trophy from the
        // side where its projection says, over its own warm background, with the main view around it.
        var closeUp = scene.Roots.Single(r => r.Name == "Close-up Camera").GetComponent<Camera>()!;
        var side = closeUp.WorldToScreenPoint(new Vector3(0f, 1.45f * 1.7f, 0.5f));
        Assert.True(closeUp.ViewportContains(new Vector2(side.X, side.Y)), $"the trophy is at {side}, outside the close-up");
        var sideColor = shot.GetPixel((int)side.X, (int)side.Y);
        Assert.True(IsGold(sideColor), $"the trophy in the close-up is {sideColor}");
        var corner = shot.GetPixel((int)(closeUp.PixelX + 4), (int)(closeUp.PixelY + closeUp.PixelHeight - 4));
        Assert.True(Near(corner, Color.ParseHex("#FFE7A3")), $"the close-up's sky is {corner}");
        var outside = shot.GetPixel((int)(closeUp.PixelX - 6), (int)(closeUp.PixelY + closeUp.PixelHeight - 4));
        Assert.False(Near(outside, Color.ParseHex("#FFE7A3")), $"beside the close-up is {outside}");
    }

    private static bool IsGold(Color c) => c.R > 0.3f && c.R >= c.G && c.G > 2f * c.B;

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.03f && MathF.Abs(a.G - b.G) < 0.03f && MathF.Abs(a.B - b.B) < 0.03f;
}
