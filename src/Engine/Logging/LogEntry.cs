namespace Engine;

/// <summary>One message of the log hub, as every sink receives it.</summary>
public sealed record LogEntry(LogType Type, string Text, string StackTrace, int ThreadId, DateTime Time);
