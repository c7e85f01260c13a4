using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A strip of models, 695 units apart, scrolling left and jumping back to its start at the left limit; it asks
/// its panel module for the next five models when the strip reaches the last one loaded.
/// </summary>
[LuaExposed]
public class MoveModel : Component
{
    private const float ModelSpacing = 695f;
    private const float StepPerFrame = 10f;

    private RectTransform? rectObj;
    [LuaMember] public float mMinCount;
    [LuaMember] public float mMaxCount;
    [LuaMember] public float mSpeed = 0.5f;
    private float last;
    private int loadCount = 5;
    [LuaMember] public string namePanel = "HarvelPanel";
    [LuaMember] public int mModelCount;

    internal int LoadCount => loadCount;

    protected override void OnCreate()
    {
        Enabled = false;
        rectObj = SceneObject.GetComponent<RectTransform>();
    }

    [LuaMember]
    public void SetCount(float maxCount, float minCount, float speed, int modelCount)
    {
        mMaxCount = maxCount;
        mMinCount = minCount;
        mSpeed = speed;
        mModelCount = modelCount;
        loadCount = 5;
        Enabled = true;
    }

    protected override void OnUpdate()
    {
        if (rectObj == null)
        {
            return;
        }
        var pos = rectObj.AnchoredPosition;
        float x = pos.X - StepPerFrame > mMaxCount ? pos.X - StepPerFrame : mMinCount;
        rectObj.AnchoredPosition = new Vector2(x, pos.Y);
        Transform.Translate(Vector3.Left * (mSpeed * Time.DeltaTime));
        if (mModelCount == 0)
        {
            return;
        }
        loadCount = Math.Min(loadCount, mModelCount);
        last = mMinCount - (loadCount * ModelSpacing - ModelSpacing);
        if (x <= last && loadCount < mModelCount && !string.IsNullOrEmpty(namePanel))
        {
            int asked = loadCount;
            loadCount += 5;
            Util.CallMethod(namePanel, "LoadModelYanChi", asked);
        }
    }
}
