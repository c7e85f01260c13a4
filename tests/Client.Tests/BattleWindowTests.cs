/*
 * Builds the repository's content, serves it from a temporary folder, and drives the client from
 * first run through download into a battle drawn on screen. The single test passes through
 * running, speed 2, stop-time and pause in that order, pressing HUD buttons and saving pictures;
 * each state starts from the one before, so the steps cannot be reordered. Region picks a pixel
 * box around the second role, BurstAtB gives the Lua condition for when a burst is there, and
 * Differs compares two pictures inside the box.
 */
using ClientFramework;
using ContentBuilder;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>The sample battle drawn in a real window (under a virtual display): running, at speed 2, in stop-time and paused; saved in "screenshots/".</summary>
public class BattleWindowTests
{
    [SkippableFact]
    public void TheBattleIsDrawnRunningAtSpeedInStopTimeAndPaused()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        string root = Directory.CreateTempSubdirectory("battle-window").FullName;
        string data = Path.Combine(root, "app", "Data");
        string cdn = Path.Combine(root, "cdn");
        LauncherRun.ResetStatics();
        LauncherRun.InstallSecurity();
        var built = BundleBuilder.Build(Path.Combine(LauncherRun.RepositoryRoot(), "content"), Util.GetPlatform(), null, null);
        PackageLayout.WriteCdn(built, cdn);
        using var servers = LauncherRun.StartServers(cdn);
        LauncherRun.WritePackage(data, servers, useSdk: false);
        LauncherRun.WriteCdn(cdn);
        using var window = new LauncherWindow("Battle", root, data);

        Assert.True(window.RunUntil(() => MainUIManager.IsLanguagePanelOpen), "the first run shows the language chooser");
        var chooser = MainUIManager.GetInstance()!.mLanguagePanel!;
        // Only the active entry whose label reads "English" is clicked; the popup's centre button
        // then confirms the choice, and the wait for the game panel depends on both clicks.
        chooser.mLanguageAllBtn.First(b => b.ActiveSelf && b.GetComponentInChildren<Engine.UI.Text>(true)!.Value == "English").GetComponent<MainButton>()!.Click();
        MainUIManager.GetInstance()!.mPopupPanel!.mBtnCenter!.GetComponent<MainButton>()!.Click();
        Assert.True(window.RunUntil(() => SceneObject.Find("GamePanel") != null), "the downloaded scripts build the game panel");

        WindowScript.Press("GamePanel/BattleButton");
        Assert.True(window.RunUntil(() => SceneObject.Find("BattleHud") != null), "the battle HUD is up");
        var fight = FightGameObjectManager.GetInstance()!;
        var cam = SceneObject.Find("BattleCameraRig/BattleCamera")!.GetComponent<Camera>()!;
        var marker = SceneObject.Find("Marker")!.Transform;
        // Computed once and used for both picture pairs, so the battle camera must stay where it
        // is until the last shot. The point has x = 3, on the side that BurstAtB searches.
        var region = Region(cam, new Vector3(3f, 2.4f, 0f));

        Assert.True(window.RunUntil(() => WindowScript.Lua("Battle.round >= 1 and #Battle.live >= 2") == "true"), "effects are live");
        window.Shot("battle-running.png");
        WindowScript.Press("BattleHud/SpeedButton");
        Assert.Equal(2f, fight.SpeedRate);
        window.RunFrames();
        window.Shot("battle-speed2.png");

        WindowScript.Press("BattleHud/StopButton");
        Assert.True(fight.IsStopTime);
        // Asking for more than 0.4 left keeps the burst alive across both stop-time pictures.
        Assert.True(window.RunUntil(() => WindowScript.Lua(BurstAtB(0.4f)) == "true"), "a burst at the second role");
        var standing = marker.Position;
        window.Shot("battle-stoptime-a.png");
        window.RunFrames();
        window.Shot("battle-stoptime-b.png");
        Assert.Equal(standing, marker.Position);

        // Stop is not pressed again first, so pause is tried on top of stop-time.
        WindowScript.Press("BattleHud/PauseButton");
        Assert.True(fight.IsPause);
        window.RunFrames();
        window.Shot("battle-paused-a.png");
        // Two runs of frames separate the paused pictures against one in stop-time, so stillness
        // is checked over a longer gap than movement.
        window.RunFrames();
        window.RunFrames();
        window.Shot("battle-paused-b.png");

        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        var sa = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "battle-stoptime-a.png"));
        var sb = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "battle-stoptime-b.png"));
        var pa = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "battle-paused-a.png"));
        var pb = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "battle-paused-b.png"));
        try
        {
            // The same box must change in stop-time and stay the same in pause. The first check
            // shows that the box really holds something moving, without which the second could
            // pass on empty background.
            Assert.True(Differs(sa, sb, region), "stop-time: the burst moves on the fight clock");
            Assert.False(Differs(pa, pb, region), "paused: the burst stands");
        }
        finally
        {
            // Raylib images hold unmanaged memory, so they are released even when an assertion
            // throws.
            Raylib_cs.Raylib.UnloadImage(sa);
            Raylib_cs.Raylib.UnloadImage(sb);
            Raylib_cs.Raylib.UnloadImage(pa);
            Raylib_cs.Raylib.UnloadImage(pb);
        }

        WindowScript.Press("BattleHud/BackButton");
        Assert.True(window.RunUntil(() => SceneObject.Find("GamePanel") is { ActiveInHierarchy: true }), "Back returns to the game panel");
    }

    /// <summary>
    /// The loop sits in a function called on the spot because the caller needs one expression with
    /// a value. The invariant culture keeps the number as 0.4; a decimal comma would break the Lua
    /// text.
    /// </summary>
    private static string BurstAtB(float left) =>
        "(function() for _, e in ipairs(Battle.live) do if e.obj.transform.position.x > 0 and e.obj.name:find('Burst') and e.left > " +
        left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " then return true end end return false end)()";

    private static (int X0, int Y0, int X1, int Y1) Region(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        // Screen points count up from the bottom and picture rows down from the top, hence the
        // flip against a 720-pixel height. A screen point of (800, 300) becomes row 420 and the
        // box 760..840 by 380..460.
        int x = (int)s.X, y = 720 - (int)s.Y;
        return (x - 40, y - 40, x + 40, y + 40);
    }

    private static bool Differs(Raylib_cs.Image a, Raylib_cs.Image b, (int X0, int Y0, int X1, int Y1) r)
    {
        // The box is clipped to the first picture, so both must have the same size. A box wholly
        // outside it compares nothing and returns false.
        for (int y = Math.Max(0, r.Y0); y < Math.Min(a.Height, r.Y1); y++)
        {
            for (int x = Math.Max(0, r.X0); x < Math.Min(a.Width, r.X1); x++)
            {
                var pa = Raylib_cs.Raylib.GetImageColor(a, x, y);
                var pb = Raylib_cs.Raylib.GetImageColor(b, x, y);
                // One pixel is enough. The channel differences are summed: 10 + 8 + 6 = 24 still
                // counts as equal, 25 does not.
                if (Math.Abs(pa.R - pb.R) + Math.Abs(pa.G - pb.G) + Math.Abs(pa.B - pb.B) > 24) return true;
            }
        }
        return false;
    }
}
