using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The older adaptation component. It changes no layout; its one live part is the entry for the
/// native notch message, which it takes and drops (the safe-area manager works out the insets).
/// </summary>
public class ScreenAdaptation : Component
{
    public enum EAdaptationMode
    {
        FillParent = 0,
        FillPreserveAspect = 1,
        HeightAspect = 2,
        WidthAspect = 3,
        TiledHeight = 4,
        TiledWidth = 5,
        AutoAspect = 6,
        TopBlack = 7,
        Fill = 8,
    }

    public static string[] IgnoreDevices = { "iPad" };
    public static CanvasScaler? mCanvas;
    static Vector2? s_screen;
    public static Vector3 mDeviceResolution = Vector3.Zero;
    public static Vector3 mDesignResolution = Vector3.Zero;
    public static Vector2 mScaleRatio = Vector2.Zero;
    public static float mNotchHeight;
    public static float mTopOffset;

    public Vector2 mOriginRT = Vector2.Zero;
    public bool mInitialized;
    public bool mApplyOffset = true;
    public EAdaptationMode mAdaptationMode;

    /// <summary>The screen size when the class was first used.</summary>
    public static Vector2 mScreen => s_screen ??= new Vector2(Screen.Width, Screen.Height);

    /// <summary>Takes each native notch message; the values have no effect.</summary>
    public static void ReceiveNotchFitMsg(NotchFitMsg msg)
    {
    }

    public void Set()
    {
    }

    public void Reset()
    {
    }
}
