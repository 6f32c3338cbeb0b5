namespace GRELK;

/// <summary>A progress record of the standalone download component; nothing in the framework writes it.</summary>
public sealed class ProgressEvent
{
    public int state;
    public long curPro;
    public long dataLength;
    public string info = "";
}
