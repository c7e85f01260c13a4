namespace ClientFramework;

/// <summary>
/// Switches the texts on screen to another language: the current language, the scripts' text
/// settings (installed by their binding when it registers) and every bound launcher text.
/// Nothing is saved here.
/// </summary>
public static class LanguageChange
{
    /// <summary>The scripts' text settings follow the language through this (installed when the framework loads).</summary>
    public static Action<int>? ScriptTextsHook;

    public static void Apply(int language)
    {
        AppConst.SetLang(language);
        ScriptTextsHook?.Invoke(language);
        QXTranslatorBehaviour.UpdAllText();
    }
}
