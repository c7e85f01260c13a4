/*
 * Drives the sample duel in a real window and judges it by its pictures. The test waits for each
 * value of the Lua variable BattleDuel.phase in the order the duel reaches them, takes a
 * screenshot in each, and reads positions from the live scene to know where in a picture to look.
 * The waits must keep that order, since each one starts from where the last one left the duel.
 * Pictures are read back from disk as pixels, so each must be saved before its check runs.
 */
using ClientFramework;
using Engine;
using Xunit;
using static Client.Tests.BattleWindowTests;
using static Client.Tests.WindowScript;

namespace Client.Tests;

/// <summary>The sample duel drawn in a real window (under a virtual display); its pictures saved in "screenshots/".</summary>
public class BattleDuelWindowTests
{
    /// <summary>
    /// Runs the window until the script's phase equals the given name, with 30 as the limit. Only
    /// the current phase is compared, so asking for one that has already passed waits out the
    /// limit.
    /// </summary>
    private static bool AtPhase(LauncherWindow window, string phase) =>
        window.RunUntil(() => Lua("BattleDuel.phase") == phase, 30);

    /// <summary>
    /// The index goes into the script's BattleDuel.ids table, not straight to the manager: the id
    /// found there selects the role, and the position is that of its Parent object.
    /// </summary>
    private static Vector3 HolderOf(int index)
    {
        int id = int.Parse(Lua("BattleDuel.ids[" + index + "]")!);
        return FightGameObjectManager.GetInstance()!.GetFightRoleObj(id, FightRolePathType.Parent)!.Transform.Position;
    }

    /// <summary>
    /// Counts red-figure pixels in the rectangle, with X1 and Y1 excluded. The rectangle is clipped
    /// to the image, so X0 = -5 starts at column 0 and a rectangle wholly outside gives 0.
    /// </summary>
    private static int RedIn(string picture, (int X0, int Y0, int X1, int Y1) r)
    {
        var image = Raylib_cs.Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "screenshots", picture));
        try
        {
            int red = 0;
            for (int y = Math.Max(0, r.Y0); y < Math.Min(image.Height, r.Y1); y++)
            {
                for (int x = Math.Max(0, r.X0); x < Math.Min(image.Width, r.X1); x++)
                {
                    if (BattleRolesWindowTests.IsRedFigure(Raylib_cs.Raylib.GetImageColor(image, x, y))) red++;
                }
            }
            return red;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void TheDuelIsDrawnEnteringFightingThroughTheSkillCameraShootingAndDying()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("duel-window");
        var window = run.OpenToGamePanel();
        Press("GamePanel/BattleButton");
        Assert.True(window.RunUntil(() => SceneObject.Find("BattleHud") != null), "the battle HUD is up");
        var cam = SceneObject.Find("BattleCameraRig/BattleCamera")!.GetComponent<Camera>()!;

        Assert.True(AtPhase(window, "enter"), "the teams come in");
        window.RunFrames();
        window.Shot("duel-entrance.png");

        Assert.True(AtPhase(window, "skill"), "the skill starts");
        Assert.True(FightGameObjectManager.GetInstance()!.IsStopTime);
        // The floating numbers are interface over every camera; the red damage ones would read as the caster.
        Lua("BattleNumbers.panel ~= nil and BattleNumbers.panel:SetActive(false)");
        // Frames run after the panel is switched off, so the picture is taken with the numbers
        // already gone.
        window.RunFrames();
        window.Shot("duel-skill.png");
        Lua("BattleNumbers.panel ~= nil and BattleNumbers.panel:SetActive(true)");
        // The caster faces -z, so its skill camera hangs mirrored in front of it and must look back at it.
        var lens = Camera.AllEnabled.Single(c => c.CullingMask == 0x600000);
        Assert.True(lens.IsMirrored, "the skill camera is mirrored for a caster facing -z");
        var caster = HolderOf(5) + new Vector3(0f, 1f, 0f);
        Assert.True(lens.WorldToScreenPoint(caster).Z > 0f, "the caster lies ahead of its skill camera");
        var skill = BattleRolesWindowTests.Count("duel-skill.png");
        Assert.True(skill.Ground == 0, $"no ground in the skill view: {skill.Ground} pixels");
        // The region is projected through the live skill camera, so it has to be computed while
        // that camera still films the caster.
        Assert.True(RedIn("duel-skill.png", Region(lens, caster)) > 200, "the caster fills the skill view where it is projected");
        Assert.True(AtPhase(window, "run"), "the first runs in");
        // Read before the first picture, so that it marks where the runner stands in it.
        var from = HolderOf(1);
        window.Shot("duel-run-a.png");
        // The position is read anew on each poll: from Z = -4 the wait ends once Z is above -3,
        // far enough for the two pictures to differ.
        Assert.True(window.RunUntil(() => HolderOf(1).Z > from.Z + 1f, 10), "the runner covers a unit");
        window.Shot("duel-run-b.png");
        var to = HolderOf(1);
        Assert.True(to.Z > from.Z, "the runner moves on towards the enemies");

        Assert.True(AtPhase(window, "attack"), "the attack");
        window.RunFrames();
        window.Shot("duel-attack.png");

        Assert.True(AtPhase(window, "projectiles"), "the projectiles");
        window.RunFrames();
        window.Shot("duel-projectiles.png");
        Assert.True(BehaviorFlyItemManager.GetInstance()!.m_TotalFlyItem.Count >= 5);

        Assert.True(AtPhase(window, "death"), "a death");
        window.RunFrames();
        window.Shot("duel-death.png");

        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        // Both positions are projected only now, so the comparison relies on the battle camera
        // viewing them as it did when the two pictures were taken.
        var a = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "duel-run-a.png"));
        var b = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "duel-run-b.png"));
        try
        {
            // Where the runner stood is drawn differently once it has gone, and so is where it went.
            Assert.True(Differs(a, b, Region(cam, from + new Vector3(0f, 1f, 0f))), "the runner left its place");
            Assert.True(Differs(a, b, Region(cam, to + new Vector3(0f, 1f, 0f))), "the runner arrived");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }

        Press("BattleHud/BackButton");
        Assert.True(window.RunUntil(() => SceneObject.Find("GamePanel") is { ActiveInHierarchy: true }), "Back returns to the game panel");
    }
}
