using Engine;
using Engine.Animation;

namespace ClientFramework;

/// <summary>Every animator of an effect's subtree on the fight clock; the list is built at the first play.</summary>
public class PauseAnimators : Component
{
    public List<PauseAnimatorData>? datas;

    public void Play(float skipTime = 0f)
    {
        if (datas == null)
        {
            datas = new List<PauseAnimatorData>();
            foreach (var a in GetComponentsInChildren<StateAnimator>(true)) datas.Add(new PauseAnimatorData(a));
        }
        foreach (var d in datas) d.Play(skipTime);
    }

    public void Pause() => PauseRecords.SetPlaying(datas, false);

    public void Continue() => PauseRecords.SetPlaying(datas, true);

    protected override void OnUpdate()
    {
        if (datas == null || FightGameObjectManager.FightPaused) return;
        foreach (var d in datas) d.Update();
    }

    protected override void OnDisable() => Pause();
}
