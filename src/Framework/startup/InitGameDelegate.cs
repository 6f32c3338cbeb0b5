namespace GRELK;

/// <summary>A call when the game initialisation has finished.</summary>
public delegate void InitGameDelegate();
