/*
 * Changes the look of a role's materials for Lua scripts, by way of two helper components.
 * Material calls go through Skin to the ChangeModelSkin on the role's holder, while the texture
 * swap uses ChangeShaderTexture on the role model. Calls that change something add the component
 * when it is missing; calls that undo only use one already there.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    public const string RoleShaderTexture = "_SSSTex";

    [LuaMember] public void SetMoReplaceMat(int modelID, int index, Material? mat) => Skin(modelID, true)?.ReplaceMat(index, mat);

    [LuaMember]
    public void SetMoModifyMatColor(int modelID, int index, string propertyName, Color c) =>
        Skin(modelID, true)?.ModifyMatColor(index, propertyName, c);

    [LuaMember] public void SetMoRestoreMat(int modelID, int index) => Skin(modelID, false)?.RestoreMat(index);

    /// <summary>
    /// Gives -1 when the role has no holder to carry the material.
    /// </summary>
    [LuaMember] public int SetMoAppendMat(int modelID, Material? mat) => Skin(modelID, true)?.AppendMat(mat) ?? -1;

    [LuaMember] public void SetMoRemoveMat(int modelID, Material? mat) => Skin(modelID, false)?.DeleteMat(mat);

    [LuaMember] public void SetMoResetMat(int modelID) => Skin(modelID, false)?.ResetMat();

    /// <summary>The role's cel-shader texture goes black (from the battle scene's black texture) until resumed.</summary>
    [LuaMember]
    public void SetFightRoleShaderTexture(int id)
    {
        var model = GetFightRoleObj(id, FightRolePathType.Role);
        if (!model) return;
        var swap = model!.GetComponent<ChangeShaderTexture>() ?? model.AddComponent<ChangeShaderTexture>();
        // A missing or destroyed black texture is passed on as a real null.
        swap.SetTexture(RoleShaderTexture, blackTexture ? blackTexture : null);
    }

    [LuaMember]
    public void ResumeFightRoleShaderTexture(int id)
    {
        var model = GetFightRoleObj(id, FightRolePathType.Role);
        if (!model) return;
        var swap = model!.GetComponent<ChangeShaderTexture>();
        if (swap) swap!.ResumeTexture();
    }

    /// <summary>
    /// Undoes the swap when a role is put to use, so a model does not come back still black.
    /// </summary>
    partial void OnRoleUse(int roleId) => ResumeFightRoleShaderTexture(roleId);

    private ChangeModelSkin? Skin(int modelID, bool add)
    {
        var holder = GetFightRoleObj(modelID, FightRolePathType.Parent);
        if (!holder) return null;
        var skin = holder!.GetComponent<ChangeModelSkin>();
        if (!skin && add) skin = holder.AddComponent<ChangeModelSkin>();
        // Turns a destroyed component into a real null, because the callers' ?. does not use the
        // engine's own liveness test.
        return skin ? skin : null;
    }
}
