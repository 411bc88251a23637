namespace Kx.Host.Util;

public static class SystemEnumUtilities
{
    /// <summary>The int values of an enumeration type in the order the runtime lists them (by value).</summary>
    public static List<int> GetValues(Type type)
    {
        var list = new List<int>();
        foreach (var v in Enum.GetValuesAsUnderlyingType(type))
        {
            list.Add(Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
        }

        return list;
    }
}
