/*
 * Checks LoadFileBuffer on package files and on files in the data folder. Its second argument says
 * that the file lies outside the package, which turns the XOR step off; a missing file or a folder
 * gives null and a warning, not an error.
 */
using ContentBuilder;
using Xunit;

namespace ClientFramework.Tests.resources;

public class FileBufferTests
{
    private const string Bundle = "ui/panel_a.assetpk";

    [Theory]
    [InlineData(PackageForm.Plain, 0)]
    [InlineData(PackageForm.Xor, 0)]
    [InlineData(PackageForm.Prefix, 128)]
    public void A_package_file_reads_whole_with_the_xor_undone_and_the_prefix_kept(PackageForm form, int prefix)
    {
        using var f = new ContentFixture(form, initialize: false);
        var plain = File.ReadAllBytes(Path.Combine(f.Cdn, Bundle));
        var got = f.Res.LoadFileBuffer(f.PackagePath(Bundle), false);
        Assert.NotNull(got);
        Assert.Equal(plain.Length + prefix, got!.Length);
        // In the Prefix form the buffer is 128 bytes longer and the content starts at index 128,
        // so a caller has to skip the prefix itself.
        Assert.Equal(plain, got[prefix..]);
    }

    [Fact]
    public void A_file_in_the_data_folder_is_read_as_it_lies_even_with_xor_in_force()
    {
        using var f = new ContentFixture(PackageForm.Xor, initialize: false);
        var path = Path.Combine(f.Root, "outside.bin");
        var bytes = new byte[] { 1, 2, 3, 250 };
        File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, f.Res.LoadFileBuffer(path, true));
        // The same bytes read as a package file go through the XOR step and come out changed,
        // which proves that the flag matters.
        Assert.NotEqual(bytes, f.Res.LoadFileBuffer(path, false));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_file_gives_no_data_and_a_warning(bool outside)
    {
        using var f = new ContentFixture(initialize: false);
        var path = Path.Combine(f.Root, "none.bin");
        Assert.Null(f.Res.LoadFileBuffer(path, outside));
        Assert.Null(f.Res.LoadFileBuffer(f.Root, outside)); // a folder is no file
        Assert.True(f.Log.Has("LoadFileBuffer: no file " + path));
        Assert.Empty(f.Log.Errors);
    }
}
