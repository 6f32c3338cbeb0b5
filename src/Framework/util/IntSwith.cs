namespace GRELK;

/// <summary>An integer kept in memory only in masked form (value plus a random offset, sign carrying parity).</summary>
public sealed class IntSwith
{
    public int TempValue;
    public int RandomValue;
    public int MOD = 2;

    public IntSwith()
    {
    }

    public IntSwith(int mValue) => Set(mValue);

    public void Set(int mValue)
    {
        var r = Random.Shared.Next(9, 9999);
        var t = unchecked(mValue + r);
        TempValue = IsOdd(t) ? t : -t;
        RandomValue = r;
    }

    public int Get()
    {
        if (TempValue == 0 && RandomValue == 0)
            return 0;
        var t = IsOdd(TempValue) ? TempValue : -TempValue;
        return unchecked(t - RandomValue);
    }

    public void SetTempValue(int tempValue, int randomValue)
    {
        TempValue = tempValue;
        RandomValue = randomValue;
    }

    private bool IsOdd(int value) => value % MOD != 0;
}
