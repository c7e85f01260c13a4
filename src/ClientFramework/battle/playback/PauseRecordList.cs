namespace ClientFramework;

/// <summary>The fight-time records of a subtree's components of one kind, played, stepped and halted together.</summary>
public abstract class PauseRecordList<TComponent, TRecord> : SubtreeRecords<TComponent, TRecord>
    where TComponent : class where TRecord : IPauseRecord
{
    public void Play(float skipTime = 0f)
    {
        foreach (var d in Records()) d.Play(skipTime);
    }

    public void Pause() => PauseRecords.Pause(datas);

    public void Continue() => PauseRecords.Continue(datas);

    protected override void OnUpdate()
    {
        if (datas == null || FightGameObjectManager.FightPaused) return;
        foreach (var d in datas) d.Update();
    }

    protected override void OnDisable() => Pause();
}
