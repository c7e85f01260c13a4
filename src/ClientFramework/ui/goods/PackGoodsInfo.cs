namespace ClientFramework;

/// <summary>A goods entry of the test bag.</summary>
public class PackGoodsInfo
{
    public int serverId;
    public int num;
    public int goodsId;

    public PackGoodsInfo(int _serid, int gdId, int _num)
    {
        serverId = _serid;
        goodsId = gdId;
        num = _num;
    }
}
