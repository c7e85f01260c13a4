namespace ClientFramework;

/// <summary>One data entry of the virtualised list: its kind, its position in the data and its payload.</summary>
public class IncludeData
{
    public int type;
    public int index;
    public object? data;
    public Type? objType;
    public bool initFlag;

    public IncludeData(bool intF, int _type, int _index, object? _obj)
    {
        initFlag = intF;
        type = _type;
        index = _index;
        data = _obj;
    }
}
