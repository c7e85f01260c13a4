using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Parks list cells far outside any view instead of deactivating them.</summary>
public static class UIUtils
{
    public static readonly Vector2 Faraway = new(100000f, 100000f);

    /// <summary>Showing does nothing (cells are moved into place by their owner); hiding parks the object at <see cref="Faraway"/>.</summary>
    public static void SetActive(SceneObject? obj, bool isActive)
    {
        if (obj == null || isActive)
        {
            return;
        }
        if (obj!.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = Faraway;
        }
        else
        {
            obj.Transform.LocalPosition = new Vector3(Faraway.X, Faraway.Y, obj.Transform.LocalPosition.Z);
        }
    }
}
