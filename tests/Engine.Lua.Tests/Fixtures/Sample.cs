/*
 * Gives scripts one object whose members differ in type, overload shape and direction, so that
 * many kinds of crossing between Lua and C# can be tried on it. OnDone stores a callback that Fire
 * calls for scripts and FireFromNative calls for C# code, while Ask calls its delegate at once.
 * Steps is the trace left by Count3 and by the delegate from UseNative. Hidden and FireFromNative
 * carry no LuaMember, in contrast to the exposed members around them.
 */
namespace Engine.Lua.Tests.Fixtures;

/// <summary>Exercises every conversion and dispatch rule of the binding.</summary>
[LuaExposed]
public class Sample
{
    private Action<int>? _callback;

    [LuaMember]
    public Sample()
    {
        // Static and not reset here, so compare differences, not totals. The label constructor and
        // SampleChild both chain to this one and add one each.
        Created++;
    }

    [LuaMember]
    public Sample(string label) : this() => Label = label;

    [LuaMember] public static int Created;
    [LuaMember] public int Count;
    /// <summary>
    /// 1,099,511,627,776, which is too large for a 32-bit integer.
    /// </summary>
    [LuaMember] public readonly long Big = 1L << 40;
    [LuaMember] public short Small;
    [LuaMember] public uint Unsigned;
    [LuaMember] public double Exact;

    [LuaMember] public string? Label { get; set; }
    [LuaMember] public SampleMode Mode { get; set; }
    [LuaMember] public byte[]? Payload { get; set; }
    [LuaMember] public float Ratio { get; private set; } = 0.5f;
    [LuaMember] public bool Flag { get; set; }
    [LuaMember] public LuaFunction? Held { get; set; }
    [LuaMember] public LuaTable? Options { get; set; }
    [LuaMember] public Action<string>? Changed { get; set; }

    public int Hidden() => 42;

    [LuaMember] public static string Describe(int n) => "int:" + n;
    [LuaMember] public static string Describe(string s) => "string:" + s;

    /// <summary>
    /// The three one-argument forms differ only in the argument's type, the last form in its count.
    /// Null fits both the string and the Sample form.
    /// </summary>
    [LuaMember] public string Pick(int n) => "int";
    [LuaMember] public string Pick(string? s) => "string";
    [LuaMember] public string Pick(Sample? other) => "sample";
    [LuaMember] public string Pick(int a, int b) => "two";

    /// <summary>
    /// Flags("a") gives "a:True:1"; the invariant culture keeps the decimal point the same on every
    /// machine.
    /// </summary>
    [LuaMember]
    public string Flags(string name, bool flag = true, float color = 1f) =>
        name + ":" + flag + ":" + color.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [LuaMember] public int Sum(int[] values) => values.Sum();
    [LuaMember] public List<string> Split(string text) => text.Split(',').ToList();
    /// <summary>
    /// The null sits between two values, so a conversion that stops at the first nil would lose
    /// "c".
    /// </summary>
    [LuaMember] public string[] WithHoles() => ["a", null!, "c"];

    /// <summary>
    /// Gives two results, the success flag and the out value, which is 0 when parsing fails.
    /// </summary>
    [LuaMember]
    public bool TryParse(string text, out int value) => int.TryParse(text, out value);

    [LuaMember]
    public void Corners(int id, out float x, out float y, out float z, out float w)
    {
        x = id;
        y = id + 1;
        z = id + 2;
        w = id + 3;
    }

    /// <summary>
    /// Keys 1 and 10 leave a gap, so the pairs cannot be taken for a plain sequence.
    /// </summary>
    [LuaMember] public Dictionary<int, string> Names() => new() { [1] = "one", [10] = "ten" };
    [LuaMember] public int Total(Dictionary<string, int> scores) => scores.Values.Sum();

    [LuaMember] public int CountArgs(params object?[] args) => args.Length;
    [LuaMember] public string JoinArgs(string sep, params object?[] args) => string.Join(sep, args.Select(a => a?.ToString() ?? "nil"));

    /// <summary>
    /// Replaces the earlier callback; null clears it, after which Fire does nothing.
    /// </summary>
    [LuaMember] public void OnDone(Action<int>? callback) => _callback = callback;
    [LuaMember] public void Fire(int value) => _callback?.Invoke(value);
    public void FireFromNative(int value) => _callback?.Invoke(value);

    [LuaMember] public object? Any(object? value) => value;
    [LuaMember] public byte[]? Echo(byte[]? bytes) => bytes;
    [LuaMember] public Vector3 Turn(Vector3 v, Quaternion q) => q * v;
    [LuaMember] public Color Tint(Color c) => c * 0.5f;
    [LuaMember] public void Throw() => throw new InvalidOperationException("kaboom");
    [LuaMember] public Sample Self() => this;
    [LuaMember] public SampleChild MakeChild() => new();
    /// <summary>
    /// The declared type is object, so only the value itself shows that it is a Secret; the typed
    /// form below shows it in the signature.
    /// </summary>
    [LuaMember] public object GetSecret() => new Secret();
    [LuaMember] public Secret GetSecretTyped() => new();
    [LuaMember] public long Wide(long v) => v;
    [LuaMember] public int Narrow(int v) => v;
    [LuaMember] public byte Tiny(byte v) => v;

    [LuaMember] public SampleNamed? mNamed;
    [LuaMember] public Func<int, string>? Format { get; set; }
    [LuaMember] public int Ask(SampleScore score) => score("a", 2);
    /// <summary>
    /// The stored delegate is made in C#, not from a Lua function, and sets Steps to -1 to show
    /// that it ran.
    /// </summary>
    [LuaMember] public void UseNative() => mNamed = name => Steps = -1;
    [LuaMember] public int Steps;

    [LuaMember]
    public System.Collections.IEnumerator Count3()
    {
        // Runs nothing until the first MoveNext. Steps grows before each yield, so it has gained 3
        // when the third step returns, and the fourth MoveNext ends the iterator.
        for (int i = 0; i < 3; i++)
        {
            Steps++;
            yield return null;
        }
    }
}

public delegate void SampleNamed(string name);

public delegate int SampleScore(string name, int bonus);
