using System.Collections;

namespace ClientFramework;

/// <summary>A start path: a routine without arguments that gives the stepwise task to run.</summary>
public delegate IEnumerator MainFunction();
