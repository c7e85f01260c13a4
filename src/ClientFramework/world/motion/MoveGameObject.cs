using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A timed straight move of the local position, plus class-wide groups whose members can be re-stacked by
/// their x. A move holds the object at its end until stopped or switched off.
/// </summary>
[LuaExposed]
public class MoveGameObject : Component
{
    /// <summary>Group id -> members; destroyed members are dropped whenever a group is walked. A map of lists
    /// cannot cross to Lua, so scripts work on groups through <see cref="SetGroup"/> and <see cref="MoveHierachy"/>.</summary>
    public static Dictionary<int, List<MoveGameObject>> Group = new();

    [LuaMember] public Vector3 start;
    [LuaMember] public Vector3 end;
    [LuaMember] public float time;
    [LuaMember] public float startTime;
    [LuaMember] public bool moving;
    [LuaMember] public int groupID;

    protected override void OnCreate()
    {
        if (groupID > 0)
        {
            SetGroup(groupID);
        }
    }

    [LuaMember]
    public void StartMove(Vector3 sPos, Vector3 ePos, float length)
    {
        start = sPos;
        end = ePos;
        time = length;
        startTime = Time.GameTime;
        moving = true;
    }

    [LuaMember]
    public void Stop() => moving = false;

    /// <summary>Joins the group once; a second call for the same group changes nothing.</summary>
    [LuaMember]
    public void SetGroup(int gID)
    {
        groupID = gID;
        if (!Group.TryGetValue(gID, out var list))
        {
            list = new List<MoveGameObject>();
            Group[gID] = list;
        }
        Prune(list);
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    /// <summary>Sorts the group by local x (equal x keep their order) and stacks it so the largest x is drawn last.</summary>
    [LuaMember]
    public static void MoveHierachy(int gID)
    {
        if (!Group.TryGetValue(gID, out var list))
        {
            return;
        }
        Prune(list);
        for (int i = 0; i < list.Count; i++)
        {
            for (int j = i + 1; j < list.Count; j++)
            {
                if (list[i].Transform.LocalPosition.X > list[j].Transform.LocalPosition.X)
                {
                    (list[i], list[j]) = (list[j], list[i]);
                }
            }
        }
        foreach (var member in list)
        {
            member.Transform.MoveToLastSibling();
        }
    }

    private static void Prune(List<MoveGameObject> list) => list.RemoveAll(m => m == null);

    protected override void OnUpdate()
    {
        if (!moving)
        {
            return;
        }
        var t = Transform;
        if ((end - start).SqrMagnitude < 1e-10f)
        {
            t.LocalPosition = end;
            return;
        }
        if (time <= 0f)
        {
            t.LocalPosition = end;
            return;
        }
        float step = Vector3.Distance(start, end) / time * Time.DeltaTime;
        t.LocalPosition = Vector3.MoveTowards(t.LocalPosition, end, step);
    }

    protected override void OnDisable() => moving = false;

    protected override void OnDestroy()
    {
        if (Group.TryGetValue(groupID, out var list))
        {
            list.Remove(this);
        }
    }

    /// <summary>Back to the state of a new run (tests).</summary>
    internal static void ResetGroups() => Group = new Dictionary<int, List<MoveGameObject>>();
}
