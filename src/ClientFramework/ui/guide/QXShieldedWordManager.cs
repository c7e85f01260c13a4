using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Masks blocked words in texts with asterisks. The scripts hand in the word list; a word found inside a
/// longer found word is masked only after the longer one, where it still stands on its own.
/// </summary>
[LuaExposed]
public class QXShieldedWordManager
{
    static QXShieldedWordManager? s_instance;

    // Every map keeps insertion order: the load order decides between overlapping words.
    readonly OrderedDictionary<string, int> m_ShieldedWordDictionary = new(StringComparer.Ordinal);
    readonly string?[] m_strShieldWordArray = { null, "*", "**", "***" };
    readonly OrderedDictionary<string, int> m_CurShieldedWordDic = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, int> m_DuplicateShieldedWordDic = new(StringComparer.Ordinal);

    public static QXShieldedWordManager Instance => GetInstance();

    [LuaMember]
    public static QXShieldedWordManager GetInstance() => s_instance ??= new QXShieldedWordManager();

    [LuaMember]
    public void LoadShieldedWord(string[]? totalWord)
    {
        if (totalWord == null)
            return;
        foreach (var word in totalWord)
        {
            if (word != null)
                m_ShieldedWordDictionary.TryAdd(word, word.Length);
        }
    }

    [LuaMember]
    public bool HasLoad() => m_ShieldedWordDictionary.Count > 0;

    [LuaMember]
    public string? CheckShieldedWord(string? str)
    {
        if (string.IsNullOrEmpty(str))
            return str;
        m_CurShieldedWordDic.Clear();
        foreach (var (word, length) in m_ShieldedWordDictionary)
        {
            if (word.Length > 0 && str.Contains(word, StringComparison.Ordinal))
                m_CurShieldedWordDic.Add(word, length);
        }
        RemoveDuplicateWords();
        foreach (var (word, length) in m_CurShieldedWordDic)
            str = str.Replace(word, GetShieldedWord(length), StringComparison.Ordinal);
        foreach (var (word, length) in m_DuplicateShieldedWordDic)
            str = str.Replace(word, GetShieldedWord(length), StringComparison.Ordinal);
        return str;
    }

    void RemoveDuplicateWords()
    {
        m_DuplicateShieldedWordDic.Clear();
        foreach (var a in m_CurShieldedWordDic.Keys)
        {
            foreach (var (b, length) in m_CurShieldedWordDic)
            {
                if (!ReferenceEquals(a, b) && a != b && a.Contains(b, StringComparison.Ordinal))
                    m_DuplicateShieldedWordDic.TryAdd(b, length);
            }
        }
        foreach (var word in m_DuplicateShieldedWordDic.Keys)
            m_CurShieldedWordDic.Remove(word);
    }

    string GetShieldedWord(int nLength) => m_strShieldWordArray[Math.Clamp(nLength, 0, 3)] ?? "";

    /// <summary>Forgets the loaded words; tests start from a fresh process state with it.</summary>
    public static void ResetForTests() => s_instance = null;
}
