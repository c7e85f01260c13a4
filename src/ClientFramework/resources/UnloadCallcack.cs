namespace ClientFramework;

/// <summary>Told the name of each bundle the loader unloads.</summary>
public delegate void UnloadCallcack(string abName);
