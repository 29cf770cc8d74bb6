namespace Beatbound.Data;

/// <summary>One song of the catalogue: its texts, forward speed, the unlock rule of each mode and whether it is new.</summary>
public sealed class InfoDataLevel
{
    public int id;
    public string nameLevel;
    public string singer;
    public float speed;
    public int type1;
    public int price1;
    public int type2;
    public int price2;
    public int type3;
    public int price3;
    public int status;

    public InfoDataLevel(int idLevel, string nameMap, string singer, float speed,
        int type1, int price1, int type2, int price2, int type3, int price3, int status)
    {
        id = idLevel;
        nameLevel = nameMap;
        this.singer = singer;
        this.speed = speed;
        this.type1 = type1;
        this.price1 = price1;
        this.type2 = type2;
        this.price2 = price2;
        this.type3 = type3;
        this.price3 = price3;
        this.status = status;
    }

    /// <summary>The unlock type of mode 1, 2 or 3.</summary>
    public int TypeOfMode(int mode) => mode switch { 1 => type1, 2 => type2, 3 => type3, _ => -1 };

    /// <summary>The diamond price of mode 1, 2 or 3.</summary>
    public int PriceOfMode(int mode) => mode switch { 1 => price1, 2 => price2, 3 => price3, _ => 0 };
}
