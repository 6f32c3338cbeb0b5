namespace GRELK;

/// <summary>One configured sound: its id, the clip's asset path, a category and its volume.</summary>
public sealed class AudioConfig
{
    public int id;
    public string path = "";
    public int type;
    public float Volume = 1f;
}
