/*
 * Checks the list of purchased ids and its JSON form, which is what the stores write to the
 * settings. Ids keep their order and are compared exactly, and a missing list is tolerated by each
 * operation tried here.
 */
using Glyphfray.Game.Economy;
using PurchasedItems = Glyphfray.Game.Economy.BaseMonetizationSave.PurchasedItems;

namespace Glyphfray.Tests.Economy;

public sealed class PurchasedItemsTests
{
    [Fact]
    public void Json_is_one_compact_member_with_the_ids_in_order()
    {
        var items = new PurchasedItems();
        Assert.Equal("{\"itemNames\":[]}", items.ToJson());

        items.Add("war-hammer");
        items.Add("horned-helm");
        Assert.Equal("{\"itemNames\":[\"war-hammer\",\"horned-helm\"]}", items.ToJson());
    }

    /// <summary>
    /// An object without the member reads as an empty list, while unknown members and extra white
    /// space are ignored.
    /// </summary>
    [Theory]
    [InlineData("{}", new string[0])]
    [InlineData("{\"itemNames\":[\"b\",\"a\"]}", new[] { "b", "a" })]
    [InlineData(" { \"other\" : 1 , \"itemNames\" : [ \"a\" ] } ", new[] { "a" })]
    public void Json_reads_back(string json, string[] expected)
    {
        Assert.Equal(expected, PurchasedItems.FromJson(json)!.itemNames);
    }

    [Fact]
    public void Ids_that_need_escaping_survive_the_round_trip()
    {
        var items = new PurchasedItems();
        // Only the round trip is compared, so the test does not depend on which characters the
        // writer chooses to escape.
        string[] ids = { "quote\"and\\slash", "épée", "tab\tnew\nline", "<html>&'+" };
        foreach (var id in ids)
        {
            items.Add(id);
        }

        Assert.Equal(ids, PurchasedItems.FromJson(items.ToJson())!.itemNames);
    }

    [Fact]
    public void Membership_is_ordinal_and_removal_takes_the_first_match()
    {
        // The list is set directly with "a" in it twice, so that removing the first match, giving
        // b, a, can be told from removing the last, giving a, b.
        var items = new PurchasedItems { itemNames = new List<string> { "a", "b", "a" } };

        Assert.True(items.Contains("a"));
        Assert.False(items.Contains("A"));
        Assert.True(items.Remove("a"));
        Assert.Equal(new[] { "b", "a" }, items.itemNames);
        Assert.False(items.Remove("c"));
    }

    [Fact]
    public void Without_a_list_nothing_is_added_or_found()
    {
        var items = new PurchasedItems { itemNames = null };

        // Add does not create the missing list; the id is dropped without an exception, and the
        // JSON still shows an empty array.
        items.Add("a");

        Assert.Null(items.itemNames);
        Assert.False(items.Contains("a"));
        Assert.False(items.Remove("a"));
        Assert.Equal("{\"itemNames\":[]}", items.ToJson());
    }
}
