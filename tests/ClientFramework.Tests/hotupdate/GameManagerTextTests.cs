/*
 * Pins the download texts of GameManager, whose units change at exact byte counts, and the speed
 * it derives from SampleSpeed calls and the bytes received.
 */
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

public class GameManagerTextTests
{
    /// <summary>
    /// The unit is chosen before rounding, so 1048575 still reads 1024.0 KB.
    /// </summary>
    [Theory]
    [InlineData(0L, "(0.0 B/S)")]
    [InlineData(512L, "(512.0 B/S)")]
    [InlineData(1023L, "(1023.0 B/S)")]
    [InlineData(1024L, "(1.0 KB/S)")]
    [InlineData(1048575L, "(1024.0 KB/S)")]
    [InlineData(1048576L, "(1.0 MB/S)")]
    public void DownloadSpeedText(long speed, string text) => Assert.Equal(text, GameManager.GetDownLoadSpeed(speed));

    /// <summary>
    /// MB starts at a hundredth of a megabyte, 10485.76 bytes. Decimals are cut, not rounded: 10485
    /// / 1024 = 10.239 gives 10.23.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00KB")]
    [InlineData(10485L, "10.23KB")]
    [InlineData(10486L, "0.01MB")]
    [InlineData(1572864L, "1.50MB")]
    public void FileSizeText(long size, string text) => Assert.Equal(text, GameManager.GetFileSize(size));

    [Fact]
    public void The_speed_is_the_bytes_received_over_the_time_spent()
    {
        var driver = new GameManager();
        // 4.5 KB in a quarter of a second, all before the first one-second sample.
        for (int i = 0; i < 15; i++)
            driver.SampleSpeed(1f / 60, 0);
        // 15 frames of 1/60 s make 0.25 s, and 4608 / 0.25 = 18432.
        Assert.Equal(4608 * 4, driver.ShownSpeed(4608));

        // Past the first second: the bytes of the period over its length.
        for (int i = 0; i < 46; i++)
            driver.SampleSpeed(1f / 60, 4608 + 2048 * (i + 1) / 46);
        // Once a sample exists the argument no longer counts: 9999 would fall outside the range.
        Assert.InRange(driver.ShownSpeed(9999), 6500, 6700);
        Assert.Equal(0, new GameManager().ShownSpeed(0));
    }
}
