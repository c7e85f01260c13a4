using ClientFramework;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>The sample battle run to its own end and back to the game panel, headless against the dev servers.</summary>
public class BattleEndRoadTests
{
    sealed record Outcome(List<string> Trace, List<string> Errors, int MaterialsLeft, int MeshesLeft);

    static Outcome RunToEnd(string? content = null)
    {
        using var log = new BattleLog();
        using var run = new HotUpdateRun(content);
        run.Start();
        Assert.True(run.ScriptsRan());
        var host = run.Launcher.Host;
        host.RunFrames(3, 1f / 60f);
        // The first start reports the package it has no list for yet: only what the battle logs counts here.
        log.ClearErrors();
        int materials = Material.LiveCount, meshes = Mesh.LiveCount;
        BattleRoadTests.Tap(run, run.GamePanel!.Transform.Find("BattleButton")!.SceneObject);
        Assert.True(run.RunUntil(() => SceneObject.Find("BattleHud") != null, 10), "the battle HUD is up: " + string.Join(" | ", log.Errors));
        var hud = SceneObject.Find("BattleHud")!.Transform;
        var fight = FightGameObjectManager.GetInstance()!;
        host.RunFrames(120, 1f / 60f);
        // The release panel's cache tool fills the pools with a copy of each sample role and effect and gives them back.
        int roles = FightPoolCounts.RolesInUse(), effects = FightPoolCounts.EffectsInUse();
        Assert.Equal("3 6", run.LuaValue("CacheTool.LoadAllRole() .. ' ' .. CacheTool.LoadAllEffect()"));
        Assert.Equal((roles + 3, effects + 6), (FightPoolCounts.RolesInUse(), FightPoolCounts.EffectsInUse()));
        Assert.Equal("3 6", run.LuaValue("CacheTool.ReleaseAllRole() .. ' ' .. CacheTool.ReleaseAllEffect()"));
        Assert.Equal((roles, effects), (FightPoolCounts.RolesInUse(), FightPoolCounts.EffectsInUse()));
        Tap(run, hud, "PauseButton");
        Assert.True(fight.IsPause);
        host.RunFrames(60, 1f / 60f);
        Tap(run, hud, "PauseButton");
        Tap(run, hud, "SpeedButton");
        Assert.Equal(2f, fight.SpeedRate);
        // At speed 2 a frame of 1/60 s is 1/30 s of fight time: the thirty seconds are well inside this.
        for (int i = 0; i < 1200 && run.LuaValue("Battle.active") == "true"; i++) host.RunFrame(1f / 60f);
        Assert.Equal("false", run.LuaValue("Battle.active"));
        Assert.True(run.RunUntil(() => run.GamePanel is { ActiveInHierarchy: true } && run.LuaValue("BattleEnd.left") != "nil", 10),
            "the battle comes back to the game panel by itself");
        Assert.Null(SceneObject.Find("BattleHud"));
        Assert.Null(SceneObject.Find("FightScene"));
        Assert.Equal(1f, Time.TimeScale);
        return new Outcome(log.Trace, log.Errors, Material.LiveCount - materials, Mesh.LiveCount - meshes);
    }

    static void Tap(HotUpdateRun run, Transform hud, string button) => BattleRoadTests.Tap(run, hud.Find(button)!.SceneObject);

    // Headless runs decode no images: nothing else may fail.
    static IEnumerable<string> RealErrors(Outcome o) => o.Errors.Where(e => !e.Contains("could not be decoded", StringComparison.Ordinal));

    [Fact]
    public void TheBattleEndsByItselfFreesWhatItMadeAndTracesTheSameTwice()
    {
        var first = RunToEnd();
        Assert.Empty(RealErrors(first));
        Assert.Contains("Battle: end (time)", first.Trace);
        Assert.Equal("Battle: back to the game panel", first.Trace[^2]);
        Assert.Equal("Battle: unloaded, materials +0 meshes +0 against before the battle", first.Trace[^1]);
        Assert.Equal((0, 0), (first.MaterialsLeft, first.MeshesLeft));
        var second = RunToEnd();
        Assert.Equal(first.Trace, second.Trace);
        Assert.Equal((0, 0), (second.MaterialsLeft, second.MeshesLeft));
    }

    [Fact]
    public void ABattleBundleMissingFromTheCdnLeavesPlaceholdersAndTheBattleStillEnds()
    {
        var content = Directory.CreateTempSubdirectory("content-without-roles").FullName;
        try
        {
            CopyTree(Path.Combine(LauncherRun.RepositoryRoot(), "content"), content);
            Directory.Delete(Path.Combine(content, "bundles", "battle", "roles"), true);
            var outcome = RunToEnd(content);
            // The role kits, effects and camera of the missing bundle stand in empty; the rest plays.
            Assert.Contains("Battle: roles spawned 1 2 3 4 5 6 7 8", outcome.Trace);
            Assert.Contains(outcome.Trace, l => l.StartsWith("Battle: roles effects ", StringComparison.Ordinal));
            Assert.Contains("Battle: end (time)", outcome.Trace);
            Assert.Contains("Battle: back to the game panel", outcome.Trace);
            Assert.Equal((0, 0), (outcome.MaterialsLeft, outcome.MeshesLeft));
            Assert.Contains(outcome.Errors, e => e.Contains("battle/roles", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
