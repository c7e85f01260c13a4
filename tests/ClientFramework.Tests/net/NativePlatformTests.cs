/*
 * Exercises the native platform layer: the Android and iOS bridges, the shared native instance,
 * the SDK notification calls and local notifications. Fake activities and a recording plugin are
 * installed in static slots, the client code is called, and the tests compare what arrived or
 * which fallback came back. Dispose empties those slots, so that a fake does not leak into the
 * next test. Two nested types support single tests: one counts its constructions, the other
 * answers with a different package name.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Net;

public sealed class NativePlatformTests : HeadlessTest
{
    public override void Dispose()
    {
        AndroidPlayer.Use(null);
        NotificationManager.Plugin = null!;
        base.Dispose();
    }

    [Fact]
    public void Without_an_activity_every_query_gives_its_fallback()
    {
        var native = new NativeAndroid();
        native.SendMsg2SDK("{}");
        native.ShowNotify(1, 2, 3, 4, "t", "m");
        native.ClearNotify(3);

        Assert.False(native.GetExitBox());
        Assert.Equal(0, native.GetVersionCode());
        Assert.Equal(SDKType.Null, native.GetSDKType());
        Assert.Equal("", native.GetBundleID());
        Assert.Equal("", native.GetDeviceID());
        Assert.Equal("", native.ReadFileText("a"));
        // Both sides are in KiB and are measured at slightly different moments, so they may differ
        // by 64 * 1024 KiB, which is 64 MiB.
        Assert.Equal((int)(Device.PrivateMemoryBytes / 1024), native.GetUseMemory(), 64 * 1024.0);
    }

    [Fact]
    public void A_failing_activity_gives_the_fallbacks_and_logs()
    {
        AndroidPlayer.Use(new FakeSdkActivity(new FakeSdkOptions { PackageName = "com.a" }));
        var native = new NativeAndroid();
        using var logs = new LogCapture();

        // The package manager is asked for the package the activity names, so this finds it.
        Assert.Equal(1, native.GetVersionCode());
        // Now the activity names "com.missing" while the fake's package manager still knows only
        // "com.a", so the lookup fails and the version falls back to 0.
        AndroidPlayer.Use(new RenamingActivity(new FakeSdkActivity(new FakeSdkOptions { PackageName = "com.a" })));
        Assert.Equal(0, native.GetVersionCode());
        Assert.Contains(logs.Errors, e => e.StartsWith("NativeAndroid versionCode failed", StringComparison.Ordinal));

        // With the flag off the SDK type is Null even though an activity is installed.
        native.isRealDevice = false;
        Assert.Equal(SDKType.Null, native.GetSDKType());
    }

    [Fact]
    public void Ios_natives_answer_fallbacks_and_notifications_are_not_implemented()
    {
        var ios = new NativeIOS();
        ios.SendMsg2SDK("{}");
        ios.OpenURL("http://x/");
        Assert.Equal(SDKType.Null, ios.GetSDKType());
        Assert.Equal(0, ios.GetVersionCode());
        Assert.False(ios.GetExitBox());
        Assert.Equal("", ios.GetBundleID());
        // Unlike the calls above, which fall back quietly, the notification calls throw, so a
        // caller on iOS has to expect it.
        Assert.Throws<NotImplementedException>(() => ios.ShowNotify(0, 0, 0, 0, "", ""));
        Assert.Throws<NotImplementedException>(() => ios.ClearNotify(0));
    }

    [Fact]
    public void Two_threads_get_the_same_native_instance()
    {
        // Forces the instance to be created again, so that the two threads race for it.
        NativeClass<Probe>.Instance = null!;
        // Holds each thread until both have arrived, so they ask for the instance at nearly the
        // same time.
        using var start = new Barrier(2);
        Probe? a = null, b = null;
        var t1 = new Thread(() => { start.SignalAndWait(); a = NativeClass<Probe>.Instance; });
        var t2 = new Thread(() => { start.SignalAndWait(); b = NativeClass<Probe>.Instance; });
        t1.Start();
        t2.Start();
        // After both joins the threads' writes to a and b are visible here.
        t1.Join();
        t2.Join();

        Assert.NotNull(a);
        Assert.Same(a, b);
        // Same reference alone is not enough: a second object could have been built and thrown
        // away, and the count would show it.
        Assert.Equal(1, Probe.Created);
    }

    [Fact]
    public void Sdk_notifications_pass_through_to_the_activity()
    {
        var sdk = new FakeSdkActivity();
        AndroidPlayer.Use(sdk);
        SDKManager.ShowNotify(1, 60, 7, 2, "title", "tips");
        SDKManager.ClearNotify(7);
        Assert.Equal(["ShowNotify", "ClearNotify"], sdk.NotifyCalls.Select(c => c.method));
        // All six arguments must arrive unchanged and in the order they were given.
        Assert.Equal([1, 60, 7, 2, "title", "tips"], sdk.NotifyCalls[0].args);
    }

    [Fact]
    public void Notifications_are_scheduled_by_id_and_only_ids_0_to_9_are_cancelled()
    {
        var recorder = new LocalNotificationRecorder();
        NotificationManager.Plugin = recorder;
        // Moves the clock on from its start, so a due time computed without the current time would
        // not match below.
        Host.RunFrames(60);

        NotificationManager.SendNotification(9, 3600, "体力已满", "回来吧");
        NotificationManager.SendNotification(12, 7200, "b", "c");
        // Uses id 12 again: the later call replaces the earlier one, so the delay is 60 and not
        // 7200.
        NotificationManager.SendNotification(12, 60, "b2", "c2");

        var twelve = recorder.Find(12)!;
        Assert.Equal(60, twelve.DelaySeconds);
        Assert.Equal("b2", twelve.Title);
        Assert.Equal(Time.RealTimeAsDouble + 60, twelve.DueTime, 6);
        Assert.Equal(new LocalNotificationSettings(255, 68, 68, 255, true, true, true, "app_icon", 0), twelve.Settings);
        // One second after its due time id 12 is listed, while id 9, due after 3600 s, is not.
        Assert.Equal([12], recorder.DueAt(Time.RealTimeAsDouble + 61).Select(n => n.Id));

        NotificationManager.CancelNotification();

        // Cancelling goes through ids 0 to 9 whether or not they are scheduled, so 9 is gone and
        // 12 stays.
        Assert.Equal([12], recorder.Scheduled.Select(n => n.Id));
        Assert.Equal(Enumerable.Range(0, 10), recorder.Cancels);
        // Nothing is checked after these two calls; they only have to return without throwing.
        NotificationManager.NotificationMessage("x", 1);
        NotificationManager.CleanNotification();
    }

    [Fact]
    public void Stand_in_answers_come_from_a_settings_file()
    {
        string dir = Path.Combine(Root, "fakesdk");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.json"), """{ "SdkType": "enSDKType_Pemba", "FailedLoginsFirst": 2, "VersionCode": 9 }""");
        // The type is given as a number where the good file uses a name; loading then logs an
        // error and gives default options.
        File.WriteAllText(Path.Combine(dir, "bad.json"), """{ "SdkType": 5 }""");
        using var logs = new LogCapture();

        var loaded = FakeSdkOptions.Load(Path.Combine(dir, "a.json"));
        var bad = FakeSdkOptions.Load(Path.Combine(dir, "bad.json"));
        var missing = FakeSdkOptions.Load(Path.Combine(dir, "missing.json"));

        // LoginResult is not in the file and keeps its default of 1.
        Assert.Equal((SDKType.Pemba, 2, 9, 1), (loaded.SdkType, loaded.FailedLoginsFirst, loaded.VersionCode, loaded.LoginResult));
        Assert.Equal(SDKType.Tavo, bad.SdkType);
        Assert.Equal(SDKType.Tavo, missing.SdkType);
        // One line for the bad file and one for the absent file.
        Assert.Equal(2, logs.Errors.Count(e => e.StartsWith("fake SDK options at", StringComparison.Ordinal)));
    }

    sealed class Probe
    {
        public static int Created;

        /// <summary>
        /// Private, so NativeClass cannot use a plain new expression and has to construct it
        /// through reflection.
        /// </summary>
        Probe()
        {
            Interlocked.Increment(ref Created);
            // Keeps the constructor busy for 20 ms, which widens the window in which a second
            // thread could start another construction.
            Thread.Sleep(20);
        }
    }

    /// <summary>An activity whose package manager is asked about another package than its own.</summary>
    sealed class RenamingActivity(FakeSdkActivity inner) : IActivity
    {
        public void Call(string method, params object?[] args) => inner.Call(method, args);

        /// <summary>
        /// The cast through object is what lets a string be returned as an unconstrained T; asking
        /// for another type under this method name would throw.
        /// </summary>
        public T? Call<T>(string method, params object?[] args) =>
            method == "getPackageName" ? (T?)(object)"com.missing" : inner.Call<T>(method, args);

        public T? Get<T>(string field) => inner.Get<T>(field);

        public T? CallStatic<T>(string method, params object?[] args) => inner.CallStatic<T>(method, args);
    }
}
