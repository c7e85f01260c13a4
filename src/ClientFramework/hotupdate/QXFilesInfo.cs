using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;

namespace ClientFramework;

/// <summary>
/// The local file list "files.txt": a header block, then one fixed 150-byte slot per record, updated in place
/// one record at a time. Kept open for the whole run; main thread only.
/// </summary>
public class QXFilesInfo
{
    public const int Version = 1;
    public const int LINE_MAX_SIZE = 150;
    public const string HEADERS_BEGIN = "Headers";
    public const string BACKUP_FILES_EX = ".bak";
    public const char LINE_END_CHAR = '&';
    public const int BUFFER_SIZE = 8192;
    /// <summary>Suffix of the file a whole rewrite or a restore is written to before it replaces the list.</summary>
    public const string TEMP_FILES_EX = ".tmp";

    /// <summary>Set when the package's lists were copied over an older installation: a converted list marks nothing as local.</summary>
    public static bool OverlayUpgradeFlag;

    /// <summary>Takes the store's run-record points in place of the telemetry (tests).</summary>
    internal static Action<string, int, string>? SendPoint;

    /// <summary>Called after each step of a whole rewrite with the step's name; tests use it to stop a rewrite midway.</summary>
    internal static Action<string>? RewriteStepHook;

    private FileStream? _fileStream;
    private readonly Encoding _encoding = new UTF8Encoding(false);
    private readonly byte[] _lineEndBytes;
    private readonly string _filesPath;
    private readonly string _dataFolder;
    private long _headEndPos;
    private readonly Dictionary<string, LocalResourceData> _localResDataMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _headers = new(StringComparer.Ordinal);
    // The next free slot: past every slot read or used, so a new record never lands on a live one.
    private int _nextLineIndex;

    /// <param name="filePath">Path of the list.</param>
    /// <param name="dataFolder">The writable data folder the records' files lie in; the default is the list's own folder.</param>
    public QXFilesInfo(string filePath, string? dataFolder = null)
    {
        _lineEndBytes = _encoding.GetBytes(LINE_END_CHAR.ToString());
        _filesPath = filePath ?? "";
        _dataFolder = dataFolder ?? (_filesPath.Length > 0 ? Path.GetDirectoryName(Path.GetFullPath(_filesPath)) ?? "" : "");
        if (string.IsNullOrEmpty(_filesPath))
        {
            Point(1006);
            Log.Error("filePath 为空");
            return;
        }
        try
        {
            var bak = _filesPath + BACKUP_FILES_EX;
            if (File.Exists(bak))
            {
                // A rewrite did not complete: its copy of the old list wins.
                ReplaceFrom(bak);
                File.Delete(bak);
            }
            var tmp = _filesPath + TEMP_FILES_EX;
            if (File.Exists(tmp)) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Point(1007);
            Log.Error(string.Format(CultureInfo.InvariantCulture, "构造Files对象出错，异常：{0}", e.Message));
            return;
        }
        if (!File.Exists(_filesPath))
        {
            Point(1008);
            Log.Error("files.txt为空，创建一个 filePath：" + _filesPath);
        }
        if (!OpenStream()) return;

        if (_fileStream!.Length == 0) WriteHeaders();
        else ReadHeaders();
        ReadBody();
    }

    public string FilesPath => _filesPath;
    public long HeadEndPos => _headEndPos;
    public IReadOnlyDictionary<string, string> Headers => _headers;
    public IReadOnlyDictionary<string, LocalResourceData> LocalResDataMap => _localResDataMap;
    public bool IsOpen => _fileStream != null;

    public LocalResourceData? GetLocalData(string name) =>
        name != null && _localResDataMap.TryGetValue(name, out var d) ? d : null;

    /// <summary>Records a verified download and writes its slot (not flushed).</summary>
    public void SetLocalData(ResourceData resData)
    {
        if (resData == null || string.IsNullOrEmpty(resData.FileName)) return;
        long length = resData.Length;
        var local = LocalFile(resData.FileName);
        if (local != null && File.Exists(local))
        {
            long actual = new FileInfo(local).Length;
            if (actual != length)
            {
                // The file passed its MD5 check, so its own length is the true one; a wrong listed length would flag it bad at every start.
                Log.Warning($"files list: {resData.FileName} is {actual} bytes, the server list says {length}; recording {actual}");
                length = actual;
            }
        }
        if (_localResDataMap.TryGetValue(resData.FileName, out var data))
        {
            data.MD5 = resData.MD5;
            data.Length = length;
            data.IsOutside = true;
        }
        else
        {
            data = new LocalResourceData { FileName = resData.FileName, MD5 = resData.MD5, Length = length, IsOutside = true, LineIndex = SlotFor(resData.FileName) };
            _localResDataMap[data.FileName] = data;
        }
        WriteRecord(data);
    }

    // '&' ends a record in the file, so such a name could never read back: it stays in memory, with no slot.
    private int SlotFor(string name) => name.Contains(LINE_END_CHAR) ? -1 : _nextLineIndex++;

    public void SetOutside(string name, bool isOutside)
    {
        if (name != null && _localResDataMap.TryGetValue(name, out var d)) d.IsOutside = isOutside;
    }

    public bool IsOutside(string name) => name != null && _localResDataMap.TryGetValue(name, out var d) && d.IsOutside;

    /// <summary>Empties the MD5 of every local record whose file is missing or has another length, so it is planned again.</summary>
    public bool HandleBadFiles()
    {
        bool found = false;
        foreach (var d in _localResDataMap.Values)
        {
            if (!d.IsOutside) continue;
            var path = LocalFile(d.FileName);
            if (path == null || !File.Exists(path) || new FileInfo(path).Length != d.Length)
            {
                d.MD5 = "";
                found = true;
            }
        }
        return found;
    }

    public void Save()
    {
        try { _fileStream?.Flush(); }
        catch (IOException e) { Log.Error("files list: flush failed: " + e.Message); }
    }

    public void Close()
    {
        try { _fileStream?.Dispose(); }
        catch (IOException e) { Log.Error("files list: close failed: " + e.Message); }
        _fileStream = null;
    }

    private static void Point(int code)
    {
        if (SendPoint != null)
        {
            SendPoint("5", code, "");
            return;
        }
        var record = ClientRunningRecordManager.GetInstance();
        if (record != null) record.SendPoint("5", code.ToString(CultureInfo.InvariantCulture), "");
    }

    private string? LocalFile(string name) => ContentNames.Combine(_dataFolder, name);

    private bool OpenStream()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_filesPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _fileStream = new FileStream(_filesPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, BUFFER_SIZE);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "构造Files对象出错，异常：{0}", e.Message));
            _fileStream = null;
            return false;
        }
    }

    /// <summary>Copies a file over the list through a temporary file and a move, so the list is never torn.</summary>
    private void ReplaceFrom(string source)
    {
        var tmp = _filesPath + TEMP_FILES_EX;
        File.Copy(source, tmp, overwrite: true);
        File.Move(tmp, _filesPath, overwrite: true);
    }

    private byte[] HeaderBlock()
    {
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, "{0}\n", HEADERS_BEGIN);
        foreach (var (k, v) in _headers) sb.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1}\n", k, v);
        sb.Append("\r\n");
        return _encoding.GetBytes(sb.ToString());
    }

    private void ResetHeaders()
    {
        _headers.Clear();
        _headers["Version"] = Version.ToString(CultureInfo.InvariantCulture);
        _headers["LineMaxSize"] = LINE_MAX_SIZE.ToString(CultureInfo.InvariantCulture);
    }

    private void WriteHeaders()
    {
        ResetHeaders();
        try
        {
            _fileStream!.Write(HeaderBlock());
            _fileStream.Flush();
            _headEndPos = _fileStream.Position;
        }
        catch (IOException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "写入头文件出现异常：{0}", e.Message));
        }
    }

    private void ReadHeaders()
    {
        var fs = _fileStream!;
        fs.Position = 0;
        var collected = new StringBuilder();
        bool sawCr = false;
        int b;
        while ((b = fs.ReadByte()) >= 0)
        {
            if (b == '\r') { sawCr = true; }
            else if (b == '\n' && sawCr)
            {
                _headEndPos = fs.Position;
                var pieces = collected.ToString().Split('\n');
                for (int i = 1; i < pieces.Length; i++)
                {
                    if (pieces[i].Length == 0) continue;
                    int colon = pieces[i].IndexOf(':');
                    // The store never writes a line without ':' or a repeated key; such lines are skipped.
                    if (colon < 0 || _headers.ContainsKey(pieces[i][..colon])) continue;
                    var rest = pieces[i][(colon + 1)..];
                    int next = rest.IndexOf(':');
                    _headers[pieces[i][..colon]] = next < 0 ? rest : rest[..next];
                }
                return;
            }
            else collected.Append((char)b);
            if (collected.Length == HEADERS_BEGIN.Length && collected.ToString() != HEADERS_BEGIN) return;
        }
    }

    private void ReadBody()
    {
        var fs = _fileStream!;
        int slot = LINE_MAX_SIZE;
        if (_headers.TryGetValue("LineMaxSize", out var text) &&
            (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out slot) || slot <= 0))
            slot = LINE_MAX_SIZE;
        if (fs.Length == 0) return;
        if (_headers.Count == 0)
        {
            ConvertOldList();
            return;
        }
        if (fs.Length < _headEndPos)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "头文件索引越界,_headEndPos长度:{0},_fileStream长度：{1}", _headEndPos, fs.Length));
            return;
        }

        fs.Position = _headEndPos;
        var buffer = new byte[slot];
        int slotsRead = 0;
        int maxIndex = -1;
        // A slot number past the records' count plus one would make the writer seek far into the file.
        long slotCount = (fs.Length - _headEndPos + slot - 1) / slot;
        bool compact = false;
        while (true)
        {
            int n = ReadSlot(fs, buffer);
            if (n <= 0) break;
            slotsRead++;
            int end = Array.IndexOf(buffer, _lineEndBytes[0], 0, n);
            if (end < 0)
            {
                Log.Error("QXFilesInfo.Read error,文件可能损坏：" + _encoding.GetString(buffer, 0, n));
                continue;
            }
            var data = LocalResourceData.GetFromString(_encoding.GetString(buffer, 0, end));
            if (data == null) continue;
            var why = ContentNames.Why(data.FileName);
            if (why != null)
            {
                Log.Error($"files list: name \"{data.FileName}\" refused ({why})");
                continue;
            }
            if (data.LineIndex > slotCount)
            {
                Log.Error($"files list: record \"{data.FileName}\" refused (slot {data.LineIndex} past the {slotCount} records)");
                compact = true;
                continue;
            }
            if (!_localResDataMap.TryAdd(data.FileName, data))
            {
                Log.Error("QXFilesInfo.Read error,文件名重复:" + data.FileName);
                continue;
            }
            maxIndex = Math.Max(maxIndex, data.LineIndex);
            if (n < slot) break;
        }
        _nextLineIndex = Math.Max(slotsRead, maxIndex + 1);
        if (compact)
        {
            // Numbered afresh in their order, so the rebuilt list has no holes.
            int index = 0;
            foreach (var d in _localResDataMap.Values.OrderBy(d => d.LineIndex)) d.LineIndex = index++;
            _nextLineIndex = index;
        }
        if (slot != LINE_MAX_SIZE || compact) ReWriteAll();
    }

    private static int ReadSlot(FileStream fs, byte[] buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    private void ConvertOldList()
    {
        string text;
        try
        {
            var fs = _fileStream!;
            fs.Position = 0;
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "把旧的files文件写成新的files文件,异常:{0}", e.Message));
            return;
        }
        var entries = ResourceData.GetResourceDataByFile(text);
        if (entries == null) return;
        _localResDataMap.Clear();
        int index = 0;
        foreach (var e in entries.Values)
        {
            var path = LocalFile(e.FileName);
            _localResDataMap[e.FileName] = new LocalResourceData
            {
                FileName = e.FileName,
                MD5 = e.MD5,
                Length = e.Length,
                IsOutside = path != null && File.Exists(path) && !OverlayUpgradeFlag,
                LineIndex = e.FileName.Contains(LINE_END_CHAR) ? -1 : index++,
            };
        }
        _nextLineIndex = index;
        ReWriteAll();
    }

    /// <summary>
    /// Rewrites the whole list: the old list is first copied to ".bak", the new one is written to a temporary file
    /// and moved over the list, then ".bak" is deleted. Interrupted anywhere, the next open finds the old list
    /// (restored from ".bak") or the new one, never a torn one.
    /// </summary>
    private void ReWriteAll()
    {
        if (_fileStream == null) return;
        var bak = _filesPath + BACKUP_FILES_EX;
        var tmp = _filesPath + TEMP_FILES_EX;
        try
        {
            _fileStream.Flush();
            var bakTmp = bak + TEMP_FILES_EX;
            File.Copy(_filesPath, bakTmp, overwrite: true);
            File.Move(bakTmp, bak, overwrite: true);
            RewriteStepHook?.Invoke("backup");

            ResetHeaders();
            var head = HeaderBlock();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, BUFFER_SIZE))
            {
                fs.Write(head);
                foreach (var d in _localResDataMap.Values)
                {
                    var record = RecordBytes(d);
                    if (record == null) continue;
                    fs.Position = head.Length + (long)d.LineIndex * LINE_MAX_SIZE;
                    fs.Write(record);
                }
                fs.Flush(true);
            }
            RewriteStepHook?.Invoke("written");

            _fileStream.Dispose();
            _fileStream = null;
            File.Move(tmp, _filesPath, overwrite: true);
            RewriteStepHook?.Invoke("replaced");
            _headEndPos = head.Length;
            if (!OpenStream()) return;

            File.Delete(bak);
            RewriteStepHook?.Invoke("done");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "重写所有files.txt信息出现异常：{0}", e.Message));
            if (_fileStream == null && File.Exists(_filesPath)) OpenStream();
        }
    }

    /// <summary>The slot bytes of a record, or none (logged) when it can't be kept in the file.</summary>
    private byte[]? RecordBytes(LocalResourceData d)
    {
        var text = d.Parse2String();
        if (text.Contains(LINE_END_CHAR))
        {
            // '&' ends a record, so such a name would never read back; it stays in memory only.
            Log.Error("写入ResourceData失败：文件名含有'&' " + d.FileName);
            return null;
        }
        int count = _encoding.GetByteCount(text);
        if (count + _lineEndBytes.Length > LINE_MAX_SIZE)
        {
            Log.Error("写入ResourceData失败：超出每行最大范围 " + LINE_MAX_SIZE.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var bytes = new byte[count + _lineEndBytes.Length];
        _encoding.GetBytes(text, bytes);
        _lineEndBytes.CopyTo(bytes, count);
        return bytes;
    }

    private void WriteRecord(LocalResourceData d)
    {
        if (_fileStream == null) return;
        var bytes = RecordBytes(d);
        if (bytes == null) return;
        try
        {
            _fileStream.Position = _headEndPos + (long)d.LineIndex * LINE_MAX_SIZE;
            _fileStream.Write(bytes);
        }
        catch (IOException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "写入Files:{0}异常：{1}", d.FileName, e.Message));
        }
    }
}
