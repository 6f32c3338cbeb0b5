using Engine.Objects;

namespace Game.catalogue;

/// <summary>A notice that its own button closes: the button's stored listener calls <see cref="Close"/>.</summary>
public sealed class NoticeBox : Component
{
    public void Close() => SceneObject.SetActive(false);
}
