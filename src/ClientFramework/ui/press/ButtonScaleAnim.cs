using Engine;
using Engine.Animation;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Hands press and release to the state-machine animator on its object as the boolean "ButtonDown". When created it
/// takes that animator and disables it; when first started it disables itself, after which the event system no
/// longer sends it presses (direct calls still reach the animator).
/// </summary>
public class ButtonScaleAnim : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The animator of this object, or null.</summary>
    public StateAnimator? anim;

    protected override void OnCreate()
    {
        anim = SceneObject.GetComponent<StateAnimator>();
        if (anim) anim!.Enabled = false;
    }

    protected override void OnStart() => Enabled = false;

    public void OnPointerDown(PointerEvent eventData)
    {
        if (anim) anim!.SetBool("ButtonDown", true);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        if (anim) anim!.SetBool("ButtonDown", false);
    }
}
