/*
 * Keeps, for one position of the list, where it lies in the content and which cell shows it.
 * ShowList and RefreshCheck test it with CheckRangeOut, give it a cell through SetObj and then
 * number it, while Clear empties it once its cell has gone to the pool. The place in pos outlives
 * the cell, so the position can be shown again later.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

public partial class UICircularScrollView
{
    /// <summary>One list position: its place in the content and the cell showing it, if any.</summary>
    public class CellInfo
    {
        public Vector3 pos;
        public SceneObject? obj;
        public RectTransform? rt;
        public int num = -1;
        public int expandNum = -1;
        public bool isRangeOut;

        /// <summary>Stores the cell and moves it to this position.</summary>
        public void SetObj(SceneObject? cell)
        {
            obj = cell;
            rt = cell == null ? null : cell!.Transform as RectTransform;
            if (rt != null)
            {
                rt.AnchoredPosition3D = pos;
            }
        }

        /// <summary>
        /// Renames the cell only when the number changes; Clear puts num back to -1, so a reused
        /// cell is named afresh.
        /// </summary>
        public void SetNum(int value)
        {
            if (value == num)
            {
                return;
            }
            num = value;
            if (obj != null)
            {
                obj!.Name = value.ToString(CultureInfo.InvariantCulture);
            }
        }

        public void SetExpandNum(int expand, int value)
        {
            if (expand == expandNum && value == num)
            {
                return;
            }
            expandNum = expand;
            num = value;
            if (obj != null)
            {
                obj!.Name = expand.ToString(CultureInfo.InvariantCulture) + "-" + value.ToString(CultureInfo.InvariantCulture);
            }
        }

        public void Clear()
        {
            obj = null;
            rt = null;
            num = -1;
            expandNum = -1;
        }

        public bool IsObjExist() => obj != null;

        public float GetRangePos(e_Direction dir) => dir == e_Direction.Vertical ? pos.Y : pos.X;

        /// <summary>
        /// Both bounds count as in view: with a band from -550 to -150, a cell at -550 stays and
        /// one at -110 is out.
        /// </summary>
        public void CheckRangeOut(e_Direction dir, float rangeMin, float rangeMax)
        {
            float p = GetRangePos(dir);
            isRangeOut = p < rangeMin || p > rangeMax;
        }
    }
}
