using Engine;

namespace ClientFramework;

/// <summary>Lays the active children of a list out top to bottom, one row each, centred; pooled buttons all start at the origin.</summary>
public class MainListLayout : Component
{
    public float RowHeight = 56f;
    public float Spacing = 12f;

    protected override void OnLateUpdate()
    {
        float y = 0f;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
                continue;
            var p = child.LocalPosition;
            if (p.X != 0f || p.Y != y)
                child.LocalPosition = new Vector3(0f, y, p.Z);
            y -= RowHeight + Spacing;
        }
    }
}
