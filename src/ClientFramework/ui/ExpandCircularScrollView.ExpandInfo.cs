using Engine;
using Engine.UI;

namespace ClientFramework;

public partial class ExpandCircularScrollView
{
    /// <summary>One group: its header, its place, whether it is open, and the places of its children.</summary>
    public class ExpandInfo
    {
        public SceneObject? button;
        public RectTransform? rt;
        public Button? btn;
        public RectTransform? bg;
        public Vector3 pos;
        public int num = -1;
        public bool isExpand;
        public CellInfo[] cellInfos = Array.Empty<CellInfo>();
        public float size;
        public int cellCount;

        /// <summary>Stores the header with its rect, button and "background" rect, and moves it to this group's place.</summary>
        public void SetObj(SceneObject? obj)
        {
            button = obj;
            rt = obj?.Transform as RectTransform;
            btn = obj?.GetComponent<Button>();
            bg = obj?.Transform.Find("background") as RectTransform;
            if (rt != null)
            {
                rt.AnchoredPosition3D = pos;
            }
        }

        public void SetNum(int value) => num = value;

        public void Clear()
        {
            button = null;
            rt = null;
            btn = null;
            bg = null;
            num = -1;
        }

        public bool IsObjExist() => button != null;
    }
}
