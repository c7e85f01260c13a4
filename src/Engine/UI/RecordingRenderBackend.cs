namespace Engine.UI;

/// <summary>
/// The headless backend: what the last frame would have drawn, for tests. The copy is taken when first read;
/// the submitted lists stay unchanged until the next UI phase, so a headless run that never reads pays nothing.
/// </summary>
public sealed class RecordingRenderBackend : IUiRenderBackend
{
    private readonly List<UiRecordedDraw> _last = new();
    private IReadOnlyList<UiDrawList> _pending = Array.Empty<UiDrawList>();
    private bool _stale;

    public IReadOnlyList<UiRecordedDraw> LastFrame
    {
        get
        {
            if (_stale)
            {
                _stale = false;
                Record(_pending);
            }
            return _last;
        }
    }

    public int FramesSubmitted { get; private set; }

    public void Submit(IReadOnlyList<UiDrawList> drawLists)
    {
        FramesSubmitted++;
        _pending = drawLists;
        _stale = true;
    }

    private void Record(IReadOnlyList<UiDrawList> drawLists)
    {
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
    public IEnumerable<UiRecordedDraw> Of(string objectName) => LastFrame.Where(d => d.Object == objectName);
}
