namespace Engine;

/// <summary>
/// The headless scene backend: what the last frame drew, per camera in drawing order, and its overlay pass. The copy is made on first
/// read, so runs that never read pay nothing.
/// </summary>
public sealed class SceneRecorder : ISceneRenderBackend
{
    private readonly List<RecordedSceneDraw> _last = new();
    private readonly List<RecordedSceneDraw> _overlay = new();
    private SceneFrame? _pending;
    private bool _stale;

    public int FramesSubmitted { get; private set; }

    public IReadOnlyList<RecordedSceneDraw> LastFrame
    {
        get
        {
            if (_stale)
            {
                _stale = false;
                Record(_pending!);
            }
            return _last;
        }
    }

    /// <summary>The last frame's overlay pass (camera ""), in drawing order.</summary>
    public IReadOnlyList<RecordedSceneDraw> LastOverlay
    {
        get
        {
            _ = LastFrame;
            return _overlay;
        }
    }

    public void Submit(SceneFrame frame)
    {
        FramesSubmitted++;
        _pending = frame;
        _stale = true;
    }

    /// <summary>The draws of one camera (by object name), in drawing order.</summary>
    public IEnumerable<RecordedSceneDraw> OfCamera(string cameraName) => LastFrame.Where(d => d.Camera == cameraName);

    /// <summary>The draws of objects with this name, in drawing order.</summary>
    public IEnumerable<RecordedSceneDraw> Of(string objectName) => LastFrame.Where(d => d.Object == objectName);

    private void Record(SceneFrame frame)
    {
        _last.Clear();
        foreach (var list in frame.Cameras)
        {
            Record(list, list.Camera!.SceneObject.Name, _last);
        }
        _overlay.Clear();
        Record(frame.Overlay, "", _overlay);
    }

    private static void Record(SceneDrawList list, string camera, List<RecordedSceneDraw> into)
    {
        foreach (var c in list.Commands)
        {
            var values = new Dictionary<string, Vector4>(StringComparer.Ordinal);
            for (int i = c.ValueStart; i < c.ValueStart + c.ValueCount; i++) values[list.Values[i].Key] = list.Values[i].Value;
            string obj = c.Kind switch
            {
                SceneDrawKind.Canvas => c.Canvas!.Canvas.SceneObject.Name,
                SceneDrawKind.DebugLine => "debug line " + c.Line!.Id,
                _ => c.Renderer!.SceneObject.Name,
            };
            int verts = c.Kind switch
            {
                SceneDrawKind.Canvas => c.Canvas!.Commands.Sum(u => u.Mesh.VertexCount),
                SceneDrawKind.DebugLine => c.Line!.Points.Count,
                _ when c.Quads != null => c.Quads.VertexCount,
                _ => c.Mesh!.VertexCount,
            };
            var corners = c.Quads != null ? c.Quads.Positions.ToArray() : Array.Empty<Vector3>();
            into.Add(new RecordedSceneDraw(camera, obj, c.Kind, c.Material?.Name ?? "", c.Shader?.Name ?? "",
                values, c.SortKey, verts, c.LocalToWorld, c.SubMesh, corners));
        }
    }
}
