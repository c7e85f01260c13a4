
namespace ClientFramework;

/// <summary>What the battle pools ask of a pooled record.</summary>
public interface IFightBaseObj
{
    bool Find(string condition);

    void SetUse(bool flag);

    void Release();

    void Destroy();
}
