using Engine;

namespace ClientFramework;

public partial class ExpandableView
{
    /// <summary>One group: its header, whether it is open, its children and the length it adds when open.</summary>
    public struct ExpandInfo
    {
        public SceneObject? button;
        public bool isExpand;
        public RecycleView.CellInfo[] cellInfos;
        public float size;
        public int cellCount;
    }
}
