/*
 * Carries three values, readable and writable after construction, and prints them; the invariant
 * culture keeps the decimal separator a point, as in value2=1.5.
 */
using System.Globalization;

namespace ClientFramework;

/// <summary>A sample record for scripts.</summary>
public class TestObjectClass
{
    public string name;
    public int value1;
    public float value2;

    public TestObjectClass(string name, int value1, float value2)
    {
        this.name = name;
        this.value1 = value1;
        this.value2 = value2;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "name={0} value1={1} = value2={2}", name, value1, value2);
}
