namespace Engine;

/// <summary>
/// The broad phase: a <see cref="BoundsTree"/> over the world bounds of the query colliders, rebuilt when a
/// transform, a shape or the collider set changed since it was built.
/// </summary>
internal sealed class ColliderTree
{
    private readonly BoundsTree _tree = new(leafSize: 2);
    private int _stamp = -1, _version = -1, _count = -1;

    /// <summary>Brings the tree up to date with the colliders (item i is colliders[i]).</summary>
    public BoundsTree Update(List<Collider> colliders, int version)
    {
        if (_stamp == Transform.ChangeStamp && _version == version && _count == colliders.Count) return _tree;
        _count = colliders.Count;
        _tree.Reserve(_count);
        for (int i = 0; i < _count; i++)
        {
            var b = colliders[i].Bounds;
            _tree.Min[i] = b.Min;
            _tree.Max[i] = b.Max;
            _tree.Centre[i] = b.Center;
        }
        _tree.Build(_count);
        // Reading bounds refreshes caches, never poses: the stamp read now is the one the tree matches.
        _stamp = Transform.ChangeStamp;
        _version = version;
        return _tree;
    }
}
