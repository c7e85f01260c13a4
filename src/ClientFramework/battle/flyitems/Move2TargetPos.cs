using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Moves an object in its local space to a point at a speed each frame, then calls the script once and leaves the
/// object. Switched off before arriving, it calls the script all the same.
/// </summary>
[LuaExposed]
public class Move2TargetPos : View
{
    [LuaMember] public Vector3 mTargetPos;
    [LuaMember] public int mSpeed;
    [LuaMember] public LuaTable? mLuaFuncParam;
    [LuaMember] public LuaFunction? mLuaFunc;
    private bool mArrived;

    [LuaMember]
    public static void Move2Pos(SceneObject? go, Vector3 vecTargetPos, int speed, LuaFunction? luaFunc, LuaTable? funcParam)
    {
        if (!go) return;
        var m = go!.GetComponent<Move2TargetPos>() ?? go.AddComponent<Move2TargetPos>();
        m.SetTargetPosAndSpeed(vecTargetPos, speed, funcParam, luaFunc);
        m.Enabled = true;
    }

    /// <summary>The speed's sign is dropped, as in the static form: a negative one would move away for good.</summary>
    [LuaMember]
    public void SetTargetPosAndSpeed(Vector3 vecTargetPos, int speed, LuaTable? funcParam, LuaFunction? luaFunc)
    {
        mTargetPos = vecTargetPos;
        mSpeed = speed == int.MinValue ? int.MaxValue : Math.Abs(speed);
        mLuaFuncParam = funcParam;
        mLuaFunc = luaFunc;
        mArrived = false;
    }

    protected override void OnUpdate()
    {
        var p = Transform.LocalPosition;
        if (p == mTargetPos)
        {
            Arrive();
            return;
        }
        Transform.LocalPosition = Vector3.MoveTowards(p, mTargetPos, Time.DeltaTime * mSpeed);
    }

    protected override void OnDisable() => Arrive();

    /// <summary>Once per arrival: the switch-off inside it does not call the script again.</summary>
    private void Arrive()
    {
        if (mArrived) return;
        mArrived = true;
        var f = mLuaFunc;
        try
        {
            if (f != null)
            {
                if (mLuaFuncParam != null) f.Call(mLuaFuncParam);
                else f.Call();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Enabled = false;
        EngineObject.Destroy(this);
    }
}
