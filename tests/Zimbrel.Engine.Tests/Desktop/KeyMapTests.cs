/*
 * Compares sorted key lists, so an engine key missing from the table or listed twice fails, then
 * counts distinct raylib keys against the pairs.
 */
using Zimbrel.Engine.Desktop.Input;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Tests.Desktop;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_is_read_from_exactly_one_distinct_raylib_key()
    {
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).Order();

        Assert.Equal(expected, KeyMap.Pairs.Select(p => p.Key).Order());
        Assert.Equal(KeyMap.Pairs.Length, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
    }
}
