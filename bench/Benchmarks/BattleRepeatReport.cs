using System.Diagnostics;
using System.Globalization;
using Client.Tests;
using ClientFramework;
using Engine;

namespace Benchmarks;

/// <summary>
/// "Benchmarks --battle-repeat [n]": the sample client updated from the dev servers on 127.0.0.1, then n battles
/// (100 by default) in a row from the game panel, each at speed 2 to its own end and back. After every tenth it
/// prints the working set and the managed heap after a full collection, and the live materials and meshes
/// against their count before the first battle: a levelling working set and counts at +0 mean nothing piles up.
/// </summary>
public static class BattleRepeatReport
{
    public static int Run(string[] args)
    {
        int battles = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        using var run = new HotUpdateRun();
        run.Start();
        if (!run.ScriptsRan()) return Fail("the scripts did not build the game panel");
        var host = run.Launcher.Host;
        host.RunFrames(3, 1f / 60f);
        int materials = Material.LiveCount, meshes = Mesh.LiveCount;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "before the first battle: working set {0:0.0} MiB, heap {1:0.0} MiB, materials {2}, meshes {3}",
            MiB(WorkingSet()), MiB(Heap()), materials, meshes));
        var clock = Stopwatch.StartNew();
        for (int i = 1; i <= battles; i++)
        {
            BattleRoadTests.Tap(run, run.GamePanel!.Transform.Find("BattleButton")!.SceneObject);
            if (!run.RunUntil(() => SceneObject.Find("BattleHud") != null, 20)) return Fail($"battle {i}: no HUD");
            BattleRoadTests.Tap(run, SceneObject.Find("BattleHud")!.Transform.Find("SpeedButton")!.SceneObject);
            if (!run.RunUntil(() => run.GamePanel is { ActiveInHierarchy: true } && run.LuaValue("BattleEnd.left") != "nil", 60))
                return Fail($"battle {i}: did not come back to the game panel");
            if (i % 10 != 0 && i != 1) continue;
            long ws = WorkingSet(), heap = Heap();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "battle {0,3}: working set {1,6:0.0} MiB, heap {2,6:0.0} MiB, materials {3:+0;-0;+0}, meshes {4:+0;-0;+0}, {5:0.0} s so far",
                i, MiB(ws), MiB(heap), Material.LiveCount - materials, Mesh.LiveCount - meshes, clock.Elapsed.TotalSeconds));
        }
        return 0;
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine("battle repeat: " + why);
        return 1;
    }

    static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static long WorkingSet()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    static double MiB(long bytes) => bytes / (1024.0 * 1024.0);
}
