using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A launcher button: one click action, replaced rather than added to, so a pooled button never
/// keeps the action of its previous use.
/// </summary>
public class MainButton : Component, IPointerClickHandler
{
    public Action? onClick;

    /// <summary>Runs the click action; the event system calls it for a click on the button.</summary>
    [Message]
    public void Click()
    {
        var action = onClick;
        if (action == null || !SceneObject.ActiveInHierarchy)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "launcher button " + SceneObject.Name);
        }
    }

    public void OnPointerClick(PointerEvent eventData) => Click();

    /// <summary>The button on an object, added when missing.</summary>
    public static MainButton? Of(SceneObject? obj)
    {
        if (obj == null)
            return null;
        return obj.GetComponent<MainButton>() ?? obj.AddComponent<MainButton>();
    }
}
