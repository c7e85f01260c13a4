/*
 * Sets the offsets of its object's RectTransform according to the chosen type. OnStart fits the
 * panel once and registers it with the manager, which calls SetRect again whenever it recomputes
 * its insets. OnDestroy takes it off that list.
 */
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Fits its panel to the screen with the adaptation manager's insets; without them the panel fills its parent.</summary>
public class KyScreenAdaptation : Component
{
    public KyScreenAdaptationType type = KyScreenAdaptationType.SafeArea;
    /// <summary>
    /// Filled in OnStart; while it is null the fitting methods return without effect.
    /// </summary>
    public RectTransform? rt;
    bool mStarted;

    protected override void OnStart()
    {
        rt = GetComponent<RectTransform>();
        mStarted = true;
        // Add only stores the panel, so the first fit has to be made here.
        SetRect();
        KyScreenAdaptationManager.GetInstance()?.Add(this);
    }

    protected override void OnDestroy()
    {
        // A component destroyed before its start was never registered.
        if (mStarted)
            KyScreenAdaptationManager.GetInstance()?.Remove(this);
    }

    /// <summary>Re-fits the panel.</summary>
    public void SetRect()
    {
        if (rt == null)
            return;
        var manager = KyScreenAdaptationManager.GetInstance();
        var data = manager?.GetData();
        if (manager == null || data == null || type == KyScreenAdaptationType.Screen)
        {
            SetScreenRect();
            return;
        }
        switch (type)
        {
            case KyScreenAdaptationType.SafeArea:
                SetSafeAreaRect();
                break;
            case KyScreenAdaptationType.ScreenScale:
                SetScreenScaleRect();
                break;
        }
    }

    public void SetScreenRect()
    {
        if (rt == null)
            return;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>Grows the panel vertically by the screen's height in reference units over the reference height, shared by its pivot.</summary>
    public void SetScreenScaleRect()
    {
        var manager = KyScreenAdaptationManager.GetInstance();
        if (rt == null || manager == null)
            return;
        var reference = manager.GetReferenceResolution();
        // With a 1280 × 720 reference, a 2000 × 1000 screen is 640 units high, so b is 80; a pivot
        // of 0.5 moves each edge out by 40.
        float b = MathF.Abs(Screen.Height / (Screen.Width / reference.X) - reference.Y);
        // A screen width of zero gives infinity or NaN here, which must not reach the offsets.
        if (!float.IsFinite(b))
            b = 0f;
        float p = rt.Pivot.Y;
        rt.OffsetMin = new Vector2(0f, -b * p);
        rt.OffsetMax = new Vector2(0f, b * (1f - p));
    }

    public void SetSafeAreaRect()
    {
        var data = KyScreenAdaptationManager.GetInstance()?.GetData();
        if (rt == null || data == null)
            return;
        // OffsetMax counts from the upper right anchor, so insets on those sides are negated.
        rt.OffsetMin = new Vector2(data.left, data.bottom);
        rt.OffsetMax = new Vector2(-data.right, -data.top);
    }
}
