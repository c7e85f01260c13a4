using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>One record of the local file list: the server fields plus where the file lies and its slot.</summary>
public class LocalResourceData : ResourceData
{
    /// <summary>True when the file lies in the writable data folder; false when it is read from the package.</summary>
    public bool IsOutside;
    /// <summary>The record's slot number in the local list.</summary>
    public int LineIndex;

    public override string Parse2String() =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}|{4}", FileName, MD5, Length, IsOutside ? 1 : 0, LineIndex).TrimEnd();

    public static new LocalResourceData? GetFromString(string text)
    {
        var fields = text.Split('|');
        if (fields.Length < 5)
        {
            Log.Error("LocalResourceData.GetFromString 失败:" + text);
            return null;
        }
        try
        {
            var data = new LocalResourceData
            {
                FileName = fields[0].Trim(),
                MD5 = fields[1].Trim(),
                Length = long.Parse(fields[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
                IsOutside = int.TryParse(fields[3].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var flag) && flag == 1,
                LineIndex = int.Parse(fields[4].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
            };
            // A negative slot would be written before the list's first record.
            if (data.LineIndex < 0) throw new FormatException("negative slot " + data.LineIndex);
            return data;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "LocalResourceData.GetFromString 异常：{0}", e.Message));
            return null;
        }
    }
}
