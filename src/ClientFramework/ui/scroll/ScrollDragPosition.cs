using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A horizontal page swiper on a scroll view: a drag that ends far enough from the current page turns
/// one page, then the content glides to the page between drags and the script hears the page number.
/// </summary>
[LuaExposed]
public class ScrollDragPosition : Component, IBeginDragHandler, IEndDragHandler
{
    // How far a drag must end from the page to turn it, and the width of one page.
    private const float TurnDistance = 180f;
    private const float PageWidth = 720f;

    [NonCloned] public float[] mPageArray = Array.Empty<float>();
    [NonCloned] public float mTargetStartPox;
    public float mHSpeed = 7f;
    [NonCloned] public bool mIsDrag;
    [NonCloned] public ScrollRect? mScrollRect;
    [LuaMember] public string? mCallBackName;
    [NonCloned] public LuaFunction? mLuaFunction;
    [LuaMember] public RectTransform? contanier;
    [LuaMember] public float startPos;
    [LuaMember] public float ItemWidth;
    [NonCloned] public int index;
    [NonCloned] public int mMax;

    protected override void OnCreate() => mScrollRect = GetComponent<ScrollRect>();

    [LuaMember]
    public void SetStartPos(float x, int mindex)
    {
        mTargetStartPox = x;
        index = mindex;
    }

    [LuaMember] public void SetMaxCount(int max) => mMax = max;

    [LuaMember] public void AddPagePos(float[]? pos) => mPageArray = pos ?? Array.Empty<float>();

    [LuaMember] public void AddCallBack(LuaFunction? luafunc) => mLuaFunction = luafunc;

    // The scripts offer these only where a page exists on that side, so the range is theirs to keep.
    [LuaMember]
    public void ClickLeft()
    {
        mIsDrag = false;
        index -= 1;
        mTargetStartPox += PageWidth;
        Notify();
    }

    [LuaMember]
    public void ClickRight()
    {
        mIsDrag = false;
        index += 1;
        mTargetStartPox -= PageWidth;
        Notify();
    }

    [LuaMember]
    public void OnBeginDrag(PointerEvent eventData) => mIsDrag = true;

    [LuaMember]
    public void OnEndDrag(PointerEvent eventData)
    {
        if (mMax == 0)
        {
            return;
        }
        mIsDrag = false;
        if (contanier == null)
        {
            return;
        }
        var x = contanier.AnchoredPosition.X;
        if (x < mTargetStartPox - TurnDistance)
        {
            if (index < mMax)
            {
                index += 1;
                mTargetStartPox -= PageWidth;
            }
        }
        else if (x > mTargetStartPox + TurnDistance && index > 1)
        {
            index -= 1;
            mTargetStartPox += PageWidth;
        }
        Notify();
    }

    protected override void OnUpdate()
    {
        if (mIsDrag || contanier == null)
        {
            return;
        }
        var p = contanier.AnchoredPosition;
        var t = Math.Clamp(Time.DeltaTime * mHSpeed, 0f, 1f);
        var x = p.X + (mTargetStartPox - p.X) * t;
        if (x != p.X)
        {
            contanier.AnchoredPosition = new Vector2(x, p.Y);
        }
    }

    // A page turn before the script handed in its callback is simply not announced.
    private void Notify() => mLuaFunction?.Call(index);
}
