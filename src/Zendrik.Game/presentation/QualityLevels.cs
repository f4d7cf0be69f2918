/*
 * Defines quality levels, whose numbers are saved in preferences, and device kinds.
 */
namespace Zendrik;

public enum eQualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}

public enum ENUM_Device_Type
{
    Tablet = 0,
    Phone = 1,
}
