using Engine.Lua;

namespace ClientFramework;

/// <summary>Where the content download stands; the per-frame loop and the launcher's progress screen read it.</summary>
[LuaExposed]
public enum DownStatus
{
    /// <summary>No download started (also the end state when nothing had to be downloaded).</summary>
    DownloadBegin = 0,
    /// <summary>Jobs are started and results handled each frame.</summary>
    Downloading = 1,
    /// <summary>Too many failures in a row: no new job starts; running ones are waited for.</summary>
    DownloadError = 2,
    /// <summary>The retry-or-quit popup is up; results are still handled.</summary>
    WaitForContinue = 3,
    /// <summary>Every planned file is verified, or the application is quitting.</summary>
    DownloadFinished = 4,
}
