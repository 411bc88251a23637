namespace Kx.Net.Delivery;

/// <summary>Result codes (signed 16-bit) that the scripts' replies carry.</summary>
public static class BaseLogicCode
{
    public const short SUCCESS = 0;
    public const short FAIL = 1;
    public const short SERVER_ERROR = 2;
    public const short FEATURE_NOT_IMPLEMENTED = 3;
    public const short PLAYER_NOT_FOUND = 4;
    public const short INVALID_INPUT_DATA = 5;
    public const short NOT_ENOUGH_RESOURCES = 6;
    public const short RESERVE_2 = 7;
    public const short RESERVE_3 = 8;
    public const short RESERVE_4 = 9;
}
