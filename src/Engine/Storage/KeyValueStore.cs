/*
 * Keeps typed values in memory behind one lock and mirrors them to a JSON file. Load fills the
 * dictionary from the main file or, failing that, from the .bak copy that Save takes of the file
 * it is about to replace. Each effective change marks the store dirty and restarts a delay, and
 * Tick, given a running clock, calls Save once that delay has passed. Save can also be called
 * directly.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent key-value store: typed strings, integers and floats in one JSON file in the
/// persistent folder. Saving writes a temporary file and renames it over the old one, so a crash
/// at any point leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly double _autoSaveDelay;
    private readonly object _lock = new();
    private bool _dirty;
    /// <summary>
    /// NaN while dirty means the delay has no start yet, as after a restore from the backup; the
    /// next Tick fills it in.
    /// </summary>
    private double _dirtySince = double.NaN;
    /// <summary>
    /// Setters receive no clock, so changes are stamped with the time of the latest Tick.
    /// </summary>
    private double _lastTick;

    public KeyValueStore(string path, double autoSaveDelay = 1.0)
    {
        _path = path;
        _autoSaveDelay = autoSaveDelay;
    }

    public string FilePath => _path;

    public void Load()
    {
        lock (_lock)
        {
            // Values in memory are dropped even if neither file can be read, which leaves the
            // store empty.
            _values.Clear();
            if (TryRead(_path))
            {
                return;
            }
            // The backup is also used when the main file is missing. Marking the store dirty makes
            // a later save write the main file again.
            if (TryRead(_path + ".bak"))
            {
                Log.Warning("key-value store: the main file was unreadable; restored the previous copy");
                _dirty = true;
            }
        }
    }

    private bool TryRead(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            // Entries are gathered aside first, so a file that fails halfway adds nothing to the
            // values and cannot mix with the backup.
            var tmp = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.GetProperty("entries").EnumerateObject())
            {
                var t = p.Value.GetProperty("t").GetString();
                var v = p.Value.GetProperty("v");
                // Any tag other than "i" or "f" is read as a string. A value of the wrong kind or
                // out of range throws, which rejects the whole file.
                tmp[p.Name] = t switch
                {
                    "i" => v.GetInt32(),
                    "f" => v.GetSingle(),
                    _ => v.GetString() ?? "",
                };
            }
            foreach (var kv in tmp)
            {
                _values[kv.Key] = kv.Value;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            Log.Warning($"key-value store: {Path.GetFileName(path)} is not readable ({e.Message})");
            return false;
        }
    }

    public void Save()
    {
        byte[] bytes;
        lock (_lock)
        {
            // A clean store is still written when its file does not exist.
            if (!_dirty && File.Exists(_path))
            {
                return;
            }
            // Only the snapshot is taken under the lock, so readers do not wait for the disk. The
            // flag is cleared before writing, so a change made during the write sets it again and
            // is not lost.
            bytes = Serialize();
            _dirty = false;
            _dirtySince = double.NaN;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // Forces the bytes to disk before the rename, so the new name does not point at
                // contents still held in a cache.
                fs.Flush(true);
            }
            if (File.Exists(_path))
            {
                // Copying instead of moving keeps the main file in place until the rename replaces
                // it.
                File.Copy(_path, _path + ".bak", overwrite: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock)
            {
                // The snapshot did not reach the file, so the store is dirty again. Unless a
                // change came meanwhile, the delay starts afresh at the next Tick, which spaces
                // out the retries.
                _dirty = true;
            }
            Log.Error("key-value store: saving failed: " + e.Message);
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer has to be disposed before ToArray, since disposing flushes its buffered
        // output into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            // Ordinal key order makes equal contents produce equal bytes, whatever order the keys
            // were set in.
            foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(kv.Key);
                switch (kv.Value)
                {
                    case int i:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", i);
                        break;
                    case float f:
                        w.WriteString("t", "f");
                        w.WriteNumber("v", f);
                        break;
                    default:
                        w.WriteString("t", "s");
                        w.WriteString("v", (string)kv.Value);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Saves once the store has been left unchanged for the auto-save delay.</summary>
    internal void Tick(double realTime)
    {
        _lastTick = realTime;
        bool due;
        lock (_lock)
        {
            if (_dirty && double.IsNaN(_dirtySince))
            {
                _dirtySince = realTime;
            }
            // With a delay of 1, a change stamped 10.0 is saved at the first tick from 11.0 on;
            // another change stamped 10.6 moves that to 11.6.
            due = _dirty && realTime - _dirtySince >= _autoSaveDelay;
        }
        if (due)
        {
            Save();
        }
    }

    /// <summary>
    /// Callers must hold the lock.
    /// </summary>
    private void Touch()
    {
        _dirty = true;
        _dirtySince = _lastTick;
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            // Removing an absent key changes nothing and so causes no save.
            if (_values.Remove(key))
            {
                Touch();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            Touch();
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            // A value stored under another type yields the default, without conversion; the
            // integer and float getters follow the same rule.
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        }
    }

    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    private void Set(string key, object value)
    {
        if (key is null)
        {
            throw new ArgumentNullException(nameof(key));
        }
        lock (_lock)
        {
            _values[key] = value;
            Touch();
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        lock (_lock)
        {
            // Entries come in dictionary order, not the sorted order of the file, and numbers are
            // formatted independently of the current culture.
            foreach (var kv in _values)
            {
                sb.Append(kv.Key).Append('=').Append(Convert.ToString(kv.Value, CultureInfo.InvariantCulture)).Append(';');
            }
        }
        return sb.ToString();
    }
}
