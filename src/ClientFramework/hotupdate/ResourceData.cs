using System.Globalization;
using Engine;
using Engine.Assets;

namespace ClientFramework;

/// <summary>One entry of the content servers' file list: "name|md5|length".</summary>
public class ResourceData
{
    public string FileName = "";
    public string MD5 = "";
    public long Length;

    public virtual string Parse2String() =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", FileName, MD5, Length).TrimEnd();

    /// <summary>One line of the server list; none (logged) for a line with fewer than three fields or a bad length.</summary>
    public static ResourceData? GetFromString(string line)
    {
        var fields = line.Split('|');
        if (fields.Length < 3)
        {
            Log.Error("ResourceData.GetFromString 失败：" + line);
            return null;
        }
        try
        {
            return new ResourceData
            {
                FileName = fields[0].Trim(),
                MD5 = fields[1].Trim(),
                Length = long.Parse(fields[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ResourceData.GetFromString 异常：{0}", e.Message));
            return null;
        }
    }

    /// <summary>
    /// The whole server list by name, in line order; none for an empty text. A repeated name keeps its first entry
    /// and a name that would leave the data folder is refused, each with a log line.
    /// </summary>
    public static Dictionary<string, ResourceData>? GetResourceDataByFile(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var map = new Dictionary<string, ResourceData>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Trim().Length == 0) continue;
            var data = GetFromString(line);
            if (data == null) continue;
            var why = ContentNames.Why(data.FileName);
            if (why != null)
            {
                Log.Error($"files list: name \"{data.FileName}\" refused ({why})");
                continue;
            }
            if (!map.TryAdd(data.FileName, data))
                Log.Error("ResourceData.GetResourceDataByFile: 文件名重复:" + data.FileName);
        }
        return map;
    }
}
