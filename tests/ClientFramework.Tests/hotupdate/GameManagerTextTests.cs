using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

public class GameManagerTextTests
{
    [Theory]
    [InlineData(0L, "(0.0 B/S)")]
    [InlineData(512L, "(512.0 B/S)")]
    [InlineData(1023L, "(1023.0 B/S)")]
    [InlineData(1024L, "(1.0 KB/S)")]
    [InlineData(1048575L, "(1024.0 KB/S)")]
    [InlineData(1048576L, "(1.0 MB/S)")]
    public void DownloadSpeedText(long speed, string text) => Assert.Equal(text, GameManager.GetDownLoadSpeed(speed));

    [Theory]
    [InlineData(0L, "0.00KB")]
    [InlineData(10485L, "10.23KB")]
    [InlineData(10486L, "0.01MB")]
    [InlineData(1572864L, "1.50MB")]
    public void FileSizeText(long size, string text) => Assert.Equal(text, GameManager.GetFileSize(size));
}
