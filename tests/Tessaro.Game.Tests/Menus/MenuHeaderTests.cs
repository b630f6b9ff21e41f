/*
 * Checks the menu header's avatar and coin counter. OpenMenu places the avatar pictures and the
 * optional social picture before it loads the scene, so the first frame already has them; later
 * changes are made on the game manager and seen by running more frames.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Menus;
using Tessaro.Game.Scenes;

namespace Tessaro.Game.Tests.Menus;

public sealed class MenuHeaderTests
{
    /// <summary>
    /// One-pixel pictures are enough, because the tests compare sprite names only.
    /// </summary>
    private static readonly Sprite[] Avatars = Enumerable.Range(0, 4).Select(i => new Sprite("avatar" + i, 1, 1, [255, 255, 255, 255])).ToArray();

    private static MenuFixture OpenMenu(Action<Dictionary<string, string>>? profile = null, Sprite? social = null)
    {
        var f = new MenuFixture(profile);
        var statics = f.Engine.CreateObject(StaticGameVariablesController.ContainerName);
        // Without this the scene load would remove the object, and the header would have no
        // avatars to choose from.
        statics.SurvivesSceneLoads = true;
        statics.AddComponent<StaticGameVariablesController>().avatars = Avatars;
        f.Gm.socialAvatar = social;
        MenuSceneBuilder.Register(f.Engine);
        f.Engine.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        f.Host.Step();
        return f;
    }

    [Theory]
    [InlineData("2", "avatar2")]
    [InlineData("0", "avatar0")]
    [InlineData("9", "avatar0")]
    [InlineData("-1", "avatar0")]
    [InlineData("two", "avatar0")]
    [InlineData("", "avatar0")]
    [InlineData("sn", "social")]
    public void The_header_shows_the_stored_avatar_choice(string stored, string expected)
    {
        // There are four avatars, so valid indexes are 0 to 3. Text that is out of range,
        // negative, not a number or empty falls back to the first, while sn picks the social
        // picture.
        using var f = OpenMenu(d => d[MyPlayerData.AvatarIndexKey] = stored, new Sprite("social", 1, 1, [1, 2, 3, 255]));
        Assert.Equal(expected, f.Find<Picture>("Avatar").Sprite?.Name);
    }

    [Fact]
    public void The_social_picture_shows_once_it_is_downloaded()
    {
        using var f = OpenMenu(d => d[MyPlayerData.AvatarIndexKey] = "sn");
        // Until the picture arrives the first avatar stands in, and the header must pick up the
        // change later without a reload.
        Assert.Equal("avatar0", f.Find<Picture>("Avatar").Sprite?.Name);
        f.Gm.socialAvatar = new Sprite("social", 1, 1, [1, 2, 3, 255]);
        f.Host.Advance(0.5f);
        Assert.Equal("social", f.Find<Picture>("Avatar").Sprite?.Name);
    }

    [Theory]
    [InlineData(1000, 1500)]
    [InlineData(2000, 500)]
    public void The_coin_counter_counts_to_a_new_balance(int before, int after)
    {
        using var f = OpenMenu(d => d[MyPlayerData.CoinsKey] = before.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(CoinsText.Format(before), f.Text("CoinsText"));
        // Only the game's copy is changed, as the header counts towards that and not towards the
        // store.
        f.Gm.myPlayerData.Mirror(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = after.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var seen = new List<long>();
        for (var i = 0; i < 60; i++)
        {
            f.Host.Step();
            // The label groups digits with spaces, which must go before parsing: 1 500 becomes
            // 1500.
            seen.Add(long.Parse(f.Text("CoinsText").Replace(" ", ""), System.Globalization.CultureInfo.InvariantCulture));
        }
        // passes through values between the two, never overshoots, and ends on the new balance
        Assert.Contains(seen, v => v != before && v != after);
        Assert.All(seen, v => Assert.InRange(v, Math.Min(before, after), Math.Max(before, after)));
        // Equality with the sorted list proves the counter never steps back, in either direction;
        // repeated values are allowed.
        Assert.Equal(before < after ? seen.Order() : seen.OrderDescending(), seen);
        Assert.Equal(after, seen[^1]);
    }
}
