using System.Text;

namespace Engine.RaylibHost;

/// <summary>Null-terminated UTF-8 for the sbyte* entry points of the native library.</summary>
internal static class NativeText
{
    public static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
