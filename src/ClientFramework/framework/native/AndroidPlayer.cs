namespace ClientFramework;

/// <summary>
/// The player's hold on the current activity. On the desktop there is none unless a stand-in
/// (such as the desktop stand-in <see cref="FakeSdkActivity"/>) is installed through <see cref="Provider"/>.
/// </summary>
public static class AndroidPlayer
{
    sealed class NoActivity : IActivityProvider
    {
        public IActivity? Current => null;
    }

    sealed class Fixed(IActivity activity) : IActivityProvider
    {
        public IActivity? Current => activity;
    }

    static volatile IActivityProvider provider = new NoActivity();

    public static IActivityProvider Provider
    {
        get => provider;
        set => provider = value ?? new NoActivity();
    }

    /// <summary>The current activity, or null; a provider that fails counts as none.</summary>
    public static IActivity? CurrentActivity
    {
        get
        {
            try
            {
                return provider.Current;
            }
            catch (Exception e)
            {
                Engine.Log.Warning("currentActivity not readable: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>Installs one activity as the current one (null removes it).</summary>
    public static void Use(IActivity? activity) => Provider = activity == null ? new NoActivity() : new Fixed(activity);
}
