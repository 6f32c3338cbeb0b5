namespace GRELK;

/// <summary>What a pooled object is told as it is made, handed out, given back and dropped.</summary>
public interface ICacheable
{
    void OnCreate();

    void OnUse(object? data);

    void OnRecycle();

    void OnRelease();
}
