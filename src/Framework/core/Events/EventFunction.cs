namespace GRELK;

/// <summary>A listener that receives the id as a <see cref="GameEvent"/>.</summary>
public delegate void EventFunction(GameEvent ge, EventParameter? parameter);
