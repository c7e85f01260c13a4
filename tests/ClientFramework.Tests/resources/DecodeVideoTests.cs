/*
 * Drives DecodeVideo with a video written into the package in one of the package forms, then
 * checks the bytes in the data folder, the outside record and two callbacks, one in C# and one in
 * Lua. Each test calls Open first, because it builds the fixture, the Lua state and the file list
 * that Decode and the assertions rely on. Decode starts the work and Settle lets it finish. The C#
 * callback writes to _calls and the Lua one to the global table calls, so their number and order
 * can be read afterwards.
 */
using ClientFramework;
using ContentBuilder;
using Engine;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests.resources;

/// <summary>Package videos made readable from the data folder, with the driver's file list saying where they lie.</summary>
public sealed class DecodeVideoTests : IDisposable
{
    private const string Video = "video/intro.mp4";
    /// <summary>
    /// Byte i is i * 7 cut to eight bits, so index 37 holds 259 - 256 = 3. The pattern repeats only
    /// after 256 bytes, so a shifted or half-decoded copy does not compare equal.
    /// </summary>
    private static readonly byte[] Plain = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();
    private ContentFixture? _f;
    private readonly LuaHost _lua = new();
    private readonly List<string> _calls = new();

    private ContentFixture Open(PackageForm form, bool packaged = true, bool outside = false)
    {
        _f = new ContentFixture(form, initialize: false);
        _lua.Open();
        _lua.DoString("calls = {}", "setup");
        // Routes the resource manager's outside check to the file list, so the flag set through
        // SetOutside below decides whether the video counts as already outside.
        ResourceManager.OutsideTest = GameManager.IsOutside;
        GameManager.ReadFiles();
        GameManager.FilesInfo!.SetLocalData(new ResourceData { FileName = Video, MD5 = new string('0', 32), Length = Plain.Length });
        GameManager.FilesInfo.SetOutside(Video, outside);
        if (packaged)
        {
            // Prefix puts zero bytes before the content and Xor scrambles it. Xor works on a copy,
            // so the shared Plain array stays the reference for the comparison.
            var bytes = form switch
            {
                PackageForm.Prefix => new byte[AppConst.EncodeAssetBundleOff].Concat(Plain).ToArray(),
                PackageForm.Xor => XorStream.DecodeCopy(Plain.ToArray(), AppConst.GetXorKey()),
                _ => Plain.ToArray(),
            };
            // GetFilePrefix gives the name under which the current package form stores the file; a
            // file under the bare name could be missed. With packaged false only the list entry
            // exists.
            var path = Util.AppContentPath() + ResourceManager.GetFilePrefix(Video);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        return _f;
    }

    public void Dispose()
    {
        // The hook and the file list are static and would carry over into the next test. _f is
        // null when Open did not get as far as creating the fixture.
        ResourceManager.OutsideTest = null;
        GameManager.CloseFilesForTests();
        _lua.Close();
        _f?.Dispose();
    }

    private string Target => Util.DataPath + Video;

    /// <summary>
    /// The C# callback asks Lua how long calls is at the moment it runs, so the recorded text shows
    /// the order: "False" means that the Lua callback had not run yet.
    /// </summary>
    private void Decode(string name = Video) =>
        _f!.Res.DecodeVideo(name, () => _calls.Add("func, lua done: " + (_lua.DoString("return #calls")![0] is long n && n > 0)),
            (Engine.Lua.LuaFunction)_lua.DoString("return function() calls[#calls + 1] = 'lua' end", "fn")![0]!);

    private bool LuaCalled => (long)_lua.DoString("return #calls")![0]! == 1;

    [Theory]
    [InlineData(PackageForm.Prefix)]
    [InlineData(PackageForm.Xor)]
    public void A_scrambled_package_video_is_copied_out_plain_then_recorded_and_the_callbacks_run_in_order(PackageForm form)
    {
        var f = Open(form);
        Decode();
        f.Settle();
        Assert.Equal(Plain, File.ReadAllBytes(Target));
        Assert.True(GameManager.IsOutside(Video));
        Assert.Equal(new[] { "func, lua done: False" }, _calls);
        Assert.True(LuaCalled);
        Assert.DoesNotContain(f.Log.Errors, e => e.StartsWith("DecodeVideo", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PackageForm.Plain, false)]
    [InlineData(PackageForm.Prefix, true)]
    public void A_plain_package_or_a_video_already_outside_calls_back_at_once_without_a_copy(PackageForm form, bool outside)
    {
        var f = Open(form, outside: outside);
        Decode();
        // Checked before Settle, so both callbacks must have run inside the DecodeVideo call
        // itself.
        Assert.Single(_calls);
        Assert.True(LuaCalled);
        f.Settle();
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_missing_package_video_calls_back_but_is_not_recorded_as_outside()
    {
        var f = Open(PackageForm.Prefix, packaged: false);
        Decode();
        f.Settle();
        Assert.Single(_calls);
        Assert.True(LuaCalled);
        Assert.False(File.Exists(Target));
        // The callbacks tell only that the attempt is over. Success shows in the outside record,
        // which must stay unset when no plain copy was made.
        Assert.False(GameManager.IsOutside(Video));
        Assert.Contains(f.Log.Errors, e => e.StartsWith("DecodeVideo: no plain copy of " + Video, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside.mp4")]
    [InlineData("/tmp/intro.mp4")]
    [InlineData("video\\intro.mp4")]
    public void A_video_name_reaching_out_of_the_folders_is_refused_and_still_called_back(string name)
    {
        // The regular package video is in place, so the refusal can come only from the name.
        var f = Open(PackageForm.Prefix);
        Decode(name);
        f.Settle();
        Assert.Single(_calls);
        Assert.Contains(f.Log.Errors, e => e.StartsWith("DecodeVideo: refused video name " + name, StringComparison.Ordinal));
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void Scripts_reach_the_video_preparation()
    {
        var f = Open(PackageForm.Xor);
        _lua.SetGlobal("res", f.Res);
        // Passes nil for the C# callback, so the Lua function alone must be enough.
        _lua.DoString("res:DecodeVideo('" + Video + "', nil, function() calls[#calls + 1] = 'lua' end)", "script");
        f.Settle();
        Assert.True(LuaCalled);
        Assert.Equal(Plain, File.ReadAllBytes(Target));
    }
}
