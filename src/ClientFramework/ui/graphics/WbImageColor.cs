/*
 * Colours the image on the same object, either at once with a bright or dark colour or as a pulse
 * between the two. OnCreate looks the image up; without one, colouring and pulsing do nothing.
 * StartGradient stores a step per channel and heads for dark first, then OnUpdate subtracts or
 * adds that step every frame until StopGradient, which leaves the image at its last colour.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>Bright and dark colours for the image beside it, and a per-frame colour pulse between them.</summary>
[LuaExposed]
public class WbImageColor : Component
{
    [LuaMember]
    public Color bright = new(1f, 1f, 1f, 1f);

    [LuaMember]
    public Color dark = new(0.294f, 0.294f, 0.294f, 1f);

    [LuaMember]
    public Image? image;

    public bool isGradient;
    public bool isGradientToDark;
    /// <summary>
    /// The change per frame for each channel, not scaled by elapsed time.
    /// </summary>
    public Color gradientColor;

    protected override void OnCreate()
    {
        image = GetComponent<Image>();
        isGradient = false;
    }

    [LuaMember]
    public void SetDark()
    {
        if (image != null)
            image!.Color = dark;
    }

    [LuaMember]
    public void SetDardColor(float r, float g, float b, float a) => dark = new Color(r, g, b, a);

    [LuaMember]
    public void SetBright()
    {
        if (image != null)
            image!.Color = bright;
    }

    [LuaMember]
    public void SetBrightColor(float r, float g, float b, float a) => bright = new Color(r, g, b, a);

    [LuaMember]
    public void SetRaycastTarget(bool flag)
    {
        if (image != null)
            image!.RaycastTarget = flag;
    }

    [LuaMember]
    public void StartGradient(float r, float g, float b, float a)
    {
        gradientColor = new Color(r, g, b, a);
        isGradient = true;
        isGradientToDark = true;
    }

    [LuaMember]
    public void StopGradient() => isGradient = false;

    protected override void OnUpdate()
    {
        if (!isGradient || image == null)
            return;
        var c = image!.Color;
        float s = isGradientToDark ? -1f : 1f;
        // Alpha steps too but is never a bound: it stays within 0..1 instead of drifting.
        var next = new Color(
            c.R + s * gradientColor.R,
            c.G + s * gradientColor.G,
            c.B + s * gradientColor.B,
            Math.Clamp(c.A + s * gradientColor.A, 0f, 1f));
        image.Color = next;
        // The step is applied before this check, so the colour passes a bound before the pulse
        // turns. With dark at 0.294 and steps of 0.1 down from 1, red reaches 0.2, the direction
        // flips, and the next frame shows 0.3.
        if (next.R > bright.R || next.G > bright.G || next.B > bright.B
            || next.R < dark.R || next.G < dark.G || next.B < dark.B)
            isGradientToDark = !isGradientToDark;
    }
}
