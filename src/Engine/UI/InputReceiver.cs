using Engine.Objects;

namespace Engine.UI;

/// <summary>Put on a canvas so its widgets take the pointer; a canvas without one lets it through.</summary>
public sealed class InputReceiver : Behaviour
{
}
