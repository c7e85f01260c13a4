/*
 * Numbers the places on a role where an effect or camera can be rooted, and declares spawn methods
 * that create nothing: ids come back as -1 and the holder lookup as null. Scripts may pass the
 * root places as bare ints, so a number must keep its meaning once it is in use.
 */
using Engine;

namespace ClientFramework;

// Stand-ins until effect and camera spawning lands; removed on that merge.
public enum EffectRootType { Head = 1, Hit = 2, Root = 3, HeadWorld = 4, HitWorld = 5, RootWorld = 6, RootWorldYZero = 7, RootArea = 8, RootAreaWorld = 9, HeadWorldFollow = 10, HitQua01 = 11, HitQua01World = 12 }

public partial class FightGameObjectManager
{
    /// <summary>
    /// Gives -1 for any input, which GetEffect below answers with null, so a caller has to test the
    /// holder before using it.
    /// </summary>
    public int SpawnEffect(string name, string effectLayer, int masterID, int releaseID) => -1;

    public int SpawnEffectAutoDestroy(string name, int masterID, int releaseID, FightRolePathType path, float duration, bool useEularAngles,
        float ex, float ey, float ez, int orientation, string effectLayer, float skipTime) => -1;

    public int SpwanEffectInFightRole(int id, int releaseID, string name, EffectRootType type, float duration, bool useEularAngles, float ex,
        float ey, float ez, int orientation, string effectLayer, float skipTime) => -1;

    public void SpwanEffectInFightRoleByDelay(int id, int releaseID, string name, int type, float duration, bool useEularAngles, float ex,
        float ey, float ez, float delay, int orientation, string effectLayer) { }

    public int SpwanCameraInFightRole(int id, int releaseID, string name, EffectRootType type, float duration, bool useEularAngles, float ex,
        float ey, float ez, int orientation) => -1;

    public SceneObject? GetEffect(int id) => null;
}
