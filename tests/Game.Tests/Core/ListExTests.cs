/*
 * Checks ListEx, a list over a visible backing array: growth and fixed capacity, ordered and quick
 * removal, insertion, bounds messages, enumeration, sorting, copying and clearing. Most tests
 * build a list with Of and compare it through Content, which cuts Items down to Count because the
 * array may be longer than the live part. Where the slots past Count matter, a test reads Items
 * directly. The tests build their own lists, so no state passes between them.
 */
namespace Veltrane.GameFramework.Tests.Core;

public class ListExTests
{
    private static ListEx<string> Of(params string[] items)
    {
        var list = new ListEx<string>();
        foreach (string item in items)
            list.Add(item);
        return list;
    }

    private static string[] Content(ListEx<string> list) => list.Items.Take(list.Count).ToArray();

    [Fact]
    public void GrowableList_HoldsThirtyTwoThenDoublesKeepingOrder()
    {
        // Capacity 0 makes a growable list: 32 items fit, and the thirty-third doubles MaxCount to
        // 64 without losing the order.
        var list = new ListEx<int>(0);
        for (int i = 0; i < 32; i++)
            list.Add(i);
        Assert.Equal(32, list.MaxCount);

        list.Add(32);
        Assert.Equal(64, list.MaxCount);
        Assert.Equal(Enumerable.Range(0, 33), list.Items.Take(list.Count));
    }

    [Fact]
    public void FixedList_RefusesTheSixthAddWithItsCapacityInTheMessage()
    {
        // A positive capacity is a hard limit for Add: five items fill the list and the sixth
        // throws.
        var list = new ListEx<int>(5);
        for (int i = 0; i < 5; i++)
            list.Add(i);
        var error = Assert.Throws<InvalidOperationException>(() => list.Add(5));
        Assert.Equal("add集合超出上限:5", error.Message);
    }

    [Fact]
    public void RemoveAtQuick_MovesTheLastItemIntoTheGapAndReturnsIt()
    {
        var list = Of("A", "B", "C", "D");
        // D, the last item, takes the place of B at index 1 and is returned, so A B C D becomes A
        // D C.
        Assert.Equal("D", list.RemoveAtQuick(1));
        Assert.Equal(["A", "D", "C"], Content(list));

        // Index 2 is now the last slot, so nothing moves and the answer is null although C was
        // removed.
        Assert.Null(list.RemoveAtQuick(2));
        Assert.Equal(["A", "D"], Content(list));

        // Bad indexes also answer null and change nothing, so null alone does not tell a caller
        // whether an item was removed.
        Assert.Null(list.RemoveAtQuick(5));
        Assert.Null(list.RemoveAtQuick(-1));
        Assert.Equal(2, list.Count);
        Assert.Null(list.RemoveQuick("D"));
        Assert.Equal(["A"], Content(list));
    }

    [Fact]
    public void RemoveAt_KeepsOrderAndClearsTheFreedSlot()
    {
        var list = Of("A", "B", "C", "D");
        list.RemoveAt(1);
        Assert.Equal(["A", "C", "D"], Content(list));
        // D moved down to slot 2; without clearing slot 3 the array would still hold a second
        // reference to it.
        Assert.Null(list.Items[3]);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(3));
        Assert.Equal("index", error.ParamName);
        list.Remove("C");
        list.Remove("missing");
        Assert.Equal(["A", "D"], Content(list));
    }

    /// <summary>
    /// Index 1 puts X and Y before B. An index past Count (7 &gt; 3) or a negative one appends.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "A", "X", "Y", "B", "C" })]
    [InlineData(7, new[] { "A", "B", "C", "X", "Y" })]
    [InlineData(-1, new[] { "A", "B", "C", "X", "Y" })]
    public void AddRange_InsertsAtTheIndexOrAppends(int index, string[] expected)
    {
        var list = Of("A", "B", "C");
        list.AddRange(Of("X", "Y"), index);
        Assert.Equal(expected, Content(list));
    }

    [Fact]
    public void AddRange_GrowsAFixedListToo()
    {
        var list = new ListEx<string>(2);
        list.Add("A");
        // Add would throw on the third item here, but AddRange raises the fixed capacity from 2 to
        // 4.
        list.AddRange(Of("X", "Y"), -1);
        Assert.Equal(4, list.MaxCount);
        Assert.Equal(["A", "X", "Y"], Content(list));
    }

    [Fact]
    public void Insert_IntoAFullListChangesNothing()
    {
        var list = new ListEx<int>(0);
        for (int i = 0; i < 32; i++)
            list.Add(i);
        // Unlike Add, neither insert grows a full list, even a growable one; both return without
        // an exception.
        list.Insert(0, 99);
        list.InsertQuick(0, 99);
        Assert.Equal(32, list.Count);
        Assert.Equal(0, list[0]);
    }

    [Fact]
    public void InsertAndInsertQuick()
    {
        var list = Of("A", "B", "C");
        list.Insert(1, "X");
        Assert.Equal(["A", "X", "B", "C"], Content(list));
        // InsertQuick sends the item it displaces to the end: A leaves index 0 and lands after C,
        // while the others stay put.
        list.InsertQuick(0, "Y");
        Assert.Equal(["Y", "X", "B", "C", "A"], Content(list));
        Assert.Equal(2, list.IndexOf("B"));
        Assert.True(list.Contains("A"));
        Assert.Equal(-1, list.IndexOf("Z"));
    }

    [Fact]
    public void Indexer_PastCountRaisesTheMessagesWithIndexAndCount()
    {
        var list = Of("A", "B");
        Assert.Equal("get集合越界:2>=2", Assert.Throws<IndexOutOfRangeException>(() => list[2]).Message);
        Assert.Equal("set集合越界:3>=2", Assert.Throws<IndexOutOfRangeException>(() => list[3] = "x").Message);
        Assert.Throws<IndexOutOfRangeException>(() => list[-1]);
    }

    [Fact]
    public void Enumerator_SeesTheItemsAsTheyWereWhenMade()
    {
        var list = Of("A", "B");
        var enumerator = list.GetEnumerator();
        // The enumerator keeps to the two items it began with, and MoveNext does not throw after a
        // change as the one of List would.
        list.Add("C");
        var seen = new List<string>();
        while (enumerator.MoveNext())
            seen.Add(enumerator.Current);
        Assert.Equal(["A", "B"], seen);
    }

    [Fact]
    public void SortCopyAndClear()
    {
        var list = Of("c", "a", "b");
        list.Sort();
        Assert.Equal(["a", "b", "c"], Content(list));
        list.Sort((x, y) => string.CompareOrdinal(y, x));
        Assert.Equal(["c", "b", "a"], Content(list));

        var copy = new ListEx<string>(3);
        copy.Copy(Of("x"));
        // Copy replaces the capacity of 3 with 32, yet the list stays a fixed one.
        Assert.Equal(32, copy.MaxCount);
        Assert.False(copy.autoIncrement);
        Assert.Equal(["x"], Content(copy));

        list.Clear();
        Assert.Equal(0, list.Count);
        // Clear resets Count only; the old items stay in the array and remain referenced until
        // overwritten.
        Assert.Equal("c", list.Items[0]);
    }
}
