/*
 * Averages the frame rate over spans of at least one second and draws it with a scene-switch
 * button. OnUpdate gathers frame count and elapsed time and turns them into text; OnGui only draws
 * the last text, which is empty until the first span closes.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Debug overlay: the frame rate over one-second spans and a button asking the scripts to switch the main scene type.</summary>
public class FPSDebug : Component
{
    public const float update_Time = 1.0f;

    [NonCloned] public float frames;
    [NonCloned] public float time;
    [NonCloned] public string fpsStr = "";

    static readonly GuiStyle LabelStyle = new() { FontSize = 30, TextColor = Color.Black, Alignment = TextAnchor.UpperLeft };

    protected override void OnUpdate()
    {
        time += Engine.Time.DeltaTime;
        if (time >= update_Time)
        {
            fpsStr = (frames / time).ToString(CultureInfo.InvariantCulture);
            time = 0f;
            // The update that closes a span skips the else branch, so it is counted here instead:
            // with 60 updates in a span, 1 + 59 gives 60.
            frames = 1f;
        }
        else
        {
            frames += 1f;
        }
    }

    protected override void OnGui()
    {
        int w = Screen.Width;
        Gui.Label(new Rect(w - 150, 45, 100, 200), fpsStr, LabelStyle);
        if (Gui.Button(new Rect(w - 150, 180, 150, 100), "切换场景"))
        {
            // A script error is logged here, so it does not break out of the GUI pass.
            try
            {
                Util.CallMethod("MainSceneManager", "ChangeMainSceneType");
            }
            catch (Exception e)
            {
                Log.Exception(e, "FPSDebug 切换场景");
            }
        }
    }
}
