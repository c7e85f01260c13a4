using Engine;

namespace ClientFramework;

/// <summary>Finds the parent of script panels: the object tagged "GuiCamera".</summary>
public class PanelManager : Manager
{
    private Transform? parent;

    public Transform? Parent
    {
        get
        {
            if (parent == null)
            {
                var go = SceneObject.FindWithTag("GuiCamera");
                if (go != null)
                {
                    parent = go.Transform;
                }
            }
            return parent;
        }
    }
}
