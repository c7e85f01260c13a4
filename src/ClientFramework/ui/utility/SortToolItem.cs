namespace ClientFramework;

/// <summary>A key with up to five sort conditions; only conditions above 0 are kept.</summary>
public class SortToolItem
{
    public string m_Key;
    public int[] m_Condition = new int[5];

    public SortToolItem(string key, int condition1, int condition2, int condition3, int condition4, int condition5)
    {
        m_Key = key;
        int[] c = { condition1, condition2, condition3, condition4, condition5 };
        for (int i = 0; i < 5; i++)
        {
            if (c[i] > 0)
                m_Condition[i] = c[i];
        }
    }
}
