using System.Collections;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A map actor that appears at a random walkable point near its target and runs at it.</summary>
[LuaExposed]
public class MapMonster : MapBehavior
{
    /// <summary>Tries drawn without a valid point before the spawn says so in the log (once).</summary>
    internal const int TriesBeforeWarning = 100;

    [LuaMember] public Transform? target;

    [LuaMember]
    public void SetRandomBorn(Transform? target)
    {
        this.target = target;
        roleType = RoleType.Monster;
        StartTask(Spawn());
    }

    IEnumerator Spawn()
    {
        int tries = 0;
        while (true)
        {
            yield return null;
            if (!target)
                yield break;
            var agent = navAgent ? navAgent!.agent : null;
            // Without a map to draw on no point can ever be valid: retrying would spin for the life of the monster.
            if (!agent || agent!.Area == null)
            {
                Log.Warning("MapMonster on '" + Name + "': no walkable map to spawn on; the spawn ended");
                yield break;
            }
            var t = target!.Position;
            float dx = Offset(), dy = Offset();
            var candidate = new Vector2(t.X + dx, t.Y + dy);
            if (agent.PointIsValid(candidate))
            {
                Transform.Position = new Vector3(candidate.X, candidate.Y, 0f);
                if (target)
                    SetDestination(new Vector2(target.Position.X, target.Position.Y));
                yield break;
            }
            if (++tries == TriesBeforeWarning)
                Log.Warning("MapMonster on '" + Name + "': no walkable point drawn near the target in " + TriesBeforeWarning + " tries; still trying");
        }
    }

    static float Offset()
    {
        // Magnitude first, then the sign, in this order for each axis; the range end is never drawn.
        float magnitude = Random.Range(10f, 20f);
        if (magnitude >= 20f)
            magnitude = 10f;
        int sign = Random.Range(-1, 1);
        return sign == -1 ? -magnitude : magnitude;
    }

    [LuaMember]
    public bool PointIsValid(Vector2 point) => navAgent && navAgent!.agent && navAgent.agent!.PointIsValid(point);

    [LuaMember]
    public void SetCallBack(bool isNeedCallBack, LuaFunction? onDestinationReached, LuaFunction? onAttackEnd)
    {
        if (navAgent)
            navAgent!.SetCallBack(isNeedCallBack, null, onDestinationReached, null, null);
        this.onAttackEnd = onAttackEnd;
    }
}
