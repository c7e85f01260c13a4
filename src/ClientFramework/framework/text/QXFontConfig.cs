namespace ClientFramework;

/// <summary>
/// The authoring table of named text styles. Each style's id is its index; every change renumbers.
/// Nothing reads it at run time.
/// </summary>
public class QXFontConfig
{
    public string Name = "字体配置表";
    public List<QXFontStyle> m_Configs = new();

    public List<QXFontStyle> Configs
    {
        get => m_Configs;
        set => m_Configs = value ?? new List<QXFontStyle>();
    }

    public QXFontStyle this[int id] => m_Configs[id];

    /// <summary>Appends the style, or a new default one whose id is the current count.</summary>
    public void AddFontStyle(QXFontStyle? style = null)
    {
        m_Configs.Add(style ?? new QXFontStyle(m_Configs.Count));
        RefreshConfigs();
    }

    public void InsertFontStyle(int id)
    {
        if (id < 0 || id > m_Configs.Count)
        {
            Engine.Log.Error("QXFontConfig: no place " + id + " to insert a style (" + m_Configs.Count + " styles)");
            return;
        }
        m_Configs.Insert(id, new QXFontStyle(id));
        RefreshConfigs();
    }

    public void RemoveFontStyle(int id)
    {
        if (id < 0 || id >= m_Configs.Count)
        {
            Engine.Log.Error("QXFontConfig: no style " + id + " to remove (" + m_Configs.Count + " styles)");
            return;
        }
        m_Configs.RemoveAt(id);
        RefreshConfigs();
    }

    public void RefreshConfigs()
    {
        for (int i = 0; i < m_Configs.Count; i++)
            m_Configs[i].m_ID = i;
    }
}
