using System.Security.Cryptography;

namespace ClientFramework;

/// <summary>
/// The reflected CRC-32 as a hash algorithm. With the defaults (polynomial 0xEDB88320,
/// seed 0xFFFFFFFF) it is the CRC-32 of zip and PNG; the result is 4 bytes, most significant first.
/// </summary>
public sealed class Crc32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320u;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    static uint[]? defaultTable;

    readonly uint seed;
    readonly uint[] table;
    uint hash;

    public Crc32() : this(DefaultPolynomial, DefaultSeed) { }

    public Crc32(uint polynomial, uint seed)
    {
        table = InitializeTable(polynomial);
        this.seed = hash = seed;
        HashSizeValue = 32;
    }

    public override void Initialize() => hash = seed;

    protected override void HashCore(byte[] array, int ibStart, int cbSize) =>
        hash = CalculateHash(table, hash, array.AsSpan(ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source) => hash = CalculateHash(table, hash, source);

    protected override byte[] HashFinal()
    {
        uint value = ~hash;
        return new[] { (byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value };
    }

    public static uint Compute(byte[] buffer) => Compute(DefaultSeed, buffer);

    public static uint Compute(uint seed, byte[] buffer) =>
        ~CalculateHash(InitializeTable(DefaultPolynomial), seed, buffer);

    public static uint Compute(uint polynomial, uint seed, byte[] buffer) =>
        ~CalculateHash(InitializeTable(polynomial), seed, buffer);

    static uint[] InitializeTable(uint polynomial)
    {
        if (polynomial == DefaultPolynomial && defaultTable != null)
            return defaultTable;
        var created = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) == 1 ? (c >> 1) ^ polynomial : c >> 1;
            created[i] = c;
        }
        // Several threads may build it at once; any one of the identical tables may win.
        if (polynomial == DefaultPolynomial)
            defaultTable = created;
        return created;
    }

    static uint CalculateHash(uint[] table, uint seed, ReadOnlySpan<byte> buffer)
    {
        uint crc = seed;
        foreach (byte b in buffer)
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
