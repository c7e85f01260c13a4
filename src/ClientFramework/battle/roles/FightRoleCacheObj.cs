/*
 * Keeps one battle role for reuse, along with the scales and rotations it had when the record was
 * made. A pool can ask Find for a free record with the same model path, then mark it taken with
 * SetUse(true). Release leads to SetUse(false), which stops the role's running actions, restores
 * its size and facing and moves it to the parking place. The part table in m_FightRole is made
 * once by AddFightRolePathObj and kept across uses.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A pooled battle role: the holder with the model below it, reused by model path. Given back, it is reset and
/// parked far outside the view; the next role of the same path takes it with its old id.
/// </summary>
[LuaExposed]
public class FightRoleCacheObj : FightBaseObj
{
    [LuaMember] public int m_ID;
    [LuaMember] public SceneObject? m_Model;
    [LuaMember] public FightRolePathObj? m_FightRole;
    [LuaMember] public bool m_IsUse;
    [LuaMember] public string m_Name;
    [LuaMember] public string m_Path;
    [LuaMember] public float m_Scale;
    [LuaMember] public float m_RoleScale = 1f;
    [LuaMember] public Quaternion m_RoleRotation = Quaternion.Identity;
    /// <summary>The holder's rotation when the record was made: turned roles come back facing as they were.</summary>
    public Quaternion m_HolderRotation = Quaternion.Identity;
    [LuaMember] public static Vector3 farawayPos = new(-2000f, -2000f, -2000f);

    [LuaMember]
    public FightRoleCacheObj(int id, string path, string name, SceneObject? model)
    {
        m_ID = id;
        m_Path = path ?? "";
        m_Name = name ?? "";
        m_Model = model;
        // A new record counts as taken, so Find passes over it until its first release.
        m_IsUse = true;
        if (!model) return;
        var holder = model!.Transform;
        // Only X is read here and for the role below, and the reset writes it to all three axes:
        // an X of 1.5 comes back as (1.5, 1.5, 1.5).
        m_Scale = holder.LocalScale.X;
        m_HolderRotation = holder.LocalRotation;
        var role = DirectChild(holder, m_Name);
        if (role)
        {
            m_RoleScale = role!.LocalScale.X;
            m_RoleRotation = role.LocalRotation;
        }
    }

    /// <summary>
    /// Turns a reference to a destroyed object into a real null for callers.
    /// </summary>
    public override SceneObject? HolderObject => m_Model ? m_Model : null;

    [LuaMember] public bool EqualPath(string path) => string.Equals(m_Path, path, StringComparison.Ordinal);

    [LuaMember]
    public void AddFightRolePathObj(int id, SceneObject? holder, int campType, string rolePath, string hitPath, string headPath, string uiPath,
        string bloodPath, string enemyBloodPath, string hudPath, string[]? hitRanList, string rootPath, string qua01Path)
    {
        // A reused role keeps its table: the update only hides a blood bar and does not pass the
        // new id to the behaviour.
        if (m_FightRole != null)
            m_FightRole.Update(id, holder, campType, rolePath, hitPath, headPath, uiPath, bloodPath, enemyBloodPath, hudPath, hitRanList, rootPath, qua01Path);
        else
            m_FightRole = new FightRolePathObj(id, holder, campType, rolePath, hitPath, headPath, uiPath, bloodPath, enemyBloodPath, hudPath, hitRanList, rootPath, qua01Path);
    }

    /// <summary>
    /// Free, with a living model, and the same path to the letter; a record whose model was
    /// destroyed is never offered again.
    /// </summary>
    [LuaMember] public override bool Find(string condition) => !m_IsUse && m_Model && EqualPath(condition);

    [LuaMember] public override void Release() => SetUse(false);

    [LuaMember]
    public override void Destroy()
    {
        if (m_Model) EngineObject.Destroy(m_Model);
    }

    [LuaMember]
    public override void SetUse(bool isUse)
    {
        // Releasing twice does nothing the second time.
        if (m_IsUse == isUse) return;
        m_IsUse = isUse;
        // Taking a role only sets the flag; it stays parked until the caller places it.
        if (isUse || !m_Model) return;
        var holder = m_Model!.Transform;
        holder.Position = farawayPos;
        var behaviour = m_FightRole?.mBehaviour;
        if (behaviour)
        {
            // The actions are stopped before the size and rotation are restored, so none of them
            // is left to change the values afterwards.
            behaviour!.StopDie();
            behaviour.StopMove();
            behaviour.StopRepel();
            behaviour.StopTeleport();
            var role = m_FightRole!.Get(FightRolePathType.Role);
            if (role)
            {
                role!.Transform.LocalScale = new Vector3(m_RoleScale, m_RoleScale, m_RoleScale);
                role.Transform.LocalRotation = m_RoleRotation;
                // An easing still running on the model would pull it away from the size just
                // restored.
                StopScale(role);
            }
            holder.LocalScale = new Vector3(m_Scale, m_Scale, m_Scale);
        }
        holder.LocalRotation = m_HolderRotation;
        // The holder's own easing (from SetMoScale) would carry on in the park.
        StopScale(m_Model);
        // Set again after the stops, so that the role ends at the parking place even if one of
        // them moved the holder.
        holder.Position = farawayPos;
    }

    private static void StopScale(SceneObject obj)
    {
        var sc = obj.GetComponent<ScaleChange>();
        if (sc) sc!.Stop();
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        // Looks one level down only and returns the first child with exactly this name, or null
        // when there is none.
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }
}
