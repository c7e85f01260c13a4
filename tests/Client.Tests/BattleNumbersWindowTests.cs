/*
 * Plays the sample battle in a real window and checks its numbers under stop-time and pause, then
 * the masked spark effect by pixels. The script's counter BattleNumbers.n tells whether hits go
 * on: it must rise in stop-time and stand still while paused. The mask check runs during that
 * pause, and the battle is resumed before Back is pressed.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>The battle's floating numbers and masked UI effect drawn in a real window; pictures in "screenshots/".</summary>
public class BattleNumbersWindowTests
{
    [SkippableFact]
    public void NumbersFloatInStopTimeFreezeWhenPausedAndMaskedParticlesStayInTheirBox()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("BattleNumbers");
        var window = run.OpenToGamePanel();
        Press(SceneObject.Find("GamePanel")!.Transform.Find("BattleButton")!.SceneObject);
        Assert.True(window.RunUntil(() => SceneObject.Find("BattleNumbersPanel")?.Transform.Find("MaskBox/Slot/ui_spark(Clone)") != null),
            "the numbers panel and its effect are up");
        var panel = SceneObject.Find("BattleNumbersPanel")!.Transform;
        var factory = panel.Find("HeadB/Text")!.SceneObject.GetComponent<HUDTextFactory>()!;
        var words = panel.Find("HeadB/Words")!.SceneObject.GetComponent<HUDText>()!;
        Assert.True(window.RunUntil(() => factory.SpawnedCount > 0 && words.isVisible), "numbers over the second role");
        window.Shot("numbers-in-flight.png");

        var fight = FightGameObjectManager.GetInstance()!;
        var hud = SceneObject.Find("BattleHud")!.Transform;
        Press(hud.Find("StopButton")!.SceneObject);
        Assert.True(fight.IsStopTime);
        int before = Lua("BattleNumbers.n");
        // Strictly more than one above the old count: from 7 the wait ends at 9, so at least two
        // further hits came during stop-time.
        Assert.True(window.RunUntil(() => Lua("BattleNumbers.n") > before + 1), "hits go on in stop-time");
        window.Shot("numbers-stoptime.png");

        Press(hud.Find("PauseButton")!.SceneObject);
        Assert.True(fight.IsPause);
        // Read after the pause took hold; the frames and the screenshot that follow must leave it
        // unchanged.
        int paused = Lua("BattleNumbers.n");
        window.RunFrames();
        window.Shot("numbers-paused.png");
        Assert.Equal(paused, Lua("BattleNumbers.n"));

        // By pixels: the spark colour shows inside the mask box and never in a band around it.
        var box = (RectTransformOf(panel.Find("MaskBox")!));
        window.Shot("numbers-masked-effect.png");
        var img = Raylib_cs.Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "screenshots", "numbers-masked-effect.png"));
        try
        {
            int inside = 0, outside = 0;
            // Scans the box plus a band of 40 pixels on each side, clipped to the image, so a
            // spark leaking over the edge is caught.
            for (int y = Math.Max(0, box.Y0 - 40); y < Math.Min(img.Height, box.Y1 + 40); y++)
            {
                for (int x = Math.Max(0, box.X0 - 40); x < Math.Min(img.Width, box.X1 + 40); x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    // Keeps bright yellow to orange: (255, 200, 80) counts, while white fails on
                    // its blue of 255.
                    if (!(c.R > 200 && c.G > 150 && c.B < 140)) continue;
                    bool within = x >= box.X0 && x < box.X1 && y >= box.Y0 && y < box.Y1;
                    if (within) inside++;
                    else outside++;
                }
            }
            // Needed beside the zero outside: without it, an effect that draws nothing would pass.
            Assert.True(inside > 20, $"sparks are drawn inside the mask ({inside} px)");
            Assert.True(outside == 0, $"{outside} spark pixels outside the mask");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
        Press(hud.Find("PauseButton")!.SceneObject);
        Press(hud.Find("BackButton")!.SceneObject);
        Assert.True(window.RunUntil(() => SceneObject.Find("GamePanel") is { ActiveInHierarchy: true }), "Back returns to the game panel");
        Assert.Null(SceneObject.Find("BattleNumbersPanel"));
    }

    // The canvas draws in screen pixels (origin bottom-left); images read from the top.
    private static (int X0, int Y0, int X1, int Y1) RectTransformOf(Transform t)
    {
        var rt = (Engine.UI.RectTransform)t;
        var p = rt.Position;
        var size = rt.Rect.Size;
        int x0 = (int)(p.X - size.X / 2), x1 = (int)(p.X + size.X / 2);
        // Flips the vertical axis for a picture 720 pixels high, taking the position as the
        // rectangle's centre. With p.Y = 400 and a height of 100, the top edge 450 becomes y0 =
        // 270 and the bottom edge 350 becomes y1 = 370, so y0 stays the smaller.
        int y1 = 720 - (int)(p.Y - size.Y / 2), y0 = 720 - (int)(p.Y + size.Y / 2);
        return (x0, y0, x1, y1);
    }

    private static int Lua(string expression)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!;
        // Evaluates the expression in the running scripts and converts its first result to an
        // integer.
        return Convert.ToInt32(lua.DoString("return " + expression)![0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Calls the button's release handler directly, without pointer input, so neither layout nor
    /// anything lying over the button matters.
    /// </summary>
    private static void Press(SceneObject button) => button.GetComponent<EventTriggerListener>()!.onUp!(button);
}
