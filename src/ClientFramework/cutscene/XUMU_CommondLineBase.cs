namespace ClientFramework;

/// <summary>One cut-scene command: set up from a split line, then, when it lasts, advanced once per frame.</summary>
public class XUMU_CommondLineBase
{
    public bool m_isEnd;

    public virtual emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values) => emXUMU_Cmd_InitResule.NoAdd;

    public virtual void Excute(XUMU_AniEvent eventObject) { }

    public virtual bool IsEnd() => m_isEnd;

    public virtual XUMU_CommondLineBase? GetClone() => null;

    public void SetEnd(bool e) => m_isEnd = e;
}
