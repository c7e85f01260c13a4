using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Switches its text between two styles with a toggle; the object template binds <see cref="SetTextFont"/> to the toggle's change event.</summary>
public class QXToggleText : Component
{
    public Toggle? mToggle;
    public ZuFontColorType isOnTrue;
    public ZuFontColorType isOnFlase;
    public ZuFontColor? mFont;

    protected override void OnStart() => mFont = GetComponent<ZuFontColor>();

    public void SetTextFont()
    {
        if (mToggle == null || mFont == null)
            return;
        mFont.SetType(mToggle.IsOn ? isOnTrue : isOnFlase);
    }
}
