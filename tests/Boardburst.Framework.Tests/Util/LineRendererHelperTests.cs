/*
 * Checks a helper that feeds a line component with the points its object passes through. Make puts
 * both components on one object and sets the helper's fields before the first Host.Step, because
 * the line is set up from them during that step. The tests then move the object, step again and
 * read posIndex and the line's positions.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Framework.Tests.Util;

public sealed class LineRendererHelperTests : EngineTest
{
    private static (LineRendererHelper Helper, LineStrip Line) Make(Vector3 start, int vertices = 3)
    {
        var obj = new SceneObject("trail");
        obj.Transform.Position = start;
        var line = obj.AddComponent<LineStrip>();
        var helper = obj.AddComponent<LineRendererHelper>();
        helper.vertices = vertices;
        helper.startColor = new Color(1f, 0f, 0f);
        helper.width = 0.25f;
        return (helper, line);
    }

    [Fact]
    public void Init_sets_up_the_line_from_the_fields_and_the_defaults()
    {
        var (helper, line) = Make(new Vector3(1f, 2f, 3f), vertices: 4);
        Host.Step();
        Assert.Same(line, helper.curLine);
        Assert.Equal(4, line.PositionCount);
        Assert.Equal(new Color(1f, 0f, 0f), line.StartColor);
        Assert.Equal(Color.Black, line.EndColor); // left at its default
        Assert.Equal(0.25f, line.Width);
        Assert.Equal(new Vector3(1f, 2f, 3f), helper.BeforePos);
        Assert.Equal(0, helper.posIndex);
    }

    [Fact]
    public void Points_fill_a_ring_of_slots_and_the_oldest_is_overwritten()
    {
        var (helper, line) = Make(Vector3.Zero);
        Host.Step();
        var slots = new List<int>();
        for (var i = 1; i <= 5; i++)
        {
            helper.Transform.Position = new Vector3(i, 0f, 0f);
            Host.Step();
            // posIndex stands one past the slot just written: it reads 3 after the third point and
            // 1 after the fourth, which wrapped round to slot 0.
            slots.Add(helper.posIndex - 1);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, slots);
        Assert.Equal(new[] { new Vector3(4f, 0f, 0f), new Vector3(5f, 0f, 0f), new Vector3(3f, 0f, 0f) }, line.Positions);
    }

    /// <summary>
    /// On x and y the moves are 0, about 0.07, 0.1 and 0.3 long, so the cases lie on both sides of
    /// the threshold and include a negative move.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, false)]     // along z alone: nothing
    [InlineData(0.05f, 0.05f, 0f, false)]
    [InlineData(0.1f, 0f, 0f, true)]    // a tenth is enough
    [InlineData(-0.18f, -0.24f, 0f, true)]
    public void A_point_is_added_after_a_move_of_a_tenth_on_x_and_y(float dx, float dy, float dz, bool added)
    {
        var start = new Vector3(0.5f, 0.5f, 0f);
        var (helper, line) = Make(start);
        Host.Step();
        helper.Transform.Position = start + new Vector3(dx, dy, dz);
        Host.Step();
        Assert.Equal(added ? 1 : 0, helper.posIndex);
        // Setup does not write the start into the line, so slot 0 still holds zero when no point
        // was added.
        Assert.Equal(added ? helper.Transform.Position : Vector3.Zero, line.Positions[0]);
    }

    [Fact]
    public void Without_a_line_the_helper_says_so()
    {
        var obj = new SceneObject("bare");
        var helper = obj.AddComponent<LineRendererHelper>();
        var error = Assert.Throws<InvalidOperationException>(helper.InitLine);
        Assert.Contains("bare", error.Message);
    }
}
