/*
 * Switches the transparent, petrified, red-blink and ghost looks of a role for Lua scripts; all
 * four go through one generic helper that keeps one component per look on the role model, so the
 * looks are switched independently.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    [LuaMember] public void SetFightRoleTransparent(int id, bool flag) => SwitchRenderEffect<TransparentEffect>(id, flag);

    [LuaMember] public void SetFightRolePetrifaction(int id, bool flag) => SwitchRenderEffect<PetrifactionEffect>(id, flag);

    [LuaMember] public void SetFightRoleBlinkRed(int id, bool flag) => SwitchRenderEffect<BlinkRedEffect>(id, flag);

    [LuaMember] public void SetFightRoleGhost(int id, bool flag) => SwitchRenderEffect<GhostEffect>(id, flag);

    /// <summary>On the role model: the effect, added when missing, switched on or off.</summary>
    private void SwitchRenderEffect<T>(int id, bool flag) where T : Component, IRenderEffect, new()
    {
        var model = GetFightRoleObj(id, FightRolePathType.Role);
        if (!model) return;
        // The component is added even when flag is false, so Resume can run without an earlier
        // Modify.
        var effect = model!.GetComponent<T>() ?? model.AddComponent<T>();
        if (flag) effect.Modify();
        else effect.Resume();
    }
}
