/*
 * Chooses the clips a role plays: scripts and the movement methods name one through PlayAnim, and
 * the main role also breaks up its standing with random idle clips. RandomIdleCheck decides when
 * an idle starts or ends, and PlayRandomIdle picks it. Both share the time of the last random
 * idle, which serves as the pause between idles and as the running clip's age.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

public partial class NavBehaviour
{
    [LuaMember]
    public void PlayAnim(string? anim)
    {
        // A clip that is already playing is left alone, so repeated calls do not restart it.
        if (!ani || anim == null || GetAnimPlayingName() == anim)
            return;
        ani!.Play(anim);
    }

    [LuaMember]
    public string GetAnimPlayingName()
    {
        if (!ani)
            return "";
        foreach (var s in ani!.States)
        {
            if (s.Enabled)
                return s.Name;
        }
        return "";
    }

    [LuaMember]
    public void CheckAnimRandomPerUpd()
    {
        if (!IsMainRole() || !ani)
            return;
        RandomIdleCheck(ani!, ref mLastPlayRandomAnimTime, mOnPlayRandomAnimTimeAtLeast, mOnPlayRandomAnimRate, m_RandomAnimNameArray, _idleNames);
    }

    [LuaMember]
    public void PlayRandomAnim()
    {
        if (ani)
            PlayRandomIdle(ani!, ref mLastPlayRandomAnimTime, m_RandomAnimNameArray, _idleNames);
    }

    /// <summary>While standing, now and then an idle clip; a finished or overlong idle clip goes back to "stand".</summary>
    internal static void RandomIdleCheck(ClipPlayer ani, ref float lastTime, float atLeast, int rate, List<string> names, List<string> scratch)
    {
        float since = Time.GameTime - lastTime;
        if (ani.IsPlayingClip("stand"))
        {
            // Tested once per call, so the wait depends on the frame rate: with a rate of 200 the
            // draw is from 1 to 199, a chance of 1 in 199 per update after the minimum pause.
            if (since >= atLeast && Random.Range(1, rate) == 1)
                PlayRandomIdle(ani, ref lastTime, names, scratch);
            return;
        }
        if (ani.IsPlayingClip("run"))
            return;
        if (!ani.IsPlaying)
        {
            ani.Play("stand");
            return;
        }
        foreach (var s in ani.States)
        {
            // Catches a clip that keeps running past its length: one of 2 seconds, started 2.1
            // seconds ago, gives way to "stand".
            if (s.Enabled && s.Length < since)
            {
                ani.Play("stand");
                return;
            }
        }
    }

    /// <summary>One of the named idle clips, or of every clip but "run" and "stand" when none are named.</summary>
    internal static void PlayRandomIdle(ClipPlayer ani, ref float lastTime, List<string> names, List<string> scratch)
    {
        scratch.Clear();
        if (names.Count > 0)
            scratch.AddRange(names);
        else
        {
            foreach (var s in ani.States)
            {
                if (s.Name != "run" && s.Name != "stand")
                    scratch.Add(s.Name);
            }
        }
        if (scratch.Count == 0)
            return;
        // Stamped only when a clip is really chosen; an empty choice leaves the pause running.
        lastTime = Time.GameTime;
        ani.Play(scratch[Random.Range(0, scratch.Count)]);
    }

    [LuaMember]
    public void ClearRandomAnimName() => m_RandomAnimNameArray.Clear();

    /// <summary>
    /// Appends to the list, so replacing the names takes ClearRandomAnimName first; a name added
    /// twice is drawn twice as often.
    /// </summary>
    [LuaMember]
    public void AddRandomAnimName(string[]? aniNameArray)
    {
        if (aniNameArray == null)
            return;
        foreach (var n in aniNameArray)
        {
            if (n != null)
                m_RandomAnimNameArray.Add(n);
        }
    }

    [LuaMember]
    public void SetRandomAniAtLeastTime(int playRandomAnimRate, float atLeastTime)
    {
        mOnPlayRandomAnimRate = playRandomAnimRate;
        mOnPlayRandomAnimTimeAtLeast = atLeastTime;
    }

    [LuaMember]
    public void SetAutoPlayRandomAnim(bool auto) => mIsAutoPlayRandomAni = auto;
}
