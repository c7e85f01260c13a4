/*
 * Looks up a role's parts once, in the constructor, and stores them in an array indexed by part
 * type. Parts whose path is empty or not found stay null, and Get passes that on. Hit points are
 * kept apart in a list, so that Get can return a different one each time. A later Update touches
 * only the blood bars, which suits a pooled role whose objects are unchanged.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A role's part table: the holder, the model with its behaviour, the anchors found under the holder by path
/// and the list of hit points a hit lookup picks from at random.
/// </summary>
[LuaExposed]
public class FightRolePathObj
{
    [LuaMember] public int mCampType;
    /// <summary>
    /// One slot per part type, with Max as the length, so the enum values below Max are the valid
    /// indices.
    /// </summary>
    [LuaMember] public SceneObject?[] mObjs = new SceneObject?[(int)FightRolePathType.Max];
    [LuaMember] public RoleBehaviour? mBehaviour;
    [LuaMember] public HUDTextFactory? mHUDTextFactory;
    [LuaMember] public AutoSortEffect? mAutoSortEffect;
    [LuaMember] public List<SceneObject> mHitObjs = new();

    [LuaMember]
    public FightRolePathObj(int id, SceneObject? holder, int campType, string rolePath, string hitPath, string headPath, string uiPath,
        string bloodPath, string enemyBloodPath, string hudPath, string[]? hitRanList, string rootPath, string qua01Path)
    {
        mCampType = campType;
        // Without a holder the table stays empty, and every lookup returns null.
        if (!holder) return;
        var h = holder!.Transform;
        mObjs[(int)FightRolePathType.Parent] = holder;

        var role = Child(h, rolePath);
        if (role)
        {
            mObjs[(int)FightRolePathType.Role] = role;
            mBehaviour = role!.GetComponent<RoleBehaviour>();
            // This is the only place the behaviour gets its id, so a role reused through Update
            // keeps the first one.
            if (mBehaviour) mBehaviour!.SetObjID(id);
        }
        var hit = Child(h, hitPath);
        if (hit) mObjs[(int)FightRolePathType.Hit] = hit;
        var head = Child(h, headPath);
        if (head)
        {
            mObjs[(int)FightRolePathType.Head] = head;
            mAutoSortEffect = head!.AddComponent<AutoSortEffect>();
            // A separate object that follows the head, for things that should track its position
            // without being children of the head itself.
            var follow = new SceneObject("HeadFollow", h);
            follow.AddComponent<FollowGameObject>().SetTarget(head.Transform);
            mObjs[(int)FightRolePathType.HeadFollow] = follow;
        }
        var ui = Child(h, uiPath);
        if (ui)
        {
            mObjs[(int)FightRolePathType.UI] = ui;
            ui!.SetActive(true);
        }
        HideOtherCampBlood(h, campType, bloodPath, enemyBloodPath);
        var hud = Child(h, hudPath);
        if (hud) mObjs[(int)FightRolePathType.Hud] = hud;
        var root = Child(h, rootPath);
        if (root) mObjs[(int)FightRolePathType.Root] = root;

        // The main hit point goes in first and the extra ones follow. With two extra names found,
        // the list has three entries; a name listed twice gets two entries and so is picked more
        // often.
        if (hit) mHitObjs.Add(hit!);
        if (hitRanList != null)
        {
            foreach (var name in hitRanList)
            {
                var o = Child(h, name);
                // Names with no object under the holder are left out, so the list holds only
                // points that existed when it was built.
                if (o) mHitObjs.Add(o!);
            }
        }
        var qua = Child(h, qua01Path);
        if (qua) mObjs[(int)FightRolePathType.HitQua01] = qua;
    }

    /// <summary>Only hides the other camp's blood bar again; the parts and the camp stay as first built.</summary>
    [LuaMember]
    public void Update(int id, SceneObject? holder, int campType, string rolePath, string hitPath, string headPath, string uiPath,
        string bloodPath, string enemyBloodPath, string hudPath, string[]? hitRanList, string rootPath, string qua01Path)
    {
        if (holder) HideOtherCampBlood(holder!.Transform, campType, bloodPath, enemyBloodPath);
    }

    /// <summary>The part of that type; a hit lookup picks one of the hit points at random. None when missing.</summary>
    [LuaMember]
    public SceneObject? Get(FightRolePathType type)
    {
        if (type == FightRolePathType.Hit)
        {
            // An empty list has no hit point to give.
            if (mHitObjs.Count == 0) return null;
            var pick = mHitObjs[EngineRandom.Shared.Range(0, mHitObjs.Count)];
            // A hit point destroyed since the build gives null; no other one is tried in its
            // place.
            return pick ? pick : null;
        }
        int i = (int)type;
        // Scripts can pass a number outside the enum, and Max itself is one past the last slot;
        // both give null.
        if (i < 0 || i >= mObjs.Length) return null;
        var o = mObjs[i];
        return o ? o : null;
    }

    [LuaMember] public RoleBehaviour? GetBehaviour() => mBehaviour ? mBehaviour : null;

    [LuaMember] public HUDTextFactory? GetHUDTextFactory() => mHUDTextFactory ? mHUDTextFactory : null;

    [LuaMember] public AutoSortEffect? GetAutoSortEffect() => mAutoSortEffect ? mAutoSortEffect : null;

    private static void HideOtherCampBlood(Transform holder, int campType, string bloodPath, string enemyBloodPath)
    {
        // Hides the bar the role must not show: camp 2 loses the one at bloodPath, and any other
        // number loses the one at enemyBloodPath. The remaining bar is not switched on here.
        var bar = Child(holder, campType == (int)CampType.Enemy ? bloodPath : enemyBloodPath);
        if (bar) bar!.SetActive(false);
    }

    private static SceneObject? Child(Transform holder, string? path)
    {
        // An empty path means the role has no such part, so no search is made.
        if (string.IsNullOrEmpty(path)) return null;
        var t = holder.Find(path);
        return t ? t!.SceneObject : null;
    }
}
