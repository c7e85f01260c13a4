/*
 * Hands a map actor's tap, area and screen listening to one EventAgent on the same object, so
 * scripts call the actor and the agent does the listening.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class MapBehavior
{
    [LuaMember]
    public void UseEventClickAgent(SceneObject? cameraObj, int layer, LuaFunction? onLuaClickFunc, LuaFunction? onLuaCanClickFunc)
    {
        var cam = cameraObj ? cameraObj!.GetComponent<Camera>() : null;
        if (!cam)
            return;
        TakeEventAgent().StartClickListen(cam, layer, onLuaClickFunc, onLuaCanClickFunc);
    }

    [LuaMember]
    public void SetAreaListenInfo(SceneObject? mapObj, float interval, LuaFunction? onTriggerArea)
    {
        if (!mapObj)
            return;
        TakeEventAgent().SetAreaListenInfo(mapObj, interval, onTriggerArea);
    }

    [LuaMember]
    public void UseScreenClickAgent(bool isLuaCharge, LuaFunction? onClickMap) => TakeEventAgent().StartClickScreenListen(this, isLuaCharge, onClickMap);

    /// <summary>
    /// Looks the agent up on every call and adds it on first need, so the three listeners share one
    /// component and eventAgent stays current.
    /// </summary>
    EventAgent TakeEventAgent()
    {
        eventAgent = GetComponent<EventAgent>() ?? SceneObject.AddComponent<EventAgent>();
        return eventAgent;
    }
}
