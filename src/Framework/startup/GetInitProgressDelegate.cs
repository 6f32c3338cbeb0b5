namespace GRELK;

/// <summary>Asks for the game initialisation's progress, from 0 to 1.</summary>
public delegate float GetInitProgressDelegate();
