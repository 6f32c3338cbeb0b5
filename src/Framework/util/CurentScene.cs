using Engine.Objects;

namespace GRELK;

/// <summary>Placed in scenes; has no behaviour of its own.</summary>
public sealed class CurentScene : Behaviour
{
}
