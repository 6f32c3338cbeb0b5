using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A graphic as the last layout pass saw it: its clip and whether its groups let the pointer in.</summary>
internal readonly record struct HitEntry(Graphic Graphic, Rect Clip, bool HasClip, bool BlocksRaycasts, int Canvas);
