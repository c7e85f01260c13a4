using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A card carousel: the active children stand on a horizontal circle that turns slowly and follows a
/// finger sliding sideways; nearer cards are drawn on top, larger and lower. Tapping a card's button
/// turns the circle until that card faces the front, tells the script its 0-based index, and after a
/// pause lets the circle turn again. Only touches are read, never the mouse.
/// </summary>
[LuaExposed]
public class XuYuanXuanZhuan : Component
{
    // A card at this world depth has no lift and scale 1; the scene is placed around it.
    private const float DepthOrigin = 19f;
    private const float DepthFactor = 0.125f;

    [LuaMember] public float mScaleOffset = 0.3f;
    [LuaMember] public float mRotateSpeed = 10f;
    [LuaMember] public float mFingerOffstSpeed = 0.2f;
    [LuaMember] public float mReturnSelfSpeed = 70f;
    [LuaMember] public float mRadius = 320f;
    [LuaMember] public float mPositionYOffset = 20f;
    [LuaMember] public float mDelayContinueTime = 2f;
    [NonCloned] public List<Transform> mTrlist = new();
    [NonCloned] public Transform? mTr;
    [NonCloned] public Transform? mKaPaiTr;
    [NonCloned] public float mFingerOffst;
    [NonCloned] public Vector3 mOldPos;
    [NonCloned] public Vector3 mCurPos;
    [NonCloned] public bool mIsSelect;
    [NonCloned] public Tween? mtween;
    [NonCloned] public LuaFunction? mOnClick;
    [NonCloned] public LuaFunction? mOnRotate;
    [NonCloned] public bool mHadSelectKapai = true;
    [NonCloned] public float minValue;
    [NonCloned] public int minIndex;
    [NonCloned] public Touch touch;

    protected override void OnStart() => mTr = Transform;

    [LuaMember]
    public void SetKaPai()
    {
        mTr ??= Transform;
        mHadSelectKapai = false;
        mTrlist.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.ActiveSelf)
            {
                mTrlist.Add(child);
            }
        }
        int n = mTrlist.Count;
        for (int i = 0; i < n; i++)
        {
            var card = mTrlist[i];
            card.SceneObject.GetComponent<Image>()?.SetNativeSize();
            float rad = 2f * MathF.PI * i / n;
            card.LocalPosition = new Vector3(mRadius * MathF.Cos(rad), 0f, mRadius * MathF.Sin(rad));
            var button = card.Find("Button")?.SceneObject.GetComponent<Button>();
            if (button == null)
            {
                continue; // no button: this card cannot be tapped
            }
            int index = i;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => KaPaiClick(card, index));
        }
    }

    [LuaMember]
    public void SetSelectKapaiState(bool isSelect) => mHadSelectKapai = isSelect;

    [LuaMember]
    public void AddBTClickListener(LuaFunction? luaF) => mOnClick = luaF;

    [LuaMember]
    public void AddAutoRotateListener(LuaFunction? luaF) => mOnRotate = luaF;

    protected override void OnUpdate()
    {
        if (mHadSelectKapai || mTr == null)
        {
            return;
        }
        SortByDepth();
        float centreY = mTr.LocalEulerAngles.Y;
        foreach (var card in mTrlist)
        {
            if (card == null)
            {
                continue;
            }
            float z = card.Position.Z;
            var p = card.LocalPosition;
            card.LocalPosition = new Vector3(p.X, mPositionYOffset * (z - DepthOrigin) * DepthFactor, p.Z);
            float s = 1f + mScaleOffset * (z - DepthOrigin) * -DepthFactor;
            card.LocalScale = new Vector3(s, s, s);
            card.LocalEulerAngles = new Vector3(0f, 180f - centreY, 0f);
        }
        if (mIsSelect)
        {
            return;
        }
        if (Input.TouchCount > 0)
        {
            touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began)
            {
                mOldPos = new Vector3(touch.Position.X, touch.Position.Y, 0f);
            }
            else if (touch.Phase == TouchPhase.Moved)
            {
                mCurPos = new Vector3(touch.Position.X, touch.Position.Y, 0f);
                mFingerOffst = mCurPos.X - mOldPos.X;
                mOldPos = mCurPos;
            }
        }
        var e = mTr.LocalEulerAngles;
        e.Y += mRotateSpeed * Time.DeltaTime - mFingerOffst * mFingerOffstSpeed;
        mTr.LocalEulerAngles = e;
        mFingerOffst = 0f;
    }

    // Smallest world z first; the k-th card gets sibling index n - 1 - k so the nearest draws last.
    private void SortByDepth()
    {
        mTrlist.RemoveAll(t => t == null);
        int n = mTrlist.Count;
        for (int i = 0; i < n - 1; i++)
        {
            minIndex = i;
            minValue = mTrlist[i].Position.Z;
            for (int j = i + 1; j < n; j++)
            {
                float z = mTrlist[j].Position.Z;
                if (z < minValue)
                {
                    minValue = z;
                    minIndex = j;
                }
            }
            if (minIndex != i)
            {
                mKaPaiTr = mTrlist[i];
                mTrlist[i] = mTrlist[minIndex];
                mTrlist[minIndex] = mKaPaiTr;
            }
        }
        for (int k = 0; k < n; k++)
        {
            mTrlist[k].SiblingIndex = n - 1 - k;
        }
    }

    [LuaMember]
    public void KaPaiClick(Transform? tr, int index)
    {
        if (mIsSelect || tr == null)
        {
            return;
        }
        mTr ??= Transform;
        mIsSelect = true;
        // Measured on the circle's plane: the depth lift would otherwise shrink the angle and stop
        // the card short of the front.
        var offset = tr.Position - mTr.Position;
        offset.Y = 0f;
        float a = Vector3.Angle(offset, new Vector3(0f, 0f, -1f));
        float sign = tr.Position.X >= mTr.Position.X ? 1f : -1f;
        var target = mTr.LocalEulerAngles;
        target.Y += a * sign;
        mtween?.Kill();
        mtween = null;
        // A speed of zero or less would make the turn endless; the card jumps to the front instead.
        if (mReturnSelfSpeed <= 0f)
        {
            mTr.LocalEulerAngles = target;
            TurnDone(index);
            return;
        }
        mtween = Tweens.LocalRotate(mTr, target, a / mReturnSelfSpeed).SetEase(Ease.OutQuad).OnComplete(() => TurnDone(index));
    }

    private void TurnDone(int index)
    {
        mtween = null;
        mOnClick?.Call(index);
        Invoke(nameof(ContinueRotate), ContinueRotate, mDelayContinueTime);
    }

    public void ContinueRotate()
    {
        mIsSelect = false;
        mOnRotate?.Call();
    }

    protected override void OnDestroy()
    {
        mtween?.Kill();
        mOnClick?.Release();
        mOnRotate?.Release();
        mOnClick = mOnRotate = null;
    }
}
