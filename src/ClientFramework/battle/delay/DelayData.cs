/*
 * Holds the arguments of one delayed spawn and decides when it is due, leaving the spawn itself to
 * the subclass's Trigger. DelayManager asks IsTrigger on each pass, calls Trigger when it is true,
 * then asks IsFinished whether to drop the record. Trigger must set isShow, or the record stays
 * queued and spawns again on the next pass.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A queued spawn at a role's part, due once its delay of engine time has passed since it was queued.</summary>
[LuaExposed]
public abstract class DelayData : DelayBase
{
    [LuaMember] public int gameObjectID;
    [LuaMember] public int releaseID;
    [LuaMember] public string name = "";
    [LuaMember] public int parent;
    [LuaMember] public float duration;
    [LuaMember] public bool useEularAngles;
    [LuaMember] public float eularAnglesX;
    [LuaMember] public float eularAnglesY;
    [LuaMember] public float eularAnglesZ;
    [LuaMember] public float delay;
    [LuaMember] public float startTime;
    [LuaMember] public int orientation;
    [LuaMember] public bool isShow;
    [LuaMember] public string effectLayer = "";

    protected DelayData(int gameObjectID, int releaseID, string name, int parent, float duration, bool useEularAngles, float eularAnglesX,
        float eularAnglesY, float eularAnglesZ, float delay, int orientation, string effectLayer, float startTime)
    {
        this.gameObjectID = gameObjectID;
        this.releaseID = releaseID;
        this.name = name ?? "";
        this.parent = parent;
        this.duration = duration;
        this.useEularAngles = useEularAngles;
        this.eularAnglesX = eularAnglesX;
        this.eularAnglesY = eularAnglesY;
        this.eularAnglesZ = eularAnglesZ;
        this.delay = delay;
        this.orientation = orientation;
        this.effectLayer = effectLayer ?? "";
        this.startTime = startTime;
    }

    /// <summary>
    /// The caller's startTime must be on the Time.GameTime clock: with startTime 10 and delay 0.5,
    /// the first pass at 10.5 or later fires.
    /// </summary>
    [LuaMember] public override bool IsTrigger() => !isShow && Time.GameTime >= startTime + delay;

    [LuaMember] public override bool IsFinished() => isShow;
}
