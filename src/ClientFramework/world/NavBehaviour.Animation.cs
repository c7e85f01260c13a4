using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class NavBehaviour
{
    [LuaMember]
    public void PlayAnim(string? anim)
    {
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
        float since = Time.GameTime - mLastPlayRandomAnimTime;
        if (ani!.IsPlayingClip("stand"))
        {
            if (since >= mOnPlayRandomAnimTimeAtLeast && Random.Range(1, mOnPlayRandomAnimRate) == 1)
                PlayRandomAnim();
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
            if (s.Enabled && s.Length < since)
            {
                ani.Play("stand");
                return;
            }
        }
    }

    [LuaMember]
    public void PlayRandomAnim()
    {
        if (!ani)
            return;
        _idleNames.Clear();
        if (m_RandomAnimNameArray.Count > 0)
            _idleNames.AddRange(m_RandomAnimNameArray);
        else
        {
            foreach (var s in ani!.States)
            {
                if (s.Name != "run" && s.Name != "stand")
                    _idleNames.Add(s.Name);
            }
        }
        if (_idleNames.Count == 0)
            return;
        mLastPlayRandomAnimTime = Time.GameTime;
        ani!.Play(_idleNames[Random.Range(0, _idleNames.Count)]);
    }

    [LuaMember]
    public void ClearRandomAnimName() => m_RandomAnimNameArray.Clear();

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
