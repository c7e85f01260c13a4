namespace ClientFramework;

/// <summary>Where the current activity comes from; null when there is none (every desktop run without a stand-in).</summary>
public interface IActivityProvider
{
    IActivity? Current { get; }
}
