namespace ClientFramework;

/// <summary>A record that jumps one component to a time.</summary>
public interface ISkipRecord
{
    void Skip(float skipTime);
}
