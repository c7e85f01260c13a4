/*
 * Alternates two colours on the role's glitter property from an endless task, 0.1 s each, so a
 * full cycle takes 0.2 s. The inherited SetColor writes them to the renderers.
 */
using System.Collections;
using Engine;

namespace ClientFramework;

/// <summary>Flashes the role red and white every 0.1 s of game time until switched off.</summary>
public class BlinkRedEffect : RolePropertyEffect
{
    private static readonly Color Red = new(0.3f, 0f, 0f, 1f);
    public TaskHandle? _dying;
    public string petrifactionProperty = "_ShanHong";
    public string colorGlitter = "_ColorGlitter";

    protected override string PropertyName => colorGlitter;

    public override void Modify()
    {
        // A second switch on restarts the cycle instead of running two tasks against each other.
        StopFlash();
        _dying = StartTask(Flash());
    }

    public override void Resume()
    {
        // The task must stop first, or its next step would paint over the black that ends the
        // effect.
        StopFlash();
        SetColor(Color.Black);
    }

    private void StopFlash()
    {
        if (_dying != null) StopTask(_dying);
        _dying = null;
    }

    private IEnumerator Flash()
    {
        var wait = Wait.Seconds(0.1f);
        while (true)
        {
            SetColor(Red);
            yield return wait;
            SetColor(Color.White);
            yield return wait;
        }
    }
}
