using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace ClientFramework;

/// <summary>
/// The launcher's own text tables: per language, texts addressed by integer ids, and the table
/// linking language ids to abbreviations and names. Lookups never throw: a text that does not
/// format or unescape is shown raw and logged once per language and id.
/// </summary>
public class QXTranslator
{
    public const char SPLIT_CHAR = '|';
    public const int FallbackLanguage = 1;

    public int ID;
    public string Content = "";
    public int FontSize;

    static readonly Dictionary<int, Dictionary<int, QXTranslator>> _translates = new();
    static readonly Dictionary<int, string> AllContent = new();
    static Dictionary<string, QXTranslatorData> mLanguageAddre = new();
    // (language, id) pairs already reported, so a per-frame title doesn't flood the log.
    static readonly HashSet<(int, int)> reported = new();

    /// <summary>
    /// Parses a language text file into that language's table, replacing what it had. Duplicate ids: the last wins.
    /// A text with no valid line (an error page served as the file) leaves the current table in place and gives false.
    /// </summary>
    public static bool LoadTranslates(int language, string content)
    {
        content ??= "";
        var table = new Dictionary<int, QXTranslator>();
        foreach (string line in content.Split('\n'))
        {
            if (line.Length == 0)
                continue;
            int first = line.IndexOf(SPLIT_CHAR);
            int last = line.LastIndexOf(SPLIT_CHAR);
            if (first < 0 || first == last)
            {
                Log.Error(string.Format("翻译文本格式错误:{0}", line));
                continue;
            }
            if (!int.TryParse(line.AsSpan(0, first).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                Log.Error(string.Format("翻译文本ID错误:{0}", line));
                continue;
            }
            string text = line.Substring(first + 1, last - first - 1);
            if (!int.TryParse(line.AsSpan(last + 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int fontSize))
            {
                Log.Error(string.Format("翻译文本FontSize错误:{0}", line));
                continue;
            }
            table[id] = new QXTranslator { ID = id, Content = text, FontSize = fontSize };
        }
        if (table.Count == 0)
        {
            Log.Error("翻译文本无有效内容, language:" + language.ToString(CultureInfo.InvariantCulture) + ", the current texts are kept");
            return false;
        }
        AllContent[language] = content;
        _translates[language] = table;
        reported.RemoveWhere(key => key.Item1 == language);
        return true;
    }

    /// <summary>Parses the language-address file: '|'-separated groups of id, abbreviation and name.</summary>
    public static Dictionary<string, QXTranslatorData> LoadLanguageAddre(string content)
    {
        mLanguageAddre = new Dictionary<string, QXTranslatorData>();
        string[] items = (content ?? "").Trim().Split(SPLIT_CHAR);
        int i = 0;
        while (i + 2 < items.Length)
        {
            string id = items[i], abbr = items[i + 1], name = items[i + 2];
            if (id.Length == 0 || abbr.Length == 0 || name.Length == 0)
            {
                i += 1;
                continue;
            }
            if (int.TryParse(id.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int language))
                mLanguageAddre[abbr] = new QXTranslatorData { ID = language, Abbr = abbr, Name = name };
            i += 3;
        }
        return mLanguageAddre;
    }

    public static string GetTranslateContent(int id, params object?[]? args) => GetLanguageContent(AppConst.Language, id, args);

    public static string GetLanguageContent(int language, int id, params object?[]? args)
    {
        if (!_translates.TryGetValue(language, out var table))
        {
            language = FallbackLanguage;
            if (!_translates.TryGetValue(language, out table))
                return "无此ID:" + id.ToString(CultureInfo.InvariantCulture);
        }
        if (!table.TryGetValue(id, out var record))
        {
            if (AllContent.TryGetValue(language, out string? source) && reported.Add((language, id)))
                Log.Error("获取翻译失败，id:" + id.ToString(CultureInfo.InvariantCulture) + ",AllContent:" + source);
            return "无此ID:" + id.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            string text = record.Content;
            if (args != null)
                text = string.Format(CultureInfo.InvariantCulture, text, args);
            if (record.FontSize != 0)
                text = string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", record.FontSize, text);
            return Regex.Unescape(text);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            if (reported.Add((language, id)))
                Log.Error($"Launcher text {id} of language {language} can't be formatted or unescaped, shown raw: {e.Message}");
            return record.Content;
        }
    }

    public static int GetLanguageByAddre(string abbr)
    {
        if (abbr != null && mLanguageAddre.TryGetValue(abbr.Trim(), out var data))
            return data.ID;
        return FallbackLanguage;
    }

    public static string GetLanguageAbbr(int language)
    {
        foreach (var data in mLanguageAddre.Values)
            if (data.ID == language)
                return data.Abbr;
        return "";
    }

    public static List<string> GetAllLanguageAbbr() => new(mLanguageAddre.Keys);

    /// <summary>The language-address table last loaded.</summary>
    public static IReadOnlyDictionary<string, QXTranslatorData> LanguageAddre => mLanguageAddre;

    /// <summary>Whether a text table is loaded for the language.</summary>
    public static bool HasLanguage(int language) => _translates.ContainsKey(language);

    /// <summary>Forgets every table (tests and restarts).</summary>
    internal static void Clear()
    {
        _translates.Clear();
        AllContent.Clear();
        mLanguageAddre = new Dictionary<string, QXTranslatorData>();
        reported.Clear();
    }
}
