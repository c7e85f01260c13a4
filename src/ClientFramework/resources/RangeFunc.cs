namespace ClientFramework;

/// <summary>Visits one pooled record; true stops the walk.</summary>
public delegate bool RangeFunc<in T>(T value);
