/*
 * Drives the download from the frame loop while the check task waits for the queue to finish.
 * OnUpdate acts on _downloadStatus: it starts jobs while Downloading, lets the running ones drain
 * in DownloadError and starts none in WaitForContinue. Results are handled in these three states,
 * and they refresh the progress screen and lead to DownloadFinished. The retry button returns to
 * Downloading through RestartDownloadRes. The speed sampling feeds the title, and the file list is
 * saved at intervals along the way.
 */
using System.Globalization;
using Engine;

namespace ClientFramework;

// The per-frame loop of the download: jobs started, results handled, the progress screen updated.
public partial class GameManager
{
    protected override void OnUpdate()
    {
        var queue = _queue;
        switch (_downloadStatus)
        {
            case DownStatus.DownloadBegin:
            case DownStatus.DownloadFinished:
                return;
            case DownStatus.Downloading:
                SampleSpeed();
                queue?.StartJobs();
                break;
            case DownStatus.DownloadError:
                SampleSpeed();
                // No new job starts in this state, but those already running may still deliver
                // results, so the change to WaitForContinue waits until none is left.
                if (queue == null || queue.RunningCount == 0)
                {
                    ShowRetryOrQuit();
                    _downloadStatus = DownStatus.WaitForContinue;
                }
                break;
            case DownStatus.WaitForContinue:
                break;
        }
        if (queue == null)
            return;
        TrySaveFiles();
        // Without a handled result neither the screen nor the finished state is looked at in this
        // frame.
        if (!queue.HandleResults())
            return;
        if (!AppConst.IsS())
        {
            MainUIManager.SetProgress(queue.SumByte, queue.Progress);
            MainUIManager.SetTitle(DownloadTitle(queue));
        }
        if (queue.IsFinished)
            _downloadStatus = DownStatus.DownloadFinished;
    }

    string DownloadTitle(DownloadQueue queue)
    {
        // The builder is null once the download state is released, so it is made again on demand.
        // With 1572864 of 3145728 bytes at 524288 bytes per second, text 2 receives "1.50MB" and
        // "/3.00MB (512.0 KB/S)" follows it.
        var title = _titleStringBuilder ??= new System.Text.StringBuilder();
        title.Clear();
        title.Append(QXTranslator.GetTranslateContent(2, GetFileSize(queue.Progress)));
        title.Append('/').Append(GetFileSize(queue.SumByte)).Append(' ').Append(GetDownLoadSpeed(ShownSpeed(queue.Progress)));
        return title.ToString();
    }

    // Eleven failures in a row: no job starts until the player chooses.
    void OnErrorLimit(int count)
    {
        _downloadStatus = DownStatus.DownloadError;
        ShowRetryOrQuit();
    }

    void ShowRetryOrQuit() => LauncherPopups.ShowRetryOrQuit(RestartDownloadRes, Quit);

    /// <summary>The retry button: the failure count starts again and the jobs pushed back are started.</summary>
    public void RestartDownloadRes()
    {
        // Once the state is released there is nothing to resume, and the status must stay as it
        // is.
        if (_queue == null)
            return;
        _queue.ResetErrorCount();
        _downloadStatus = DownStatus.Downloading;
    }

    void SampleSpeed() => SampleSpeed(Time.DeltaTime, _queue?.Progress ?? 0);

    internal void SampleSpeed(float frameTime, long progress)
    {
        // A sample is taken only when more than sampeRate seconds have passed since the last one.
        // Two frames of 0.75 s with 3000000 new bytes give nothing after the first, then 3000000 /
        // 1.5 = 2000000 bytes per second.
        reByteTimer += frameTime;
        float span = reByteTimer - lastReTime;
        if (span > sampeRate)
        {
            lastReTime = reByteTimer;
            downLoadSpeed = BytesPerSecond(progress - lastReByte, span);
            lastReByte = progress;
        }
    }

    // A download shorter than one sample period still shows its bytes over the time it took.
    internal long ShownSpeed(long progress) =>
        lastReTime > 0 ? downLoadSpeed : BytesPerSecond(progress - lastReByte, reByteTimer);

    /// <summary>
    /// No elapsed time, or progress that has not grown, gives 0 instead of a division by zero or a
    /// negative speed.
    /// </summary>
    static long BytesPerSecond(long bytes, float seconds) => seconds > 0 && bytes > 0 ? (long)(bytes / seconds) : 0;

    void TrySaveFiles()
    {
        _lastSaveFilesTimer += Time.DeltaTime;
        if (_lastSaveFilesTimer > _saveFilesRate)
        {
            _lastSaveFilesTimer = 0f;
            SaveFiles();
        }
    }

    /// <summary>Bytes per second as "(512.0 B/S)", "(1.0 KB/S)" or "(1.0 MB/S)".</summary>
    public static string GetDownLoadSpeed(long speed)
    {
        // The unit is chosen before rounding, so 1536 gives "(1.5 KB/S)" while 1048575 still gives
        // "(1024.0 KB/S)".
        if (speed < 1024)
            return string.Format(CultureInfo.InvariantCulture, "({0} B/S)", speed.ToString("0.0", CultureInfo.InvariantCulture));
        if (speed < 1048576)
            return string.Format(CultureInfo.InvariantCulture, "({0} KB/S)", ((float)speed / 1024f).ToString("0.0", CultureInfo.InvariantCulture));
        return string.Format(CultureInfo.InvariantCulture, "({0} MB/S)", ((double)speed / 1048576d).ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>A size as "1.50MB", or "10.23KB" below a hundredth of a megabyte (two decimals, truncated).</summary>
    public static string GetFileSize(long size)
    {
        // Truncating first decides the unit: 10486 bytes give "0.01MB", while 10485 fall to 0 here
        // and come out as "10.23KB". A size of 0 gives "0.00KB".
        double mb = Math.Truncate(size / 1048576d * 100d) / 100d;
        if (mb > 0)
            return string.Format(CultureInfo.InvariantCulture, "{0}MB", mb.ToString("0.00", CultureInfo.InvariantCulture));
        double kb = Math.Truncate(size / 1024d * 100d) / 100d;
        return string.Format(CultureInfo.InvariantCulture, "{0}KB", kb.ToString("0.00", CultureInfo.InvariantCulture));
    }
}
