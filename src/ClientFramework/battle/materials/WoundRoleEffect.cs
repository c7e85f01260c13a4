using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A wound effect that holds roles at its "TargetPoint" children for a while and puts each back where it was when
/// it ends, or when it is hidden or its pool destroys it, so the pooled roles never go with it.
/// </summary>
[LuaExposed]
public class WoundRoleEffect : Component
{
    [LuaMember] public float mDelTime;
    [LuaMember] public List<Transform> mRoles = new();
    [LuaMember] public List<Transform?> mParents = new();
    [LuaMember] public List<Vector3> mPoss = new();
    [LuaMember] public List<Vector3> mEuler = new();
    [LuaMember] public int mCampID;

    [LuaMember] public void SetCamp(int campID) => mCampID = campID;

    [LuaMember]
    public void SetRole(SceneObject?[]? roles, int[]? indexs)
    {
        mRoles = new List<Transform>();
        mParents = new List<Transform?>();
        mPoss = new List<Vector3>();
        mEuler = new List<Vector3>();
        if (roles == null) return;
        for (int i = 0; i < roles.Length; i++)
        {
            var role = roles[i];
            if (!role) continue;
            var t = role!.Transform;
            mPoss.Add(t.Position);
            mEuler.Add(t.LocalEulerAngles);
            mRoles.Add(t);
            mParents.Add(t.Parent);
            // A role without an index has no point to go to.
            if (indexs == null || i >= indexs.Length) continue;
            var point = Transform.Find("TargetPoint" + indexs[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (point) t.SetParent(point, true);
        }
    }

    protected override void OnFixedStep() => FixedUpdate();

    [LuaMember]
    public void FixedUpdate()
    {
        if (Time.GameTime >= mDelTime) DestroyImmediate();
    }

    [LuaMember]
    public void DestroyImmediate()
    {
        PutBack();
        EngineObject.DestroyImmediate(SceneObject);
    }

    // Hidden (its effect released) the roles must not vanish with it.
    protected override void OnDisable() => PutBack();

    /// <summary>
    /// Puts back the roles every wound under obj holds; the pools call this before destroying a holder, since a
    /// destroyed subtree takes whatever hangs in it along.
    /// </summary>
    public static void PutBackUnder(SceneObject? obj)
    {
        if (!obj) return;
        foreach (var w in obj!.GetComponentsInChildren<WoundRoleEffect>(true)) w.PutBack();
    }

    private void PutBack()
    {
        for (int i = 0; i < mRoles.Count; i++)
        {
            var role = mRoles[i];
            var parent = mParents[i];
            if (!role || !parent) continue;
            role.SetParent(parent, true);
            role.Position = mPoss[i];
            role.LocalEulerAngles = mEuler[i];
        }
        mRoles.Clear();
        mParents.Clear();
        mPoss.Clear();
        mEuler.Clear();
    }
}
