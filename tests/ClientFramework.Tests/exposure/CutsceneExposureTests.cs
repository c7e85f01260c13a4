using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the video subtitles.</summary>
public class CutsceneExposureTests : ExposureFixture
{
    public static TheoryData<string, string> Classes => new()
    {
        { "SRTParser", "new GetForTime GetNext GetStartTime JumpTo" },
        { "SubtitleBlock", "new Blank From Index Length Text To" },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);
}
