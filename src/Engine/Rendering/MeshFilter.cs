namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _ownsCopy;

    public Mesh? SharedMesh
    {
        get => _shared ? _shared : null;
        set
        {
            _shared = value;
            _ownsCopy = false;
        }
    }

    /// <summary>A private copy of the shared mesh, made on first read; it lives until destroyed.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_ownsCopy && _shared)
            {
                var copy = _shared!.Copy();
                copy.Name = _shared.Name + " (Instance)";
                _shared = copy;
                _ownsCopy = true;
            }
            return SharedMesh;
        }
        set => SharedMesh = value;
    }
}
