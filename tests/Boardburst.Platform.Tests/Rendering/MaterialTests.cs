/*
 * Checks which colour a mesh renderer draws with, given a shared material, its own copy and a
 * colour override, and how instantiating carries these over. It also checks which renderers the
 * render world lists and in what order, and the reading of hex colours. The tests set up renderers
 * through one helper and read the result from DrawColor or from RenderWorld.MeshRenderers. That
 * list belongs to the engine, not to a test, so the exact-order checks rely on the fresh engine
 * the base fixture makes for each test instance.
 */
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class MaterialTests : RenderingFixture
{
    /// <summary>
    /// The renderer is listed for drawing without a host step, so the order of calls to this helper
    /// is the starting draw order in the tests below.
    /// </summary>
    private static MeshRenderer Renderer(Material shared)
    {
        var r = new SceneObject("Board").AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Cube();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Shared_material_change_shows_on_every_renderer_that_uses_it()
    {
        var shared = new Material("Boards") { Color = Color.Red };
        var a = Renderer(shared);
        var b = Renderer(shared);
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, a.DrawColor);
        Assert.Equal(Color.Green, b.DrawColor);
    }

    [Fact]
    public void Own_material_is_a_copy_made_on_first_access()
    {
        var shared = new Material("Boards") { Color = Color.Red };
        var a = Renderer(shared);
        var b = Renderer(shared);
        // This must be asked before Material is read, because reading Material is what makes the
        // copy.
        Assert.False(a.HasOwnMaterial);
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        own.Color = Color.Blue;
        // The offset is changed as well as the colour, to show that the whole material was copied
        // and not only its colour.
        own.TextureOffset = new System.Numerics.Vector2(0f, 0.5f);
        Assert.Equal(Color.Blue, a.DrawColor);
        Assert.Equal(Color.Red, b.DrawColor);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(System.Numerics.Vector2.Zero, shared.TextureOffset);
        // Giving the renderer a new shared material drops its own copy.
        a.SharedMaterial = shared;
        Assert.Equal(Color.Red, a.DrawColor);
    }

    [Fact]
    public void Colour_override_touches_neither_material()
    {
        var shared = new Material("Boards") { Color = Color.Red };
        var a = Renderer(shared);
        var b = Renderer(shared);
        a.ColorOverride = Color.Yellow;
        Assert.Equal(Color.Yellow, a.DrawColor);
        Assert.Equal(Color.Red, b.DrawColor);
        Assert.Equal(Color.Red, shared.Color);
        // Drawing with an override must not make a copy, or later changes to the shared material
        // would no longer show on this renderer.
        Assert.False(a.HasOwnMaterial);
        // Null takes the override away, and the shared material's red shows again.
        a.ColorOverride = null;
        Assert.Equal(Color.Red, a.DrawColor);
    }

    [Fact]
    public void Instantiated_renderer_shares_the_shared_material_but_copies_its_own()
    {
        var shared = new Material("Boards") { Color = Color.Red };
        var template = Renderer(shared);
        template.ColorOverride = Color.Cyan;
        var copy = SceneObject.Instantiate(template.SceneObject).GetComponent<MeshRenderer>()!;
        // The template has no material of its own yet, so the copy points at the same shared
        // object; the override is a plain value and comes along.
        Assert.Same(shared, copy.SharedMaterial);
        Assert.Same(template.Mesh, copy.Mesh);
        Assert.Equal(Color.Cyan, copy.ColorOverride);

        // Reading Material here gives the template its own copy, so the next instance is made from
        // a renderer in the other state.
        template.Material.Color = Color.Blue;
        var second = SceneObject.Instantiate(template.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.True(second.HasOwnMaterial);
        Assert.NotSame(template.Material, second.Material);
        // Green on the instance must leave the template blue, which would fail if both held one
        // material object.
        second.Material.Color = Color.Green;
        Assert.Equal(Color.Blue, template.Material.Color);
    }

    [Fact]
    public void Only_active_enabled_renderers_are_drawn()
    {
        var r = Renderer(new Material());
        Assert.Contains(r, RenderWorld.MeshRenderers);
        r.Enabled = false;
        Assert.DoesNotContain(r, RenderWorld.MeshRenderers);
        r.Enabled = true;
        r.SceneObject.SetActive(false);
        Assert.DoesNotContain(r, RenderWorld.MeshRenderers);
        r.SceneObject.SetActive(true);
        // The object is active and its renderer enabled again by now, so its absence after the
        // step is the work of Destroy and not of the earlier switches.
        EngineObject.Destroy(r.SceneObject);
        Host.Step();
        Assert.DoesNotContain(r, RenderWorld.MeshRenderers);
    }

    [Fact]
    public void Renderers_are_drawn_in_the_order_they_were_last_enabled_through_any_number_of_switches()
    {
        var a = Renderer(new Material());
        var b = Renderer(new Material());
        var c = Renderer(new Material());
        var d = Renderer(new Material());
        Assert.Equal([a, b, c, d], RenderWorld.MeshRenderers);

        b.Enabled = false;
        // Disabling twice is deliberate: the repeat must change nothing, neither the neighbours
        // nor the later return of b.
        b.Enabled = false;
        Assert.Equal([a, c, d], RenderWorld.MeshRenderers);
        // A renderer that comes back goes to the end and not to its old place: b lands behind d,
        // and a drops out with its object.
        b.Enabled = true;
        a.SceneObject.SetActive(false);
        Assert.Equal([c, d, b], RenderWorld.MeshRenderers);
        // From c, d, b: d leaves, a returns behind b, then d returns behind a, which gives c, b,
        // a, d.
        d.Enabled = false;
        a.SceneObject.SetActive(true);
        d.Enabled = true;
        Assert.Equal([c, b, a, d], RenderWorld.MeshRenderers);
        EngineObject.Destroy(b.SceneObject);
        Host.Step();
        Assert.Equal([c, a, d], RenderWorld.MeshRenderers);
        // Switching c over and over must leave one entry for it, at the end.
        for (var i = 0; i < 3; i++)
        {
            c.Enabled = false;
            c.Enabled = true;
        }
        Assert.Equal([a, d, c], RenderWorld.MeshRenderers);

        // Past the last number the members are numbered afresh, in the order they stand.
        RenderWorld.LastDrawOrder = int.MaxValue - 1;
        // There is room for one more number below the limit, so these two returns together run
        // past it. The order must still be c, then a, then d, as if nothing had overflowed.
        a.Enabled = false;
        a.Enabled = true;
        d.Enabled = false;
        d.Enabled = true;
        Assert.Equal([c, a, d], RenderWorld.MeshRenderers);
        // Switching goes on after the renumbering, to show that the fresh numbers still support
        // removal and a return to the end.
        c.Enabled = false;
        Assert.Equal([a, d], RenderWorld.MeshRenderers);
        c.Enabled = true;
        a.Enabled = false;
        Assert.Equal([d, c], RenderWorld.MeshRenderers);
    }

    /// <summary>
    /// Six digits give an alpha of 1, and a fourth pair sets it. The leading # is optional and
    /// lower case is accepted. 80 in hex is 128, and 128 / 255 = 0.50196, compared to four
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 0.50196f)]
    public void Hex_colours(string text, float r, float g, float b, float a)
    {
        var c = Color.ParseHex(text);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
        // Writing the colour out and reading it again must give an equal colour, so no channel may
        // lose a step on the way.
        Assert.Equal(c, Color.ParseHex(c.ToHex()));
    }

    /// <summary>
    /// The three-digit short form is not supported, G is no hex digit, and seven digits fit neither
    /// accepted length.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    public void Bad_hex_colours_are_refused(string text) => Assert.Throws<FormatException>(() => Color.ParseHex(text));
}
