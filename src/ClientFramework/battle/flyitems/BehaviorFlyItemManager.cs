/*
 * Takes effects that are already spawned, gives them a motion component through Attach, which also
 * places and mirrors them, and starts the flight with the motion's own Create. The motions then
 * step themselves; the manager only starts, steers and ends them. Speed items are kept apart by
 * uuid, because scripts steer and end them by that number, while the other motions go through
 * Register into one list. Release ends what still flies in both groups and empties the registries.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The battle scene's projectile registry: attaches a motion to a spawned effect, starts its flight and keeps the
/// motions for the clean-up. A pooled effect keeps its motion components, so each is registered once, and the
/// clean-up releases only effects whose flight is still under way.
/// </summary>
[LuaExposed]
public class BehaviorFlyItemManager : Component
{
    public static BehaviorFlyItemManager? mInstance;
    [LuaMember] public List<BaseFlyItem> m_TotalFlyItem = new();
    [LuaMember] public Dictionary<int, SpeedFlyItem> m_TotalSpeedFlyItem = new();
    /// <summary>
    /// Holds the same items as m_TotalFlyItem to make the duplicate test a lookup. The two must be
    /// filled and cleared together: an item left only here would not get back into the list.
    /// </summary>
    private readonly HashSet<BaseFlyItem> mRegistered = new();

    /// <summary>
    /// Gives a plain null when the stored instance tests false, so callers can rely on ?. as
    /// SpeedFlyItem does.
    /// </summary>
    [LuaMember] public static BehaviorFlyItemManager? GetInstance() => mInstance ? mInstance : null;

    protected override void OnCreate() => mInstance = this;

    protected override void OnDestroy()
    {
        // A manager created later has already replaced the instance, and the old one's destruction
        // must not clear it.
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    [LuaMember]
    public void CreateLineFlyItem(SceneObject? obj, string name, int id, float x, float y, float z, SceneObject? target, float duration,
        int orientation, int isDirection) =>
        Homing<LineFlyItem>(obj, new Vector3(x, y, z), orientation)?.Create(id, target, duration, name, orientation, isDirection);

    [LuaMember]
    public void CreateChainFlyItem(SceneObject? obj, string name, int id, float x, float y, float z, SceneObject? target, float duration,
        int orientation, int isDirection) =>
        Homing<ChainFlyItem>(obj, new Vector3(x, y, z), orientation)?.Create(id, target, duration, name, orientation, isDirection);

    [LuaMember]
    public void CreateParabolaFlyItem(SceneObject? obj, string name, int id, float x, float y, float z, SceneObject? target, float duration,
        int orientation, int isDirection) =>
        Homing<ParabolaFlyItem>(obj, new Vector3(x, y, z), orientation)?.Create(id, target, duration, name, orientation, isDirection);

    [LuaMember]
    public void CreateCrossFlyItem(SceneObject? obj, int id, float x, float y, float z, float speed, float dist, int orientation, int isDirection)
    {
        if (!obj) return;
        var item = Attach<CrossFlyItem>(obj!, new Vector3(x, y, z), orientation);
        // Activation comes before Create because hiding or showing belongs to the previous use;
        // Create then marks the flight as begun.
        obj!.SetActive(true);
        item.Create(id, speed, dist, orientation, isDirection);
        Register(item);
    }

    [LuaMember]
    public void CreateTrailFlyItem(SceneObject? obj, SceneObject? target, string name, int id, float x, float y, float z, float duration, float hit,
        float time, int orientation, int isDirection)
    {
        if (!obj) return;
        var item = Attach<TrailFlyItem>(obj!, new Vector3(x, y, z), orientation);
        item.Create(id, target, duration, hit, time, name, orientation, isDirection);
        Register(item);
    }

    /// <summary>A uuid already in use hands the old item's effect back first, unless it is the same object.</summary>
    [LuaMember]
    public void CreateSpeedFlyItem(int uuid, SceneObject? obj, string name, int id, float startX, float startY, float startZ, float targetX,
        float targetY, float targetZ, int orientation, int isDirection)
    {
        if (!obj) return;
        // On the same object Attach finds the same component again, so ending the old flight would
        // release the very effect about to fly.
        if (m_TotalSpeedFlyItem.TryGetValue(uuid, out var old) && old && old.SceneObject != obj) old.End();
        var item = Attach<SpeedFlyItem>(obj!, new Vector3(startX, startY, startZ), orientation);
        // SpeedFlyItem.Create does not take these two values, so they are set here.
        item.mIsDirection = isDirection;
        item.mOrientation = orientation;
        item.Create(id, uuid, new Vector3(targetX, targetY, targetZ));
        m_TotalSpeedFlyItem[uuid] = item;
    }

    [LuaMember]
    public void FlySpeedFlyItem(int uuid, float targetX, float targetY, float targetZ, float flyTime, bool disapper)
    {
        // Steering an unknown or already removed uuid does nothing.
        if (m_TotalSpeedFlyItem.TryGetValue(uuid, out var item) && item) item.NextPos(new Vector3(targetX, targetY, targetZ), flyTime, disapper);
    }

    [LuaMember]
    public void DisapperSpeedFlyItem(int uuid)
    {
        // The entry leaves the dictionary before the flight ends, so a repeated call for this uuid
        // finds nothing. SpeedFlyItem also comes here by itself once its flight time is up and it
        // was told to disappear.
        if (!m_TotalSpeedFlyItem.Remove(uuid, out var item) || !item) return;
        item.End();
    }

    /// <summary>Mirrors an effect with children along z for a role facing the other way.</summary>
    [LuaMember]
    public void SetChildOrientation(SceneObject? obj, int orientation)
    {
        if (!obj || obj!.Transform.ChildCount == 0) return;
        // The factor applies to the current scale: with orientation -1 a z of 2 becomes -2, and a
        // second such call makes it 2 again.
        var s = obj.Transform.LocalScale;
        obj.Transform.LocalScale = new Vector3(s.X, s.Y, s.Z * orientation);
    }

    /// <summary>The battle clean-up: every flight still under way hands its effect back.</summary>
    [LuaMember]
    public void Release()
    {
        foreach (var item in m_TotalFlyItem)
        {
            // End returns at once for a flight that is already over, so an effect the pool may
            // have given to another user is not released here.
            if (item) item.End();
        }
        m_TotalFlyItem.Clear();
        mRegistered.Clear();
        foreach (var item in m_TotalSpeedFlyItem.Values)
        {
            // End is called directly because DisapperSpeedFlyItem would remove entries from the
            // dictionary being enumerated.
            if (item) item.End();
        }
        m_TotalSpeedFlyItem.Clear();
    }

    /// <summary>Line, chain and parabola share one effect: the motion asked for is switched on and the other two off.</summary>
    private T? Homing<T>(SceneObject? obj, Vector3 start, int orientation) where T : BaseFlyItem, new()
    {
        if (!obj) return null;
        var item = Attach<T>(obj!, start, orientation);
        // An earlier flight of this effect with another homing motion may have switched this
        // component off.
        item.Enabled = true;
        Switch<LineFlyItem>(obj!, item);
        Switch<ChainFlyItem>(obj!, item);
        Switch<ParabolaFlyItem>(obj!, item);
        obj!.SetActive(true);
        Register(item);
        return item;
    }

    /// <summary>
    /// Stops the T motion on the object unless it is the one to keep. The flag is set directly
    /// instead of calling End, which would hand back the effect that the kept motion is about to
    /// fly.
    /// </summary>
    private static void Switch<T>(SceneObject obj, BaseFlyItem keep) where T : BaseFlyItem
    {
        var other = obj.GetComponent<T>();
        if (other && !ReferenceEquals(other, keep))
        {
            other!.mEnded = true;
            other.Enabled = false;
        }
    }

    /// <summary>
    /// Reuses the motion left on a pooled effect or adds one. The start position must be set before
    /// the motion's Create, which measures distance or direction from it.
    /// </summary>
    private T Attach<T>(SceneObject obj, Vector3 start, int orientation) where T : BaseFlyItem, new()
    {
        var item = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        obj.Transform.Position = start;
        SetChildOrientation(obj, orientation);
        return item;
    }

    private void Register(BaseFlyItem item)
    {
        // Add returns false for a motion flown before, so a reused effect keeps a single list
        // entry.
        if (mRegistered.Add(item)) m_TotalFlyItem.Add(item);
    }
}
