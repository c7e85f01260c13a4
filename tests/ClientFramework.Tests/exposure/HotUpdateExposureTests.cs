/*
 * Checks what Lua scripts can reach of the update, logging, cipher, web request and file classes.
 * A table of class names and members drives one theory through CheckTable, and a second test calls
 * into many of the same classes from a script. That test prepares a temporary folder, security
 * settings and Lua globals, compares the returned values as one ordered array, and cleans up in a
 * finally block because the log list and the settings are static and outlive it.
 */
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the hot-update driver, run records, ciphers, web requests, log capture and file tools.</summary>
public class HotUpdateExposureTests : ExposureFixture
{
    /// <summary>
    /// Rows without "new", such as FileInfoEx and WriteLogData, describe objects a script is given
    /// rather than makes; the test below builds both in C# and passes them in as globals.
    /// LogManager has no "new" either, and there the script gets one with AddComponent.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        // Platform and engine records these operations hand out, under the platform's and the engine's names.
        { "FileInfo", "DirectoryName Exists Extension FullName Length Name" },
        { "DirectoryInfo", "Exists FullName Name Parent" },
        { "WebRequest", "Abort Get PostBytes bytes error isDone method progress responseCode text timeoutSeconds! url" },
        { "AESHelper", """
            new AESDecrypt AESEncrypt AESEncrypt1 AesEncrypt2 AesEncrypt3 AesEncryptor_Base64 AesEncryptor_Hex
            StrToHexByte ToHexString
            """ },
        { "ClientRunningRecordManager", "GetInstance IsOpen! SEND_DEVICE_POINT SendMD5ErrorURL SendPoint" },
        { "DecodeUrl", "new GetDecodeUrlStr" },
        { "DownStatus", "DownloadBegin Downloading DownloadError WaitForContinue DownloadFinished" },
        { "FileInfoEx", "_fileSize!" },
        { "FileTool", """
            AdjustPath CompressedBytes Copy CopyFolder CreateDirectory CreateZipFile DeCompressedBytes
            DeCompressedBytesAndSave DeleteAndCreateFile DeleteDir DeleteDirectory DeleteFile FileList! GenFileList
            GetAllFileInfoEx GetFileInfo GetFileSize GetParentDirectoryInfo IsAbsolutePath IsExistDirectory IsExistFile
            LoadCompressedBytes Move MoveFolder ReadAllLines ReadAllText ReadBytesFromFile SaveCompressedBytes TextDecrypt
            TextEncrypt WriteAllText WriteBytesToFile
            """ },
        { "GameManager", """
            AddOutSideFile AddVideoFile CheckExtractResource ClearCache CopyFile CopyFileWithOffset DestroyManager
            GetDownStatus GetEncodeOffset GetPackageConfig GetResFileWebUrl InitStart IsFilePrefix IsFilePrefix2 IsOutside
            MAIN_FILE_NAME OUT_SIDE_FILE_NAME OnApplicationQuit OnResourceInited Quit ReadFileData ReadFiles Restart
            RestartApp SaveFiles SetOutsideFiles mNeedCopyMulRes! sOutLine!
            """ },
        { "LogManager", "AllLogQueue! GetAllLogList InstLogText LogList! LogQueue!" },
        { "QXWWW", "new Connect IsTimeout Timing Waiting error mWWW!" },
        { "WriteLogData", "Clear FirstLog! LogType! Msg! StackTrace! Time!" },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    [Fact]
    public void OneRealCallPerClass()
    {
        // A fresh folder per run, so "missing.txt" is certain not to exist and a.txt cannot
        // collide with another run's file.
        string dir = Directory.CreateTempSubdirectory("exposure").FullName;
        // Comes before the first use of DecodeUrl and AESHelper below, and is paired with
        // SecuritySettings.Reset in the finally block.
        TestSecurity.Install();
        try
        {
            // Five ASCII characters make five bytes, the 5L expected from info._fileSize at the
            // end of the result array.
            File.WriteAllText(Path.Combine(dir, "a.txt"), "12345");
            Lua.SetGlobal("dir", dir);
            // The script compares this object with its own GetInstance call, which shows that both
            // sides see the same instance.
            Lua.SetGlobal("records", ClientRunningRecordManager.GetInstance());
            // Encoded here because the DecodeUrl row offers scripts only "new" and
            // GetDecodeUrlStr; the script decodes the text and must get the same path back.
            Lua.SetGlobal("sealed", DecodeUrl.GetEncodeUrlStr("cdn.example/path"));
            Lua.SetGlobal("info", new FileInfoEx(Path.Combine(dir, "a.txt")));
            // Msg starts with text so that the script's entry:Clear() has something to remove.
            Lua.SetGlobal("entry", new WriteLogData { Msg = "m" });
            var r = Run("""
                local key = "0123456789abcdef"
                local www = QXWWW("http://127.0.0.1:9/none")
                local logs = SceneObject("Logs"):AddComponent("LogManager")
                logs:InstLogText("line")
                entry:Clear()
                ClientRunningRecordManager.IsOpen = false
                return GameManager.MAIN_FILE_NAME, GameManager.ReadFileData(dir .. "/missing.txt"), DownStatus.DownloadError,
                    ClientRunningRecordManager.GetInstance() == records and not ClientRunningRecordManager.IsOpen,
                    AESHelper.AESDecrypt(AESHelper.AESEncrypt1("secret", key), key), AESHelper() ~= nil,
                    DecodeUrl.GetDecodeUrlStr(sealed), www.mWWW ~= nil and not www.IsTimeout,
                    LogManager.LogList[#LogManager.LogList], entry.Msg,
                    FileTool.IsExistFile(dir .. "/a.txt"), info._fileSize
                """);
            // The order follows the script's return list. The fourth value needs both the shared
            // instance and the IsOpen write to hold, the fifth is "secret" after encryption and
            // decryption with one key, and the eighth only asks that a web request object exists
            // and has not timed out, as Connect is not called. "line" is the newest LogList entry,
            // written by InstLogText.
            Assert.Equal(new object?[] { "files.txt", "", (long)DownStatus.DownloadError, true, "secret", true, "cdn.example/path", true,
                "line", "", true, 5L }, r);
        }
        finally
        {
            // LogList is static, so the "line" entry would otherwise remain for later tests.
            LogManager.LogList.Clear();
            SecuritySettings.Reset();
            // The recursive flag is needed because a.txt is still in the folder.
            Directory.Delete(dir, true);
        }
    }
}
