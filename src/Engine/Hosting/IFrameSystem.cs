namespace Engine;

/// <summary>An engine module's work at one phase of every frame.</summary>
public interface IFrameSystem
{
    void Run();
}
