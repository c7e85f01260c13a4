using System.Globalization;
using System.Text;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Counts how often scripts use each translation id; a debug button writes the counts to a report file.</summary>
[LuaExposed]
public class LocalizationTool : Component
{
    public const int MaxTrackedId = 29999;
    public const string ReportFolder = "Editor/LocalizationTool/";

    [LuaMember("TranslateIDUse")]
    public static Dictionary<int, int> TranslateIDUse { get; set; } = new();

    /// <summary>The clock of the report's file name; tests pin it.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    [LuaMember]
    public static void Use(int id)
    {
        if (id > MaxTrackedId)
            return;
        var map = TranslateIDUse ??= new Dictionary<int, int>();
        map[id] = map.TryGetValue(id, out int n) ? n + 1 : 1;
    }

    protected override void OnGui() => OnGUI();

    [LuaMember]
    public void OnGUI()
    {
        if (Gui.Button(new Rect(100, 100, 100, 100), "记录翻译表使用"))
            WriteReport();
    }

    /// <summary>Writes the report under the writable data folder's "Editor/LocalizationTool/" (created when missing).</summary>
    public static string? WriteReport()
    {
        var dir = Path.Combine(Util.DataPath, ReportFolder);
        var path = Path.Combine(dir, "运行Use" + Now().ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + ".txt");
        try
        {
            Directory.CreateDirectory(dir);
            if (File.Exists(path))
                File.Delete(path);
            var sb = new StringBuilder();
            foreach (var (id, count) in TranslateIDUse ?? new Dictionary<int, int>())
                sb.Append("ID:").Append(id.ToString(CultureInfo.InvariantCulture)).Append(",  使用次数:").Append(count.ToString(CultureInfo.InvariantCulture)).Append(Environment.NewLine);
            File.WriteAllText(path, sb.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalizationTool: the report could not be written: " + e.Message);
            return null;
        }
    }
}
