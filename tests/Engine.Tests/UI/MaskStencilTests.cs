/*
 * Builds nested and sibling masks through the fixture, runs one frame and checks the resulting
 * draw list: command order, stencil depth per command, and the command range of each mask.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class MaskStencilTests : UiFixture
{
    [Fact]
    public void NestedMasksOpenStencilRangesOverTheirChildrenWithRisingRefs()
    {
        var outer = Add<Image>("outer", new Vector2(200, 200));
        outer.SceneObject.AddComponent<Mask>();
        Add<Image>("a", new Vector2(50, 50), parent: outer.Transform);
        var inner = Add<Image>("inner", new Vector2(80, 80), parent: outer.Transform);
        inner.SceneObject.AddComponent<Mask>().ShowMaskGraphic = true;
        Add<Image>("b", new Vector2(50, 50), parent: inner.Transform);
        Add<Image>("c", new Vector2(50, 50), parent: outer.Transform);
        var sibling = Add<Image>("sibling", new Vector2(40, 40), new Vector2(300, 0));
        sibling.SceneObject.AddComponent<Mask>();
        Add<Image>("d", new Vector2(50, 50), new Vector2(300, 0));
        Host.RunFrame();

        var list = UiSystem.Current.DrawLists.Single();
        Assert.Equal(new[] { "a", "inner", "b", "c", "d" }, list.Commands.Select(c => c.Graphic.Name));
        // "outer" is missing from the commands because its mask hides the graphic, while "inner"
        // is shown and drawn at its parent's depth, before its own range opens. Start and End
        // index the commands with End excluded, so 2 to 3 holds only "b".
        Assert.Equal(new[] { 1, 1, 2, 1, 0 }, list.Commands.Select(c => c.StencilDepth));
        // The sibling mask has no children: it clips nothing.
        Assert.Equal(new[] { ("outer", 1, 0, 4), ("inner", 2, 2, 3), ("sibling", 1, 4, 4) },
            list.Masks.Select(m => (m.Mask.Name, m.Ref, m.Start, m.End)));
        // Each shape is its graphic's mesh, even when the graphic is hidden.
        Assert.Equal(4, list.Masks[0].Mesh.VertexCount);
        // The scissor is 80 by 80, the size of "inner", not the 50 by 50 of "b" itself.
        Assert.Equal(Rect.MinMaxRect(600, 320, 680, 400), Recorder.Of("b").Single().Scissor);
    }
}
