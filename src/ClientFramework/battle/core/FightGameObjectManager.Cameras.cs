using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    [LuaMember] public void ReleaseCamera(int fightCameraId) => mCameraMgr!.ReleaseSpawn(fightCameraId);
}
