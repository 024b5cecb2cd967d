namespace Zandrel.DeveloperMenu.Domain;

/// <summary>The values of an enumeration type in the order the menu lists them: by value read as unsigned.</summary>
internal static class EnumValues
{
    public static Enum[] InValueOrder(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var values = Enum.GetValues(type).Cast<Enum>().ToArray();
        Array.Sort(values, (a, b) => Unsigned(a).CompareTo(Unsigned(b)));
        return values;
    }

    // Signed values below zero sort after the positive ones, as their bit patterns do.
    private static ulong Unsigned(Enum value) => Convert.ToUInt64(value.GetTypeCode() switch
    {
        TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 =>
            unchecked((ulong)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)) & Mask(value),
        _ => Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture),
    });

    private static ulong Mask(Enum value) => value.GetTypeCode() switch
    {
        TypeCode.SByte => 0xFF,
        TypeCode.Int16 => 0xFFFF,
        TypeCode.Int32 => 0xFFFF_FFFF,
        _ => ulong.MaxValue,
    };
}
