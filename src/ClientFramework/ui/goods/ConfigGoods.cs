using Engine;

namespace ClientFramework;

/// <summary>A goods definition read from the goods atlas.</summary>
public class ConfigGoods
{
    public int id;
    public string name;
    public Sprite? spImg;
    public int type;

    public ConfigGoods(int _type, int _id, string _name, Sprite? _sp)
    {
        type = _type;
        id = _id;
        name = _name;
        spImg = _sp;
    }
}
