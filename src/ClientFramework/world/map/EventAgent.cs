/*
 * Watches an actor's position and the player's taps and passes both on to script functions. The
 * three setup methods each switch on one kind of listening and store its callback. OnLateUpdate
 * then runs the area check first, and after it the tap gate, which leads to RoleClick, ScreenClick
 * or both. Both tap kinds need mapCamera, which StartClickListen sets.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The map's listener on an actor: after the frame's updates it checks the trigger areas at its interval,
/// and for a touch that ended off the interface it reports the tapped role and the tapped map point.
/// </summary>
[LuaExposed]
public class EventAgent : Component
{
    static readonly int[] NoInts = Array.Empty<int>();
    static readonly string[] NoStrings = Array.Empty<string>();

    public bool isUseClickMapCheck;
    public bool isLuaChargeDestination;
    [LuaMember] public MapBehavior? mapBehavior;
    public LuaFunction? onClickMapFunc;
    public bool isUseClickCheck;
    public LuaFunction? onClickFunc;
    public LuaFunction? isCanClickFunc;
    [LuaMember] public Camera? mapCamera;
    [LuaMember] public float rayCastDepth = 500f;
    [LuaMember] public int rayLayer;
    public bool isUseTriggerAreaCheck;
    public LuaFunction? onTriggerAreaFunc;
    public List<BoundsInfo>? allBoundsData;
    public float checkTime;
    public float checkInterval;

    readonly List<EventBounds> _found = new();
    readonly List<RaycastResult> _uiHits = new();

    [LuaMember]
    public void StartClickListen(Camera? c, int layer, LuaFunction? onClick, LuaFunction? isCanClick)
    {
        mapCamera = c;
        // The mask is built from the layer named Role, and the layer argument plays no part. A
        // layer index of 8 would give 1 << 8, or 256.
        rayLayer = 1 << (Layers.NameToLayer("Role") & 31);
        onClickFunc = onClick;
        isCanClickFunc = isCanClick;
        isUseClickCheck = true;
    }

    /// <summary>
    /// Sets no camera: taps are ignored until mapCamera is given by StartClickListen or by a
    /// script.
    /// </summary>
    [LuaMember]
    public void StartClickScreenListen(MapBehavior? behavior, bool isLuaCharge, LuaFunction? onClickMap)
    {
        mapBehavior = behavior;
        onClickMapFunc = onClickMap;
        isLuaChargeDestination = isLuaCharge;
        isUseClickMapCheck = true;
    }

    [LuaMember]
    public void SetAreaListenInfo(SceneObject? mapObj, float interval, LuaFunction? onTriggerArea)
    {
        onTriggerAreaFunc = onTriggerArea;
        checkInterval = interval;
        isUseTriggerAreaCheck = true;
        // A new list replaces the old one instead of being refilled, so a callback may call this
        // while AreaCheck is still looping over the old list. Without a map object the list stays
        // empty and nothing is reported.
        allBoundsData = new List<BoundsInfo>();
        if (!mapObj)
            return;
        mapObj!.GetComponentsInChildren(true, _found);
        foreach (var area in _found)
        {
            // An area at (10, 4, 0) with size (6, 2, 2) covers x from 7 to 13 and y from 3 to 5.
            // Call the method again to pick up areas that moved.
            allBoundsData.Add(new BoundsInfo
            {
                gameObject = area.SceneObject,
                eventData = area.GetComponent<EventData>(),
                bounds = new Bounds(area.Transform.Position, area.size),
            });
        }
        _found.Clear();
    }

    protected override void OnLateUpdate()
    {
        AreaCheck();
        // Either kind of listening opens the tap gate.
        if (!(isUseClickMapCheck || isUseClickCheck) || !mapCamera)
            return;
        // Asked on each frame that gets this far, even without a touch. Only a first result of
        // boolean true lets the tap through; no result, or a number such as 1, blocks it.
        if (isCanClickFunc != null && !(isCanClickFunc.Call() is [true, ..]))
            return;
        if (Input.TouchCount == 0)
            return;
        var touch = Input.GetTouch(0);
        if (touch.Phase is not (TouchPhase.Ended) || IsClickUI())
            return;
        var pos = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        // The two reports are independent: a tap on a role also counts as a tap on the map when
        // both are on.
        if (isUseClickCheck)
            RoleClick(pos);
        if (isUseClickMapCheck)
            ScreenClick(pos);
    }

    void AreaCheck()
    {
        // The interval has to be exceeded, not just reached. There is no memory of entering or
        // leaving, so an actor that stays inside an area is reported again at each check.
        if (!isUseTriggerAreaCheck || !(Time.GameTime - checkTime > checkInterval))
            return;
        checkTime = Time.GameTime;
        if (allBoundsData == null)
            return;
        var p = Transform.Position;
        foreach (var area in allBoundsData)
        {
            if (!area.bounds.Contains(p))
                continue;
            if (onTriggerAreaFunc == null)
                return;
            // Turns a component that fails the engine's truth test into a plain null, because ?.
            // looks only at the reference.
            var data = area.eventData ? area.eventData : null;
            // An area without a payload still reports, as id 0 with empty lists.
            onTriggerAreaFunc.Call(area.gameObject, data?.id ?? 0, Ints(data), Strings(data));
        }
    }

    /// <summary>Over the interface: by the touch when there is one, else by the pointer or a selected control.</summary>
    public bool IsClickUI()
    {
        var events = EventSystem.Current;
        if (events == null)
            return false;
        if (Input.TouchCount > 0)
        {
            _uiHits.Clear();
            events.RaycastAll(Input.GetTouch(0).Position, _uiHits);
            bool hit = _uiHits.Count > 0;
            _uiHits.Clear();
            return hit;
        }
        // Reached only by outside callers without a touch, since OnLateUpdate asks after it has
        // found one.
        return events.IsPointerOverUI() || events.CurrentSelected != null;
    }

    void RoleClick(Vector3 pos)
    {
        var ray = mapCamera!.ScreenPointToRay(new Vector2(pos.X, pos.Y));
        if (!Physics.Raycast(ray, rayCastDepth, rayLayer, out var hit))
            return;
        // The payload has to sit on the hit object itself; without it the tap on the role is not
        // reported.
        var data = hit.SceneObject.GetComponent<EventData>();
        if (!data || onClickFunc == null)
            return;
        onClickFunc.Call(hit.SceneObject, data!.id, hit.Point.X, hit.Point.Y, hit.Point.Z, Ints(data), Strings(data));
    }

    void ScreenClick(Vector3 pos)
    {
        var world = MapPoint(mapCamera!, new Vector2(pos.X, pos.Y));
        // With isLuaChargeDestination set, the script alone decides where to go. The callback gets
        // the screen point and then the map point in either case.
        if (mapBehavior && !isLuaChargeDestination)
            mapBehavior!.SetDestination(new Vector2(world.X, world.Y));
        onClickMapFunc?.Call(pos.X, pos.Y, pos.Z, world.X, world.Y, world.Z);
    }

    static readonly Plane MapPlane = new(Vector3.Forward, 0f);

    /// <summary>Where the camera's ray through the screen point meets the map plane z = 0; the camera's own point when it never does.</summary>
    internal static Vector3 MapPoint(Camera camera, Vector2 screen)
    {
        if (camera.ScreenPointToPlane(screen, MapPlane, out var world))
            return new Vector3(world.X, world.Y, 0f);
        var p = camera.Transform.Position;
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>
    /// A missing component and a null list both come out as the shared empty array, so scripts
    /// receive a list in each case.
    /// </summary>
    static int[] Ints(EventData? data) => data?.intParams ?? NoInts;

    static string[] Strings(EventData? data) => data?.strParams ?? NoStrings;
}
