namespace Engine;

/// <summary>One quad buffer per camera, for geometry that faces the camera drawing it; kept between frames.</summary>
internal sealed class CameraQuads
{
    private readonly List<(int Camera, QuadBuffer Quads)> _buffers = new();

    public QuadBuffer For(Camera cam)
    {
        int id = cam.InstanceId;
        for (int i = 0; i < _buffers.Count; i++)
        {
            if (_buffers[i].Camera == id) return _buffers[i].Quads;
        }
        // Cameras come and go rarely; a destroyed one's buffer is dropped when a new camera needs room.
        if (_buffers.Count >= 8) _buffers.RemoveAt(0);
        var q = new QuadBuffer();
        _buffers.Add((id, q));
        return q;
    }
}
