namespace GRELK;

/// <summary>One timer: its delay (or period), mode, id, callback and the real time it was last armed.</summary>
public sealed class timerEvent
{
    public float time;
    public bool loop;
    public float _curtime;
    public int index;
    public Action? callback;
}
