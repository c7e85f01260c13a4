using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Hands press and release to a state-machine animator on its object as the boolean "ButtonDown".
/// The engine has no state-machine animator, so no object carries one: <see cref="anim"/> stays empty
/// and press and release have nothing to drive. The component disables itself when first started.
/// </summary>
public class ButtonScaleAnim : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The animator of this object; none while the engine has no animator kind.</summary>
    public Component? anim;

    protected override void OnStart() => Enabled = false;

    public void OnPointerDown(PointerEvent eventData)
    {
        // No animator: nothing to set.
    }

    public void OnPointerUp(PointerEvent eventData)
    {
    }
}
