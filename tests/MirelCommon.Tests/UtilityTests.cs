using System.Collections;
using System.Numerics;
using Mirel.Common;
using mirel_common.Code.Utility;

namespace MirelCommon.Tests;

// The grouping buffer is shared, so every caller of it sits in the one non-parallel collection.
[Collection("Statics")]
public class UtilityTests
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(-999L, "-999")]
    [InlineData(1000L, "1k")]
    [InlineData(1500L, "1.5k")]
    [InlineData(12345L, "12.3k")]
    [InlineData(123456L, "123k")]
    [InlineData(999999L, "1000k")]
    [InlineData(1000000L, "1M")]
    [InlineData(-2500L, "-2.5k")]
    [InlineData(-123456L, "-123.46k")]
    [InlineData(2_000_000_000L, "2G")]
    [InlineData(long.MaxValue, "9.22E")]
    [InlineData(long.MinValue, "-9.22E")]
    public void Whole_numbers_get_a_metric_prefix(long number, string expected) =>
        Cultures.UnderEach(() => Assert.Equal(expected, Utility.NumberToStringWithMetricPrefix(number)));

    [Theory]
    [InlineData(5.678, "5.68")]
    [InlineData(50.5, "50.5")]
    [InlineData(150.4, "150")]
    [InlineData(0.125, "0.13")]
    [InlineData(0, "0")]
    [InlineData(1500, "1.5k")]
    [InlineData(1e24, "1Y")]
    [InlineData(1e27, "1000Y")]
    [InlineData(-3.5e28, "-35000Y")]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void Fractional_numbers_keep_up_to_two_decimals_and_stay_defined_past_the_table(double number, string expected) =>
        Cultures.UnderEach(() => Assert.Equal(expected, Utility.NumberToStringWithMetricPrefix(number)));

    [Theory]
    [InlineData(5.678f, "5.68")]
    [InlineData(50.5f, "50.5")]
    [InlineData(float.MaxValue, "340282346638529Y")]
    [InlineData(float.NaN, "NaN")]
    public void The_float_form_reads_like_the_double_form(float number, string expected) =>
        Cultures.UnderEach(() => Assert.Equal(expected, Utility.NumberToStringWithMetricPrefix(number)));

    [Theory]
    [InlineData(1234567L, true, "1,234,567")]
    [InlineData(123L, true, "123")]
    [InlineData(100L, true, "100")]
    [InlineData(-1234L, true, "-1,234")]
    [InlineData(-123456L, true, "-123,456")]
    [InlineData(0L, true, "0")]
    [InlineData(1000L, false, "1\u2009000")]
    [InlineData(long.MinValue, true, "-9,223,372,036,854,775,808")]
    public void Digits_are_grouped_by_three(long number, bool comma, string expected) =>
        Cultures.UnderEach(() =>
        {
            Assert.Equal(expected, Utility.NumberToStringWithSeparator(number, comma));
            // The shared buffer is emptied after each use.
            Assert.Equal("12", Utility.NumberToStringWithSeparator(12, comma));
        });

    [Theory]
    [InlineData(0, 1, 0, 5, 0, "1h5s")]
    [InlineData(2, 0, 0, 30, 0, "2d30s")]
    [InlineData(0, 0, 0, 0, 59, "")]
    [InlineData(0, 0, 0, 0, 0, "")]
    [InlineData(1, 23, 59, 59, 999, "1d23h59m59s")]
    [InlineData(0, 0, 12, 0, 0, "12m")]
    [InlineData(-1, 0, 0, -5, 0, "")]
    public void Time_spans_are_written_compactly(int days, int hours, int minutes, int seconds, int ms, string expected) =>
        Cultures.UnderEach(() => Assert.Equal(expected, Utility.TimeSpanToString(new TimeSpan(days, hours, minutes, seconds, ms))));

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(40, "XL")]
    [InlineData(90, "XC")]
    [InlineData(400, "CD")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    public void Roman_numerals_use_the_subtractive_form(int number, string expected) =>
        Assert.Equal(expected, Utility.ToRoman(number));

    [Theory]
    [InlineData(-1)]
    [InlineData(4000)]
    public void Roman_numerals_outside_the_range_fail(int number)
    {
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => Utility.ToRoman(number));
        Assert.Equal("number", failure.ParamName);
        Assert.StartsWith("insert value between 1 and 3999", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Bit_arrays_pack_least_significant_bit_first_and_round_trip()
    {
        Assert.Equal("AA==", Utility.BitArrayToString(new BitArray(0)));
        var bits = new BitArray(10) { [0] = true, [3] = true, [9] = true };

        string text = Utility.BitArrayToString(bits);

        Assert.Equal(Convert.ToBase64String([0b0000_1001, 0b0000_0010]), text);
        var back = Utility.StringToBitArray(text);
        Assert.Equal(16, back.Length);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => bits[i]), Enumerable.Range(0, 10).Select(i => back[i]));
    }

    [Fact]
    public void Pointer_tests_go_through_the_interface_hit_test()
    {
        var world = new Engine.World();
        world.CreateObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        var canvas = world.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Engine.UI.Canvas>();
        var panel = world.CreateObject("Panel", canvas.Transform, ui: true);
        panel.RectTransform!.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        panel.AddComponent<Engine.UI.Image>();
        world.Step(0.016f, new Engine.InputSnapshot { PointerPosition = new Vector2(270, 720) });

        Assert.True(Utility.IsScreenPosOverUIObject(new Vector2(150, 50)));
        Assert.False(Utility.IsScreenPosOverUIObject(new Vector2(250, 50)));
        Assert.False(Utility.IsPointerOverUIObject());
        Assert.Equal(new Vector2(0, 0.25f), Utility.GetNormalizedMousePos());
    }

    [Fact]
    public void Vector_shorthands_place_the_components()
    {
        var v2 = new Vector2(1, 2);
        var v3 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 0, 2), v2.ToVector3XZ());
        Assert.Equal(new Vector3(1, 5, 2), v2.ToVector3XZ(5));
        Assert.Equal(new Vector3(1, 2, 0), v2.ToVector3XY());
        Assert.Equal(new Vector3(1, 2, 5), v2.ToVector3XY(5));
        Assert.Equal(new Vector3(9, 2, 3), v3.SetX(9));
        Assert.Equal(new Vector3(1, 9, 3), v3.SetY(9));
        Assert.Equal(new Vector3(1, 2, 9), v3.SetZ(9));
        Assert.Equal(new Vector2(9, 2), v2.SetX(9));
        Assert.Equal(new Vector2(1, 9), v2.SetY(9));
        Assert.Equal(new Vector2(1, 2), v3.ToVector2XY());
        Assert.Equal(new Vector2(1, 3), v3.ToVector2XZ());
    }

    [Fact]
    public void Collections_are_null_or_empty_when_they_hold_nothing()
    {
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new List<int> { 1 }.IsNullOrEmpty());
        Assert.True(((Dictionary<string, int>?)null).IsNullOrEmpty());
        Assert.True(new Dictionary<string, int>().IsNullOrEmpty());
        Assert.False(new Dictionary<string, int> { ["a"] = 1 }.IsNullOrEmpty());
    }
}
