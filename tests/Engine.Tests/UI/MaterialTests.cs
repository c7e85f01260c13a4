/*
 * Checks shader lookup, material instancing and texture read access on a headless engine. xUnit
 * builds a new instance of the class for each test, so the host in the field exists before the
 * test body starts and is disposed after it. Live materials are compared as a difference, not as a
 * fixed number.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class MaterialTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Shaders_are_found_by_name_and_declare_their_properties()
    {
        var gray = Shader.Find("Custom/Gray");
        Assert.NotNull(gray);
        Assert.True(gray!.HasProperty("_GrayScale"));
        Assert.False(gray.HasProperty("_Outline"));
        Assert.NotNull(Shader.Find("UI/Default"));
        Assert.Null(Shader.Find("No/Such/Shader"));
        Assert.Null(Shader.Find(null));
    }

    [Fact]
    public void Copies_are_named_instances_with_their_own_values_and_live_until_destroyed()
    {
        var shared = new Material(Shader.Find("Custom/Gray")!, "GrayMat");
        Assert.Equal(1f, shared.GetFloat("_GrayScale"));
        // Taken once the shared material exists, so the copy alone accounts for the step up by one
        // and back.
        int live = Material.LiveCount;
        var copy = Material.CreateInstance(shared);
        Assert.Equal("GrayMat (Instance)", copy.Name);
        Assert.Equal(live + 1, Material.LiveCount);
        copy.SetFloat("_GrayScale", 0.25f);
        Assert.Equal(1f, shared.GetFloat("_GrayScale"));
        Assert.Equal(0.25f, copy.GetFloat("_GrayScale"));
        Assert.True(copy.HasProperty("_MainTex"));
        EngineObject.DestroyImmediate(copy);
        Assert.Equal(live, Material.LiveCount);
        // The variable still holds a reference, so this passes through the engine's own equality,
        // which reports a destroyed object as null; Assert.Null would look at the reference and
        // fail.
        Assert.True(copy == null);
    }

    [Fact]
    public void Unreadable_textures_refuse_pixel_reads()
    {
        var t = new Texture2D(2, 2, readable: false, name: "locked");
        var e = Assert.Throws<TextureNotReadableException>(() => t.GetPixel(0, 0));
        Assert.Contains("locked", e.Message);
        Assert.Equal(Color.White, Texture2D.White.GetPixel(1, 1));
        Assert.Equal(Color.Black, Texture2D.Black.GetPixel(0, 0));
    }
}
