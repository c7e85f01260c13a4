using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    /// <summary>Eases the role's holder to scale × its scale when first eased; interval ≤ 0 sets it at once.</summary>
    [LuaMember]
    public void SetMoScale(int modelID, float interval, float scale)
    {
        var holder = GetFightRoleObj(modelID, FightRolePathType.Parent);
        if (!holder) return;
        var ease = holder!.GetComponent<ScaleChange>() ?? holder.AddComponent<ScaleChange>();
        ease.SetRelativeScale(interval, scale);
    }
}
