using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Makes the size fitter beside it recompute its height when enabled and whenever its children change.</summary>
public class UISizeAutio : Component
{
    protected override void OnEnable() => Refit();

    protected override void OnChildrenChanged() => Refit();

    private void Refit() => SceneObject.GetComponent<ContentSizeFitter>()?.SetLayoutVertical();
}
