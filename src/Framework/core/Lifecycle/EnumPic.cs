/*
 * Numbers the quality levels that GetPhoneQuality picks from system memory.
 */
namespace GRELK;

/// <summary>Picture-quality levels.</summary>
public enum EnumPic
{
    LOW = 1,
    MID = 2,
    HEIGHT = 3,
}
