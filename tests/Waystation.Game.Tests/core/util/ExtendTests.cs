/*
 * Fixes the exact results of the Extend helpers: parsers that split game data text into numbers,
 * lists, vectors and dictionaries, and small additions to dictionaries and lists. The common rule
 * of the parsers is that bad text yields a zero, an empty list or null and does not throw, so the
 * cases are mainly about which of these a caller gets. The tests are independent of each other;
 * the one that switches the current culture puts it back.
 */
using System.Globalization;
using System.Numerics;
using Waystation.Engine.Platform;
using Waystation.Game.Core.Util;

namespace Waystation.Game.Tests.Core.Util;

public class ExtendTests
{
    /// <summary>
    /// The text is cut at the dash first and its left part at the underscore. A second dash makes
    /// all three zero, while a third underscore piece only costs the subID: 1_2_3-4 gives 1, 0 and
    /// 4. Spaces around a number are ignored, and a piece that is no number counts as 0.
    /// </summary>
    [Theory]
    [InlineData("3_1-50", 3, 1, 50)]
    [InlineData("3-50", 3, 0, 50)]
    [InlineData("7", 7, 0, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData(null, 0, 0, 0)]
    [InlineData("1_2_3-4", 1, 0, 4)]
    [InlineData("3-5-7", 0, 0, 0)]
    [InlineData(" 4 _x-9", 4, 0, 9)]
    public void ToCost_reads_id_subID_and_num(string? text, int id, int subID, int num)
    {
        Extend.ToCost(text, out var i, out var s, out var n);
        Assert.Equal((id, subID, num), (i, s, n));
    }

    /// <summary>
    /// For 1_2_3 ToInt_Prop rejects the whole text and gives 0 and 0, while ToProp keeps the first
    /// two pieces, 1 and 2. A sign in front of a number is accepted by both.
    /// </summary>
    [Theory]
    [InlineData("4_2", 4, 2, 4, 2)]
    [InlineData("1_2_3", 0, 0, 1, 2)]
    [InlineData("9", 9, 0, 9, 0)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData("-3_+5", -3, 5, -3, 5)]
    public void ToInt_Prop_and_ToProp_differ_only_on_three_or_more_pieces(string text, int propId, int propSub, int id, int subID)
    {
        Assert.Equal(propId, Extend.ToInt_Prop(text, out var sub));
        Assert.Equal(propSub, sub);
        Extend.ToProp(text, out var i, out var s);
        Assert.Equal((id, subID), (i, s));
    }

    [Fact]
    public void Lists_split_at_every_separator_and_a_text_without_one_is_an_empty_list()
    {
        // An unreadable piece becomes 0 and keeps its place, so positions in the list still match
        // those in the text.
        Assert.Equal([4, 5, 0], Extend.ToIntList("4,5,x", ',')!);
        // A single value without a separator is not read as a list of one; null text gives null,
        // which a caller has to tell from the empty list.
        Assert.Empty(Extend.ToIntList("4", ',')!);
        Assert.Null(Extend.ToIntList(null, ','));
        Assert.Equal(["a", "", "b"], Extend.ToStringList("a,,b", ',')!);
        Assert.Equal([1.5f, 0f, -2f], Extend.ToFloatList("1.5;;-2", ';')!);
        Assert.Equal([1, 2], Extend.ToIntList(" 1 | 2 ", '|')!);
    }

    /// <summary>
    /// The number of pieces is checked before their content: three pieces give the zero vector, but
    /// in x,2 only the bad piece turns to 0.
    /// </summary>
    [Theory]
    [InlineData("1.5,2", 1.5f, 2f)]
    [InlineData("1,2,3", 0f, 0f)]
    [InlineData("7", 0f, 0f)]
    [InlineData("", 0f, 0f)]
    [InlineData(null, 0f, 0f)]
    [InlineData("x,2", 0f, 2f)]
    public void ToVector2_needs_exactly_two_pieces(string? text, float x, float y) =>
        Assert.Equal(new Vector2(x, y), Extend.ToVector2(text, ','));

    /// <summary>
    /// Dropping an empty piece moves the later ones forward: 1,,2 puts the 2 into y, not z. Any of
    /// the separators cuts, and a fourth piece is ignored.
    /// </summary>
    [Theory]
    [InlineData("1,,2", 1f, 2f, 0f)]
    [InlineData("1;2,3;4", 1f, 2f, 3f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f)]
    [InlineData("-0.25", -0.25f, 0f, 0f)]
    public void ToVector3_skips_empty_pieces_and_fills_missing_ones_with_0(string? text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), Extend.ToVector3(text, [',', ';']));

    /// <summary>
    /// A lone number is not taken as x; both results stay 0, unlike ToVector3, which fills x from
    /// it.
    /// </summary>
    [Theory]
    [InlineData("3,4", 3f, 4f)]
    [InlineData("3", 0f, 0f)]
    [InlineData("", 0f, 0f)]
    public void ToPos_reads_x_and_y(string text, float x, float y)
    {
        Extend.ToPos(text, out var px, out var py);
        Assert.Equal((x, y), (px, py));
    }

    [Fact]
    public void Dictionaries_keep_the_first_value_of_a_repeated_key_and_skip_malformed_entries()
    {
        // The key 1 keeps the 2 it got first, and x is skipped because it has no inner separator.
        Assert.Equal(new Dictionary<int, int> { [1] = 2 }, Extend.ToDictionary_Int_Int("1:2;1:3;x", ';', ':'));
        // Text keys are not trimmed, so the space in front of a stays part of the key. A value
        // that cannot be read is stored as 0, whereas an entry without the inner separator is left
        // out.
        Assert.Equal(new Dictionary<string, float> { [" a"] = 0.5f, ["b"] = 0f }, Extend.ToDictionary_Str_Float(" a=0.5,b=q,c", ',', '='));
        Assert.Equal(new Dictionary<int, float> { [2] = 1.25f }, Extend.ToDictionary_Int_Float("2:1.25", ';', ':'));
        Assert.Equal(new Dictionary<string, int> { ["k"] = 7 }, Extend.ToDictionary_Str_Int("k:7:1;k:7", ';', ':'));
        // Empty text and null give null, not an empty dictionary, so a caller must check before
        // using the result.
        Assert.Null(Extend.ToDictionary_Int_Int("", ';', ':'));
        Assert.Null(Extend.ToDictionary_Str_Int(null, ';', ':'));
    }

    /// <summary>
    /// Letters do not go on past Z: 27 gives A, as do zero and negative numbers.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(26, "Z")]
    [InlineData(27, "A")]
    [InlineData(0, "A")]
    [InlineData(-4, "A")]
    public void IntToLetter_gives_A_outside_2_to_26(int n, string letter) => Assert.Equal(letter, Extend.IntToLetter(n));

    /// <summary>
    /// The result 1 stands both for A and for unusable text, so a caller cannot tell them apart.
    /// Lower case and longer texts are unusable too.
    /// </summary>
    [Theory]
    [InlineData("A", 1)]
    [InlineData("C", 3)]
    [InlineData("Z", 26)]
    [InlineData("c", 1)]
    [InlineData("AB", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void LetterToInt_gives_1_for_anything_but_one_capital(string? text, int n) => Assert.Equal(n, Extend.LetterToInt(text));

    /// <summary>
    /// The parts are read as whole numbers, not as decimals, so the 04 in 10.04 is 4. Without a dot
    /// even the first number is lost: 3 gives 0 and 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1, 2)]
    [InlineData("10.04", 10, 4)]
    [InlineData("3", 0, 0)]
    [InlineData("", 0, 0)]
    [InlineData(null, 0, 0)]
    public void GetVersionInt_reads_the_first_two_numbers_and_a_text_without_a_dot_gives_zeros(string? text, int v1, int v2)
    {
        Extend.GetVersionInt(text, out var a, out var b);
        Assert.Equal((v1, v2), (a, b));
    }

    [Fact]
    public void Single_values_parse_with_the_invariant_culture_whatever_the_machine_uses()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Data written with "." reads the same where the machine's own decimal separator is a comma.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Built by hand so that the test needs no particular culture on the machine. Under
            // these separators a parser using the current culture would take the dot in 1.5 for a
            // group mark and read 15.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(1.5f, Extend.ToFloat("1.5"));
            // A boxed float has to survive as well; formatted with the current culture it would
            // turn into 1,5.
            Assert.Equal(1.5f, Extend.ToFloat((object)1.5f));
            Assert.Equal(0f, Extend.ToFloat("1,5,"));
        }
        finally
        {
            // Restored even when an assertion fails, so that the comma does not leak into whatever
            // runs next.
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal(-12, Extend.ToInt(" -12 "));
        // Above the int limit of 2147483647 the result is 0, not a wrapped or clamped number;
        // ToLong reads the same text in full.
        Assert.Equal(0, Extend.ToInt("99999999999"));
        Assert.Equal(99999999999L, Extend.ToLong("99999999999"));
        // A negative number gives 0 and does not wrap round to a large unsigned one.
        Assert.Equal(0u, Extend.ToUint("-5"));
        Assert.Equal(5u, Extend.ToUint("+5"));
        Assert.Equal(0, Extend.ToInt((object?)null));
        Assert.Equal(7, Extend.ToInt((object)7));
        Assert.True(Extend.ToBool(" tRUE "));
        Assert.False(Extend.ToBool("yes"));
        Assert.False(Extend.ToBool((object?)null));
    }

    [Fact]
    public void Dictionary_and_list_helpers()
    {
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        // A missing key returns the fallback without being added, which the count of 2 confirms.
        Assert.Equal(9, map.TakeValue("x", 9));
        Assert.Equal(2, map.Count);
        Assert.Equal(5, ((Dictionary<string, int>?)null).GetValue("a", 5));
        Assert.True(map.AddOnce("c", 3));
        Assert.False(map.AddOnce("c", 4));
        // Adds to the 3 already there, giving 13; the missing key d below starts at the amount
        // itself.
        map.AddOrPlus("c", 10);
        map.AddOrPlus("d", 1);
        Assert.Equal(["a", "b", "c", "d"], map.ToKeyList());
        Assert.Equal([1, 2, 13, 1], map.ToList());
        // Taking a key that exists returns its value and removes the entry.
        Assert.Equal(1, map.TakeValue("a", 9));
        Assert.False(map.ContainsKey("a"));
        // The condition looks at values, not keys: b with 2 and c with 13 go, d with 1 stays.
        map.Remove(v => v > 1);
        Assert.Equal(["d"], map.ToKeyList());

        var lists = new Dictionary<int, List<string>>();
        // The first call creates the list for the key, the second appends to it.
        lists.AddToList(1, "x");
        lists.AddToList(1, "y");
        Assert.Equal(["x", "y"], lists[1]);

        var source = new List<string> { "p", "q" };
        var copy = source.Copy();
        copy.Add("r");
        Assert.Equal(2, source.Count);
        // The copy is a new list over the same items, so adding to it leaves the source alone.
        Assert.Same(source[0], copy[0]);
        // On a list AddOnce skips null but does append an item that is already there, unlike the
        // dictionary version, which refuses an existing key.
        copy.AddOnce(null);
        copy.AddOnce("p");
        Assert.Equal(["p", "q", "r", "p"], copy);
        Assert.Equal([1, 2], new[] { 1, 2 }.ToList());
    }

    [Fact]
    public void ChangeColor_and_ToStringContent()
    {
        Assert.Equal("<color=#FF0000>hot</color>", Extend.ChangeColor("hot", "FF0000"));
        var log = new Log();
        // The numbers are joined without a separator into one log line: 12, 3 and 0 become 1230.
        Extend.ToStringContent([12, 3, 0], log);
        Assert.Equal("1230", log.Recent.Last());
    }
}
