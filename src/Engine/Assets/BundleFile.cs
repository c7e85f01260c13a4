using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// An opened bundle file: header and table of contents read at open, payloads read on demand
/// from the underlying stream at any time and in any order. The stream may be a plain file,
/// a file behind a byte prefix (offset) or a decoding stream; it must be readable and seekable.
/// </summary>
public sealed class BundleFile : IDisposable
{
    private readonly Stream _stream;
    private readonly long _base;
    private readonly bool _ownsStream;
    private readonly BundleTocEntry[] _entries;
    private readonly Dictionary<string, int> _index;
    private readonly object _gate = new();
    // Header, table and the first payloads come in one read; later small payloads are read a window at a time.
    private ReadWindow _window;
    private bool _disposed;

    private BundleFile(Stream stream, long offset, bool ownsStream, string name, ushort version, ushort flags, BundleTocEntry[] entries, Dictionary<string, int> index, long length, ReadWindow window)
    {
        _window = window;
        _stream = stream;
        _base = offset;
        _ownsStream = ownsStream;
        Name = name;
        Version = version;
        Flags = flags;
        _entries = entries;
        _index = index;
        Length = length;
    }

    /// <summary>The bundle's own name, as written by the builder.</summary>
    public string Name { get; }
    public ushort Version { get; }
    public ushort Flags { get; }
    /// <summary>Bytes from the bundle start to the end of the stream.</summary>
    public long Length { get; }
    public IReadOnlyList<BundleTocEntry> Entries => _entries;
    public bool IsDisposed => _disposed;

    public int IndexOf(string name) => _index.TryGetValue(name, out var i) ? i : -1;

    public bool TryGetEntry(string name, out BundleTocEntry entry)
    {
        if (_index.TryGetValue(name, out var i)) { entry = _entries[i]; return true; }
        entry = default;
        return false;
    }

    /// <summary>Opens a bundle file at a byte offset. Null with an error text on any fault; never throws for bad data.</summary>
    public static BundleFile? Open(string path, long offset, out string? error)
    {
        FileStream fs;
        try
        {
            // Unbuffered: the table is read in one piece and each payload straight into its own array.
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot open {path}: {e.Message}";
            return null;
        }
        var file = Open(fs, offset, ownsStream: true, path, out error);
        if (file == null) fs.Dispose();
        return file;
    }

    /// <summary>
    /// Reads the header and table from a stream. With <paramref name="ownsStream"/> the bundle closes
    /// the stream when disposed; otherwise the caller does. <paramref name="displayName"/> names the file in errors.
    /// </summary>
    public static BundleFile? Open(Stream stream, long offset, bool ownsStream, string displayName, out string? error)
    {
        error = null;
        try
        {
            return Read(stream, offset, ownsStream, displayName, out error);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or ArgumentException or DecoderFallbackException)
        {
            error = $"{displayName}: cannot read bundle: {e.Message}";
            return null;
        }
    }

    private static BundleFile? Read(Stream stream, long offset, bool ownsStream, string displayName, out string? error)
    {
        error = null;
        if (!stream.CanRead || !stream.CanSeek) { error = $"{displayName}: stream is not readable and seekable"; return null; }
        if (offset < 0) { error = $"{displayName}: negative bundle offset {offset}"; return null; }
        long length = stream.Length - offset;
        if (length < BundleFormat.MinHeaderLength)
        {
            error = $"{displayName}: truncated bundle ({Math.Max(length, 0)} bytes after offset {offset}, header needs {BundleFormat.MinHeaderLength})";
            return null;
        }

        // Header and table are read together into one pooled buffer, grown only for a table larger than it.
        var head = new ReadWindow(stream, offset, length);
        bool handedOver = false;
        try
        {
            var fixedHead = head.Span(0, 14);
            if (!fixedHead[..4].SequenceEqual(BundleFormat.Magic))
            {
                error = $"{displayName}: wrong magic (not a bundle file, or wrong offset {offset})";
                return null;
            }
            ushort version = BinaryPrimitives.ReadUInt16LittleEndian(fixedHead[4..]);
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(fixedHead[6..]);
            uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(fixedHead[8..]);
            ushort nameLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedHead[12..]);
            if (version == 0 || version > BundleFormat.Version)
            {
                error = $"{displayName}: unsupported bundle version {version}";
                return null;
            }
            if (headerLength < BundleFormat.MinHeaderLength + nameLength || headerLength > length)
            {
                error = $"{displayName}: truncated bundle or bad header length {headerLength} (bundle is {length} bytes)";
                return null;
            }

            string name = Encoding.UTF8.GetString(head.Span(14, nameLength));
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(head.Span(14 + nameLength, 4));
            // Every row takes at least its fixed part, so the count is bounded by the bytes left.
            if ((ulong)count * BundleFormat.TocFixedLength > (ulong)(length - headerLength))
            {
                error = $"{displayName}: table of {count} entries points outside the file (bundle is {length} bytes)";
                return null;
            }

            var entries = new BundleTocEntry[count];
            var index = new Dictionary<string, int>((int)count, StringComparer.Ordinal);
            long tocEnd = headerLength;
            for (int i = 0; i < count; i++)
            {
                if (tocEnd + BundleFormat.TocFixedLength > length) { error = $"{displayName}: table points outside the file at entry {i}"; return null; }
                int n = BinaryPrimitives.ReadUInt16LittleEndian(head.Span(tocEnd, 2));
                if (tocEnd + BundleFormat.TocFixedLength + n > length) { error = $"{displayName}: table points outside the file at entry {i}"; return null; }
                string entryName = Encoding.UTF8.GetString(head.Span(tocEnd + 2, n));
                var row = head.Span(tocEnd + n, BundleFormat.TocFixedLength);
                var type = (BundleEntryType)row[2];
                ushort entryFlags = BinaryPrimitives.ReadUInt16LittleEndian(row[3..]);
                ulong entryOffset = BinaryPrimitives.ReadUInt64LittleEndian(row[5..]);
                ulong entryLength = BinaryPrimitives.ReadUInt64LittleEndian(row[13..]);
                uint crc = BinaryPrimitives.ReadUInt32LittleEndian(row[21..]);
                tocEnd += BundleFormat.TocFixedLength + n;
                if (entryOffset > (ulong)length || entryLength > (ulong)length - entryOffset)
                {
                    error = $"{displayName}: entry \"{entryName}\" points outside the file (offset {entryOffset}, length {entryLength}, bundle is {length} bytes)";
                    return null;
                }
                if (!index.TryAdd(entryName, i))
                {
                    error = $"{displayName}: duplicate entry \"{entryName}\"";
                    return null;
                }
                entries[i] = new BundleTocEntry(entryName, type, entryFlags, (long)entryOffset, (long)entryLength, crc);
            }
            handedOver = true;
            return new BundleFile(stream, offset, ownsStream, name, version, flags, entries, index, length, head);
        }
        finally
        {
            if (!handedOver) head.Dispose();
        }
    }

    /// <summary>
    /// A pooled window over the bundle, read ahead in one go and moved when a read runs past it; positions are
    /// relative to the bundle start. It holds one read-ahead, or one table row when a row is longer.
    /// </summary>
    private struct ReadWindow : IDisposable
    {
        public const int ReadAhead = 32 * 1024;
        private readonly Stream _stream;
        private readonly long _offset;
        private readonly long _length;
        private byte[] _buffer;
        private long _start;
        private int _filled;

        public ReadWindow(Stream stream, long offset, long length)
        {
            _stream = stream;
            _offset = offset;
            _length = length;
            _buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(length, ReadAhead));
            _start = 0;
            _filled = 0;
        }

        /// <summary>The bytes [start, start + count); callers have checked them against the bundle length.</summary>
        public ReadOnlySpan<byte> Span(long start, int count)
        {
            if (start < _start || start + count > _start + _filled)
            {
                int size = (int)Math.Min(_length - start, Math.Max(ReadAhead, count));
                if (size > _buffer.Length)
                {
                    ArrayPool<byte>.Shared.Return(_buffer);
                    _buffer = ArrayPool<byte>.Shared.Rent(size);
                }
                _stream.Position = _offset + start;
                _start = start;
                _filled = _stream.ReadAtLeast(_buffer.AsSpan(0, size), count);
            }
            return _buffer.AsSpan((int)(start - _start), count);
        }

        public void Dispose()
        {
            if (_buffer.Length > 0) ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = Array.Empty<byte>();
        }
    }

    /// <summary>Reads one entry's payload. Null with an error text when the stream fails or the bundle is closed.</summary>
    public byte[]? ReadEntry(int index, out string? error)
    {
        error = null;
        var e = _entries[index];
        if (e.Length > Array.MaxLength)
        {
            error = $"{Name}: entry \"{e.Name}\" is too large to load ({e.Length} bytes)";
            return null;
        }
        var data = new byte[e.Length];
        lock (_gate)
        {
            if (_disposed) { error = $"{Name}: bundle is closed"; return null; }
            try
            {
                if (e.Length <= ReadWindow.ReadAhead)
                {
                    _window.Span(e.Offset, (int)e.Length).CopyTo(data);
                }
                else
                {
                    _stream.Position = _base + e.Offset;
                    _stream.ReadExactly(data);
                }
            }
            catch (Exception ex) when (ex is IOException or NotSupportedException or ObjectDisposedException)
            {
                error = $"{Name}: cannot read entry \"{e.Name}\": {ex.Message}";
                return null;
            }
        }
        return data;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _window.Dispose();
            if (_ownsStream) _stream.Dispose();
        }
    }
}
