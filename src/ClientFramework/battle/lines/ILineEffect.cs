
namespace ClientFramework;

/// <summary>A texture animation of a line effect.</summary>
public interface ILineEffect
{
    void Init();

    void Update();
}
