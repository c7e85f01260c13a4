/*
 * Base class that gives each test its own host and temporary folder tree, and clears static
 * translator, language and security state around it. The host is created before the test security
 * settings are installed. Dispose deletes the folder last, once the host that used it is released.
 */
using Engine;

namespace ClientFramework.Tests;

/// <summary>A headless engine with its own temporary folders for one test, and known security settings.</summary>
public abstract class HeadlessTest : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, which builds the host's folder paths
    /// from this.
    /// </summary>
    protected readonly string Root = Directory.CreateTempSubdirectory("cf-test").FullName;
    protected readonly HeadlessHost Host;

    protected HeadlessTest()
    {
        Host = EngineHost.CreateHeadless(new HeadlessOptions
        {
            DataFolder = Path.Combine(Root, "app", "Data"),
            PersistentDataFolder = Path.Combine(Root, "persistent"),
            WritableFolder = Path.Combine(Root, "app"),
        });
        TestSecurity.Install();
        QXTranslator.Clear();
        MultiCenterConfig.Instance = null;
    }

    public virtual void Dispose()
    {
        AppConst.ResetToDefaults();
        QXTranslator.Clear();
        MultiCenterConfig.Instance = null;
        SecuritySettings.Reset();
        Host.Dispose();
        FrameworkFixture.CloseLeftoverLua();
        Directory.Delete(Root, true);
    }
}
