using Engine;

namespace ClientFramework;

public partial class RecycleView
{
    /// <summary>One list index: its anchored place in the content and the object showing it, if any.</summary>
    public struct CellInfo
    {
        public Vector3 pos;
        public SceneObject? obj;
    }
}
