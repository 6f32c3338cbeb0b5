namespace Engine.Input;

/// <summary>What a script's pointer coordinates mean.</summary>
public enum ScriptSpace
{
    /// <summary>View pixels, origin bottom-left.</summary>
    Screen,

    /// <summary>Units of the reference canvas (1080 × 1920 unless a canvas scaler says otherwise), origin bottom-left.</summary>
    Canvas,

    /// <summary>World units, seen through the main camera.</summary>
    World,
}
