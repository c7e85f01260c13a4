/*
 * OnUpdate eases the scroll position toward mTargetStartPox each frame unless mIsDrag is set.
 * Scripts hand over the page positions through AddPagePos, and OnEndDrag chooses the next target
 * from them, so the array must be filled before a drag can snap. SetRectPos moves the view at once
 * but leaves the target alone, so easing pulls it back unless AddTargetPos is given the same
 * position.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A horizontal scroll view that eases to a target while not dragged and, when a drag ends, snaps to the nearest
/// page and tells the module <see cref="mCallBackName"/> its 0-based index through "OnEndDrag".
/// </summary>
[LuaExposed]
public class DragLuaBehaviour : Component, IBeginDragHandler, IEndDragHandler
{
    public float[] mPageArray = Array.Empty<float>();
    public float mTargetStartPox;
    public float mHSpeed = 7f;
    public bool mIsDrag;
    public ScrollRect? mScrollRect;
    [LuaMember] public string mCallBackName = "";

    protected override void OnCreate() => mScrollRect = SceneObject.GetComponent<ScrollRect>();

    [LuaMember]
    public void AddPagePos(float[]? pos) => mPageArray = pos ?? Array.Empty<float>();

    [LuaMember]
    public void AddTargetPos(float pos) => mTargetStartPox = pos;

    [LuaMember]
    public void SetIsDrag(bool isdrag) => mIsDrag = isdrag;

    [LuaMember]
    public void SetRectPos(float pos)
    {
        if (mScrollRect != null)
        {
            mScrollRect.HorizontalNormalizedPosition = pos;
        }
    }

    [LuaMember]
    public void SetSpeed(float speed) => mHSpeed = speed;

    protected override void OnUpdate()
    {
        if (mIsDrag || mScrollRect == null)
        {
            return;
        }
        // The clamp stops a long frame from overshooting: at speed 7, 0.02 s covers 0.14 of the
        // remaining distance, while 0.2 s would give 1.4 and is cut to 1.
        float t = Mathf.Clamp01(Time.DeltaTime * mHSpeed);
        float current = mScrollRect.HorizontalNormalizedPosition;
        float next = Mathf.Lerp(current, mTargetStartPox, t);
        if (next != current)
        {
            mScrollRect.HorizontalNormalizedPosition = next;
        }
    }

    [LuaMember]
    public void OnBeginDrag(PointerEvent eventData) => mIsDrag = true;

    [LuaMember]
    public void OnEndDrag(PointerEvent eventData)
    {
        if (mPageArray.Length == 0 || mScrollRect == null)
        {
            return;
        }
        mIsDrag = false;
        float pos = mScrollRect.HorizontalNormalizedPosition;
        int best = 0;
        // The strict comparison keeps the lower index on a tie: with pages 0, 0.5 and 1, release
        // at 0.25 picks index 0 and at 0.3 index 1.
        for (int i = 1; i < mPageArray.Length; i++)
        {
            if (MathF.Abs(mPageArray[i] - pos) < MathF.Abs(mPageArray[best] - pos))
            {
                best = i;
            }
        }
        // Set before the script call, so a handler that calls AddTargetPos overrides the snap.
        mTargetStartPox = mPageArray[best];
        if (!string.IsNullOrEmpty(mCallBackName))
        {
            Util.CallMethod(mCallBackName, "OnEndDrag", best);
        }
    }
}
