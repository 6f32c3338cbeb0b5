namespace GRELK;

/// <summary>A listener that receives the id as a plain number (content code's form).</summary>
public delegate void EventFunctionLua(int ge, EventParameter? parameter);
