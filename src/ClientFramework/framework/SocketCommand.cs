using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// "DispatchMessage": hands one socket event to the scripts. A server message names the Lua function
/// that takes it ("Module.Function"); the name must be two identifiers and must not reach into Lua's
/// own libraries, since the peer is not authenticated. Link events go to Network.OnSocket.
/// </summary>
public class SocketCommand : ControllerCommand
{
    /// <summary>Calls of each server-named function, by "Module.Function".</summary>
    public static readonly Dictionary<string, SocketCallRecord> TOTAL_TIME = new(StringComparer.Ordinal);

    // Malformed names are dropped; only the first of a run and then one line a second reach the log.
    private static readonly RateLimitedLog Dropped = new();

    internal static void ResetForTests() => Dropped.Reset();

    // Lua's standard tables: no game module bears these names.
    private static readonly HashSet<string> Refused = new(StringComparer.Ordinal)
    {
        "_G", "os", "io", "debug", "package", "coroutine", "string", "table", "math", "utf8",
    };

    public override void Execute(IMessage message)
    {
        var start = Stopwatch.GetTimestamp();
        var startDate = DateTime.Now;
        if (message.Body is not KeyValuePair<int, ByteBuffer> body)
        {
            return;
        }
        var buffer = body.Value;
        try
        {
            switch (body.Key)
            {
                case Protocal.ProtobuffMessage:
                    ServerMessage(buffer, start, startDate);
                    break;
                case Protocal.JsonMessage:
                    TextMessage(buffer);
                    break;
                default:
                    Util.CallMethod("Network", "OnSocket", body.Key, buffer);
                    break;
            }
        }
        catch (LuaScriptException)
        {
            // The Lua host has logged the script error with its traceback.
        }
        catch (Exception e)
        {
            Log.Exception(e, "socket event " + body.Key);
        }
    }

    private static void ServerMessage(ByteBuffer? buffer, long start, DateTime startDate)
    {
        if (!ReadName(buffer, out var text))
        {
            return;
        }
        var parts = text.Split('.');
        if (!Allowed(parts, text))
        {
            return;
        }
        try
        {
            Util.CallMethod(parts[0], parts[1], buffer);
        }
        finally
        {
            string name = parts[0] + "." + parts[1];
            if (!TOTAL_TIME.TryGetValue(name, out var record))
            {
                record = new SocketCallRecord();
                TOTAL_TIME[name] = record;
            }
            record.Add(new SocketData { Time = Stopwatch.GetElapsedTime(start).TotalMilliseconds, mDateTime = startDate });
        }
    }

    private static void TextMessage(ByteBuffer? buffer)
    {
        if (!ReadName(buffer, out var text))
        {
            return;
        }
        var pieces = text.Split('@');
        if (pieces.Length < 2)
        {
            return;
        }
        var parts = pieces[0].Split('.');
        if (!Allowed(parts, pieces[0]))
        {
            return;
        }
        Util.CallMethod(parts[0], parts[1], pieces[1]);
    }

    private static bool ReadName(ByteBuffer? buffer, out string text)
    {
        text = "";
        if (buffer == null)
        {
            return false;
        }
        try
        {
            text = buffer.ReadString();
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            Dropped.Error("socket message without a function name dropped: " + e.Message);
            return false;
        }
    }

    private static bool Allowed(string[] parts, string text)
    {
        if (parts.Length == 2 && IsIdentifier(parts[0]) && IsIdentifier(parts[1]) && !Refused.Contains(parts[0]))
        {
            return true;
        }
        Dropped.Error("socket message refused: \"" + Printable(text) + "\" is not a game function of the form Module.Function");
        return false;
    }

    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || char.IsAsciiDigit(s[0]))
        {
            return false;
        }
        foreach (char c in s)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    // Server text goes into the log: cut it short and keep it on one line.
    private static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 64));
        foreach (char c in s.Length > 64 ? s[..64] : s)
        {
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        if (s.Length > 64)
        {
            sb.Append("...");
        }
        return sb.ToString();
    }

    /// <summary>Each function's call count, total and average time, in one error-level message.</summary>
    public static void Print()
    {
        var sb = new StringBuilder();
        foreach (var (name, record) in TOTAL_TIME)
        {
            sb.Append("函数:").Append(name)
                .Append("|调用次数:").Append(record.Count)
                .Append("|共耗时:").Append(record.TotalTime)
                .Append("|平均耗时(毫秒):").Append(record.Count == 0 ? 0 : record.TotalTime / record.Count)
                .Append('\n');
        }
        Log.Error(sb.ToString());
    }

    /// <summary>The time of each kept call of each function, in one error-level message.</summary>
    public static void PrintAll()
    {
        var sb = new StringBuilder();
        foreach (var (name, record) in TOTAL_TIME)
        {
            sb.Append("=================================================函数:").Append(name).Append('\n');
            foreach (var call in record.Recent)
            {
                sb.Append("|调用时间").Append(call.mDateTime).Append('\n');
            }
        }
        Log.Error(sb.ToString());
    }
}
