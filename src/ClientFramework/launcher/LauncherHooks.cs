using System.Runtime.CompilerServices;

namespace ClientFramework;

/// <summary>
/// Connects the launcher's routes to the framework parts that take them, once when the assembly
/// loads: language changes reach the scripts' text settings, notch messages the screen adaptation.
/// </summary>
static class LauncherHooks
{
#pragma warning disable CA2255 // the routes must exist before any launcher code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        LanguageChange.ScriptTextsHook ??= QXLanguageSetting.ChangeLanguage;
        Main.NotchFitHandler ??= ScreenAdaptation.ReceiveNotchFitMsg;
    }
}
