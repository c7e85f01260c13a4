/*
 * Checks what scripts can reach of the subtitle parser and the cut-scene components. The rows of
 * Classes go through CheckTable for names, and two further tests run real scripts, because the
 * name check neither creates objects nor calls methods.
 */
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the video subtitles.</summary>
public class CutsceneExposureTests : ExposureFixture
{
    public static TheoryData<string, string> Classes => new()
    {
        { "SRTParser", "new GetForTime GetNext GetStartTime JumpTo" },
        { "SubtitleBlock", "new Blank From Index Length Text To" },
        { "XuMuUI", "" },
        { "XUMU_AniEvent", "" },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    [Fact]
    public void OneRealCallPerClass()
    {
        // The block runs from 1.0 to 2.5 seconds, so asking for 1.5 finds it. Index comes back as
        // a long and From as a double in seconds, hence 1L and 1.0 below.
        var r = Run("""
            local parser = SRTParser("1\n00:00:01,000 --> 00:00:02,500\nHello\n")
            local block = parser:GetForTime(1.5)
            return block.Text, block.Index, block.From
            """);
        Assert.Equal(new object?[] { "Hello", 1L, 1.0 }, r);
    }

    /// <summary>
    /// Both classes have empty member lists above, yet AddComponent and GetComponent must still
    /// find them by name. Reading driver.Commond has to give nil rather than raise an error.
    /// </summary>
    [Fact]
    public void The_cutscene_components_are_reached_by_name_without_members()
    {
        var r = Run("""
            local go = SceneObject("scene")
            local driver = go:AddComponent("XUMU_AniEvent")
            local overlay = go:AddComponent("XuMuUI")
            return driver ~= nil, overlay ~= nil, go:GetComponent("XUMU_AniEvent") ~= nil, driver.Commond == nil
            """);
        Assert.Equal(new object?[] { true, true, true, true }, r);
    }
}
