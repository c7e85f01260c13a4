/*
 * Applies a pause or continue to a whole list or array, treating null, the state before a first
 * play, as empty.
 */
namespace ClientFramework;

/// <summary>Halting and resuming lists of playback records without allocating.</summary>
internal static class PauseRecords
{
    public static void Pause<T>(IReadOnlyList<T>? list) where T : IPauseRecord
    {
        if (list == null) return;
        // Indexing avoids the enumerator that foreach over the interface would allocate.
        for (int i = 0; i < list.Count; i++) list[i].Pause();
    }

    public static void Continue<T>(IReadOnlyList<T>? list) where T : IPauseRecord
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i].Continue();
    }
}
