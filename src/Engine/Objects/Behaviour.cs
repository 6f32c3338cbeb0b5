namespace Engine.Objects;

/// <summary>A component that can be switched off on its own with <see cref="Enabled"/>.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!IsDestroyed && OwnerOrNull is { } owner)
                owner.World.Lifecycle.Refresh(this);
        }
    }

    internal override bool SelfEnabled => _enabled;
}
