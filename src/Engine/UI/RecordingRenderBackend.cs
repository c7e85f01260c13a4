namespace Engine.UI;

/// <summary>The headless backend: keeps a copy of the last frame's draw lists so tests can read what would be drawn.</summary>
public sealed class RecordingRenderBackend : IUiRenderBackend
{
    private readonly List<UiRecordedDraw> _last = new();

    public IReadOnlyList<UiRecordedDraw> LastFrame => _last;

    public int FramesSubmitted { get; private set; }

    public void Submit(IReadOnlyList<UiDrawList> drawLists)
    {
        FramesSubmitted++;
        _last.Clear();
        foreach (var list in drawLists)
        {
            int index = 0;
            foreach (var c in list.Commands)
            {
                var props = new List<KeyValuePair<string, Vector4>>();
                c.Material.CollectValues(props);
                var mesh = c.Mesh;
                var verts = mesh.Vertices.ToArray();
                var indices = mesh.Indices.ToArray();
                _last.Add(new UiRecordedDraw(
                    list.Canvas.Name,
                    c.Graphic.Name,
                    c.Graphic.GetType().Name,
                    c.Material.Name,
                    c.Material.Shader.Name,
                    c.Texture.Name,
                    list.SortingOrder,
                    index++,
                    c.Alpha,
                    c.HasScissor ? c.Scissor : null,
                    c.StencilDepth,
                    c.LocalToWorld,
                    verts,
                    indices,
                    props));
            }
        }
    }

    /// <summary>The draws of objects with this name, in drawing order.</summary>
    public IEnumerable<UiRecordedDraw> Of(string objectName) => _last.Where(d => d.Object == objectName);
}
