/*
 * Checks AssetMap, which stores values under integer keys and reads them back by enum key, along
 * with AssetMapRange and the QerinServer numbering. Small subclasses fix the value type, because a
 * missing key is answered differently for records than for templates and pictures. No app or
 * server is needed; each test fills a map of its own.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class AssetMapTests
{
    /// <summary>
    /// SetMap takes plain integers and GetByType takes this enum, so the numbers must match:
    /// SetMap(1, ...) is read back as Key.A.
    /// </summary>
    private enum Key { None = 0, A = 1, B = 2, Negative = -1 }

    private sealed class RecordMap : AssetMap<Key, ServerInfo> { }
    private sealed class TemplateMap : AssetMap<Key, Func<SceneObject>> { }
    private sealed class PictureMap : AssetMap<Key, Picture> { }

    [Fact]
    public void SetMap_replaces_a_stored_key_and_keeps_it_once()
    {
        var map = new RecordMap();
        var first = new ServerInfo { name = "first" };
        var second = new ServerInfo { name = "second" };
        map.SetMap(1, first);
        map.SetMap(2, new ServerInfo());
        map.SetMap(1, second);

        // Key 1 keeps its first position although it was set again last, so replacing a value does
        // not reorder the map.
        Assert.Equal(new[] { 1, 2 }, map.keys);
        Assert.Same(second, map.GetByType(Key.A));
        Assert.Equal(0, map.GetKeyIndex(1));
        Assert.Equal(-1, map.GetKeyIndex(7));
    }

    [Fact]
    public void SetMap_of_none_on_a_missing_key_adds_nothing_and_a_wrong_type_is_refused()
    {
        var map = new TemplateMap();
        map.SetMap(1, null);
        Assert.Empty(map.keys);
        // The value is checked when the call runs, not by the compiler, and the check comes before
        // the key is stored, so the map stays empty.
        Assert.Throws<ArgumentException>(() => map.SetMap(1, "not a template"));
        Assert.Empty(map.keys);
    }

    [Fact]
    public void A_missing_record_key_gives_a_new_empty_record_each_time_without_changing_the_map()
    {
        var map = new RecordMap();
        var a = map.GetByType(Key.B);
        var b = map.GetByType(Key.B);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Equal("", a!.name);
        Assert.Null(a.image);
        Assert.Empty(map.keys);
    }

    [Fact]
    public void Missing_resources_and_negative_keys_give_none()
    {
        var records = new RecordMap();
        records.SetMap(-1, new ServerInfo { name = "stored under a negative key" });
        // The record is stored, yet a negative key is refused on reading. It gives null and not
        // the new empty record that other missing keys get.
        Assert.Null(records.GetByType(Key.Negative));

        Assert.Null(new TemplateMap().GetByType(Key.A));
        Assert.Null(new PictureMap().GetByType(Key.A));
    }

    [Fact]
    public void KeyValues_is_a_copy_in_stored_order()
    {
        var map = new RecordMap();
        Assert.Empty(map.KeyValues());
        var b = new ServerInfo { name = "b" };
        var a = new ServerInfo { name = "a" };
        map.SetMap(2, b);
        map.SetMap(1, a);

        var rows = map.KeyValues();
        Assert.Equal(new[] { Key.B, Key.A }, rows.Select(r => r.Key));
        Assert.Same(b, rows[0].Value);
        rows.Clear();
        Assert.Equal(2, map.KeyValues().Count);
    }

    /// <summary>
    /// A negative upper limit means no limit and becomes int.MaxValue. Excluding the ends moves
    /// both inwards by one, so 2 to 54 becomes 3 to 53.
    /// </summary>
    [Theory]
    [InlineData(0, -1, false, 0, int.MaxValue)]
    [InlineData(0, -1, true, 1, int.MaxValue - 1)]
    [InlineData(2, 54, false, 2, 54)]
    [InlineData(2, 54, true, 3, 53)]
    public void AssetMapRange_limits(int from, int to, bool exclude, int min, int max)
    {
        var r = new AssetMapRange(from, to, exclude);
        Assert.Equal(min, r.Min);
        Assert.Equal(max, r.Max);
    }

    [Fact]
    public void Server_identifiers_cover_the_game_servers_and_the_generic_entry()
    {
        var values = Enum.GetValues<QerinServer>().Select(v => (int)v).ToList();
        // Range takes a start and a count, so this expects 0, then 2 to 54 without a gap, then
        // 9999. The number 1 is not used.
        Assert.Equal(Enumerable.Range(2, 53).Prepend(0).Append(9999), values);
    }
}
