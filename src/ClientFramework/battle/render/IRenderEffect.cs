namespace ClientFramework;

/// <summary>A look a role model takes for a while: switched on, then off with the normal look restored.</summary>
public interface IRenderEffect
{
    void Modify();

    void Resume();
}
