using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace Mirel.Common;

/// <summary>Number, time and Roman-numeral formatting, vector shorthands and interface hit tests.</summary>
public static class Utility
{
    private static readonly string[] MetricPrefixes = ["k", "M", "G", "T", "P", "E", "Z", "Y"];

    // Shared buffer: NumberToStringWithSeparator must not run on two threads at once.
    private static StringBuilder? stringBuilder;

    /// <summary>"1.5k", "12.3k", "123k", "1M"; below 1000 the plain number.</summary>
    public static string NumberToStringWithMetricPrefix(long number)
    {
        // Through double: the magnitude of long.MinValue has no long.
        int i = PrefixIndex(number);
        return i < 1
            ? number.ToString(CultureInfo.InvariantCulture)
            : WithPrefix(number * Math.Pow(1000, -i), i);
    }

    public static string NumberToStringWithMetricPrefix(float number) => NumberToStringWithMetricPrefix((double)number);

    /// <summary>
    /// As the whole-number form, with up to two decimals below 1000. Past "Y" the value keeps the "Y"
    /// prefix (10^27 gives "1000Y"); NaN and the infinities give "NaN", "Infinity" and "-Infinity".
    /// </summary>
    public static string NumberToStringWithMetricPrefix(double number)
    {
        if (!double.IsFinite(number))
        {
            return number.ToString(CultureInfo.InvariantCulture);
        }

        int i = PrefixIndex(number);
        return i < 1 ? Format(number) : WithPrefix(number * Math.Pow(1000, -i), i);
    }

    private static int PrefixIndex(double number)
    {
        if (number == 0)
        {
            return 0;
        }

        double i = Math.Floor(Math.Log10(Math.Abs(number)) / 3);
        return (int)Math.Min(i, MetricPrefixes.Length);
    }

    private static string WithPrefix(double value, int i) => Format(value) + MetricPrefixes[i - 1];

    private static string Format(double value)
    {
        string pattern = value > 100 ? "0" : value > 10 ? "0.#" : "0.##";
        return value.ToString(pattern, CultureInfo.InvariantCulture);
    }

    /// <summary>Digits in groups of three: "1,234,567" with commas, else a thin space (U+2009) between groups.</summary>
    public static string NumberToStringWithSeparator(long number, bool useCommaSeparator)
    {
        string text = number.ToString(CultureInfo.InvariantCulture);
        stringBuilder ??= new StringBuilder(text.Length + (text.Length / 3));
        char separator = useCommaSeparator ? ',' : '\u2009';
        int first = text[0] == '-' ? 1 : 0;
        try
        {
            stringBuilder.Append(text, 0, first);
            for (int k = first; k < text.Length; k++)
            {
                stringBuilder.Append(text[k]);
                int right = text.Length - 1 - k;
                if (right > 0 && right % 3 == 0)
                {
                    stringBuilder.Append(separator);
                }
            }

            return stringBuilder.ToString();
        }
        finally
        {
            stringBuilder.Clear();
        }
    }

    /// <summary>"2d30s", "1h5s"; fractions of a second are dropped and a zero or negative span is empty.</summary>
    public static string TimeSpanToString(TimeSpan span)
    {
        var text = new StringBuilder();
        Append(span.Days, 'd');
        Append(span.Hours, 'h');
        Append(span.Minutes, 'm');
        Append(span.Seconds, 's');
        return text.ToString();

        void Append(int value, char unit)
        {
            if (value > 0)
            {
                text.Append(value.ToString(CultureInfo.InvariantCulture)).Append(unit);
            }
        }
    }

    private static readonly (int Value, string Numeral)[] RomanNumerals =
    [
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    ];

    /// <summary>The subtractive form of 1 to 3999; 0 gives the empty text.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Below 0 or above 3999.</exception>
    public static string ToRoman(int number)
    {
        if (number is < 0 or > 3999)
        {
            throw new ArgumentOutOfRangeException(nameof(number), "insert value between 1 and 3999");
        }

        var text = new StringBuilder();
        foreach (var (value, numeral) in RomanNumerals)
        {
            while (number >= value)
            {
                text.Append(numeral);
                number -= value;
            }
        }

        return text.ToString();
    }

    /// <summary>The bits packed into bytes (least significant bit first) as Base64; an empty array gives one zero byte.</summary>
    public static string BitArrayToString(BitArray bits)
    {
        var bytes = new byte[((bits.Length - 1) / 8) + 1];
        bits.CopyTo(bytes, 0);
        return Convert.ToBase64String(bytes);
    }

    public static BitArray StringToBitArray(string str) => new(Convert.FromBase64String(str));

    public static bool IsPointerOverUIObject() => IsScreenPosOverUIObject(Input.PointerPosition);

    /// <summary>Whether a screen position (pixels, origin bottom left) hits any interface element.</summary>
    public static bool IsScreenPosOverUIObject(Vector2 screenPos) => EventSystem.Current?.IsOverAnyElement(screenPos) ?? false;

    /// <summary>The pointer relative to the screen centre, each axis in -0.5..0.5.</summary>
    public static Vector2 GetNormalizedMousePos()
    {
        var screen = World.Current.Screen;
        var p = Input.PointerPosition;
        return new Vector2((p.X / screen.Width) - 0.5f, (p.Y / screen.Height) - 0.5f);
    }

    public static Vector3 ToVector3XZ(this Vector2 v) => new(v.X, 0, v.Y);

    public static Vector3 ToVector3XZ(this Vector2 v, float y) => new(v.X, y, v.Y);

    public static Vector3 ToVector3XY(this Vector2 v) => new(v.X, v.Y, 0);

    public static Vector3 ToVector3XY(this Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector3 SetX(this Vector3 v, float x) => v with { X = x };

    public static Vector3 SetY(this Vector3 v, float y) => v with { Y = y };

    public static Vector3 SetZ(this Vector3 v, float z) => v with { Z = z };

    public static Vector2 SetX(this Vector2 v, float x) => v with { X = x };

    public static Vector2 SetY(this Vector2 v, float y) => v with { Y = y };

    public static Vector2 ToVector2XY(this Vector3 v) => new(v.X, v.Y);

    public static Vector2 ToVector2XZ(this Vector3 v) => new(v.X, v.Z);
}
