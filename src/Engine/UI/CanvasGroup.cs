namespace Engine.UI;

/// <summary>Multiplies the alpha of everything below it and can make the subtree ignore hits or stop being interactable.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>Groups above this one stop counting.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the enabled groups' alphas from the object up.</summary>
    public static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x != null; x = x!.Parent)
        {
            foreach (var g in x!.SceneObject.GetComponents<CanvasGroup>())
            {
                if (g.IsActiveAndEnabled)
                {
                    a *= Mathf.Clamp01(g.Alpha);
                    if (g.IgnoreParentGroups) return a;
                }
            }
        }
        return a;
    }

    /// <summary>False when an enabled group from the object up blocks hits.</summary>
    public static bool AllowsRaycasts(Transform t)
    {
        for (var x = t; x != null; x = x!.Parent)
        {
            foreach (var g in x!.SceneObject.GetComponents<CanvasGroup>())
            {
                if (g.IsActiveAndEnabled)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    /// <summary>False when an enabled group from the object up is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x!.Parent)
        {
            foreach (var g in x!.SceneObject.GetComponents<CanvasGroup>())
            {
                if (g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
