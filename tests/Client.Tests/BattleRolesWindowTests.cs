using ClientFramework;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>
/// The sample battle's pooled roles in a real window: the two rows with their looks, effects at head, hit point
/// and root with a beam, and the skill camera's own view. Pictures are saved in "screenshots/".
/// </summary>
public class BattleRolesWindowTests
{
    [SkippableFact]
    public void TheRowsLooksEffectsAndSkillCameraAreDrawn()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("battle-roles");
        var window = run.OpenToGamePanel();
        WindowScript.Press("GamePanel/BattleButton");
        Assert.True(window.RunUntil(() => WindowScript.Lua("BattleRoles ~= nil and BattleRoles.phase") == "looks"), "the roles take their looks");
        for (int i = 0; i < 20; i++) window.RunFrames();
        var fight = FightGameObjectManager.GetInstance()!;
        Assert.Equal(8, fight.mModelMgr!.Count);
        window.Shot("battle-roles-looks.png");

        Assert.True(window.RunUntil(() => WindowScript.Lua("BattleRoles.phase") == "beam"), "effects and the beam are out");
        for (int i = 0; i < 10; i++) window.RunFrames();
        window.Shot("battle-roles-effects.png");

        Assert.True(window.RunUntil(() => WindowScript.Lua("BattleRoles.phase") == "skill"), "the skill camera plays");
        // The floating numbers are interface, drawn over every camera; the green heal numbers would read as ground.
        WindowScript.Lua("BattleNumbers.panel ~= nil and BattleNumbers.panel:SetActive(false)");
        for (int i = 0; i < 20; i++) window.RunFrames();
        var lens = fight.GetCamera(int.Parse(WindowScript.Lua("BattleRoles.camera")!))!.GetComponentInChildren<Camera>()!;
        Assert.Equal(0x600000, lens.CullingMask);
        window.Shot("battle-roles-skill.png");
        WindowScript.Lua("BattleNumbers.panel ~= nil and BattleNumbers.panel:SetActive(true)");

        // The same count sees ground and red figures in the battle camera's view, and none in the skill camera's.
        var battle = Count("battle-roles-effects.png");
        Assert.True(battle.Ground > 1000 && battle.Enemy > 100, $"the battle view shows ground {battle.Ground} and enemies {battle.Enemy}");
        var skill = Count("battle-roles-skill.png");
        Assert.True(skill.Clear > skill.Total / 3, $"the skill camera clears its own view: {skill.Clear} of {skill.Total}");
        Assert.True(skill.Ground == 0, $"no ground in the skill view: {skill.Ground} pixels");
        Assert.True(skill.Enemy == 0, $"no enemy figure in the skill view: {skill.Enemy} pixels");

        Assert.True(window.RunUntil(() => WindowScript.Lua("BattleRoles.phase") == "skillEnd"), "the skill camera's lifetime ends");
        window.RunFrames();
        Assert.False(fight.GetCamera(int.Parse(WindowScript.Lua("BattleRoles.camera")!))!.ActiveSelf);
        window.Shot("battle-roles-after-skill.png");
        WindowScript.Press("BattleHud/BackButton");
        Assert.True(window.RunUntil(() => SceneObject.Find("GamePanel") is { ActiveInHierarchy: true }), "Back returns to the game panel");
    }

    /// <summary>Below the HUD's status line and buttons: pixels of the skill camera's clear colour, of ground and of red figures.</summary>
    /// <summary>The red team's figures, lit or in shade.</summary>
    internal static bool IsRedFigure(Raylib_cs.Color c) => c.R > 120 && c.G < c.R / 2 && c.B < c.R / 2;

    internal static (int Clear, int Ground, int Enemy, int Total) Count(string picture)
    {
        var image = Raylib_cs.Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "screenshots", picture));
        try
        {
            int clear = 0, ground = 0, enemy = 0, total = 0;
            for (int y = 120; y < image.Height - 140; y += 2)
            {
                for (int x = 40; x < image.Width - 160; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    total++;
                    if (Math.Abs(c.R - 31) + Math.Abs(c.G - 13) + Math.Abs(c.B - 51) < 12) clear++;
                    if (c.G > c.R + 25 && c.G > c.B + 25 && c.G < 170) ground++;
                    if (IsRedFigure(c)) enemy++;
                }
            }
            return (clear, ground, enemy, total);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
