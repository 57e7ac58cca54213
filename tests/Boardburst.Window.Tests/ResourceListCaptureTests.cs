using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Window.Tests;

/// <summary>The resource cache's F1 list in the window: a box of labels at the top left while F1 is held.</summary>
public sealed class ResourceListCaptureTests : WindowFixture
{
    private static readonly Color Background = new(0.8f, 0.2f, 0.2f);

    // The project's own data folder: another one would also move the fonts the window draws with.
    public ResourceListCaptureTests()
        : base(new ScriptedInput().KeyHold(4, Key.F1).KeyUp(8, Key.F1))
    {
    }

    private Texture Capture(string name)
    {
        var path = Path.Combine(Dir, name);
        ScreenCapture.CaptureToFile(path);
        Host.Step();
        CaptureKeeper.Keep(path);
        return Texture.FromImageFile(path);
    }

    /// <summary>Pixels of the top left corner region that are near white (text) and near black (the box).</summary>
    private static (int White, int Dark) Corner(Texture shot)
    {
        int white = 0, dark = 0;
        for (var y = shot.Height - 60; y < shot.Height - 6; y++)
            for (var x = 6; x < 320; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) white++;
                else if (c.R < 0.45f && c.G < 0.15f) dark++;
            }
        return (white, dark);
    }

    [Fact]
    public void Holding_F1_shows_the_cached_entries_and_letting_go_hides_them()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Color;
        camera.Background = Background;
        var loader = new ResLoader();
        Assert.NotNull(loader.LoadSync<Texture>("UI/Coin"));
        Assert.NotNull(loader.LoadSync<Texture>("Textures/Wood"));
        new ResLoader().LoadSync<Texture>("UI/Coin");

        Host.Step(2);
        var before = Corner(Capture("f1-up.png"));
        Host.Step(1);
        var held = Corner(Capture("f1-held.png"));
        Host.Step(4);
        var after = Corner(Capture("f1-released.png"));

        Assert.Equal((0, 0), before);
        Assert.True(held.White > 150, $"{held.White} white text pixels");
        Assert.True(held.Dark > 3000, $"{held.Dark} box pixels");
        Assert.Equal((0, 0), after);
    }
}
