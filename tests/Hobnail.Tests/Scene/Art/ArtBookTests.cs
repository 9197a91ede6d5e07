/*
 * Checks the painted sprite atlas: the names the game looks up must have visible pictures, the
 * pictures must share one texture of limited size, and the shipped data must find its art. Most
 * tests read the one book that ArtBookFixture paints on first use and keeps, so they must not
 * change it; the tests of other lists and of trimming build their own. GameSprites supplies the
 * names for the test of single sprites, and MaxAlpha measures how much paint a picture or its edge
 * carries.
 */
using System.Text.Json;
using Hobnail.Engine;

namespace Hobnail.Tests.Scene.Art;

public class ArtBookTests
{
    private static ArtBook Book => ArtBookFixture.Book;

    // Pictures meant to fill their whole canvas (edges touch by design).
    private static readonly string[] FullBleed = { "floor_", "ui_belt_" };

    /// <summary>Every sprite name the scene and the screens look up.</summary>
    public static IEnumerable<object[]> GameSprites()
    {
        // The counts of monsters, hats, cards and frames are written out here and not taken from
        // the book, so a sprite missing from the book fails a test instead of dropping out of the
        // list.
        var names = new List<string>();
        for (int t = 0; t < 10; t++)
        {
            foreach (var part in Enum.GetValues<MonsterPart>())
            {
                names.Add(ArtNames.MonsterPart(t, part));
            }
            names.Add(ArtNames.MonsterIcon(t));
            names.Add("prize_monster_" + t);
        }
        for (int h = 0; h < 32; h++)
        {
            names.Add(ArtNames.WornHat(h));
            names.Add(ArtNames.HatIcon(h));
        }
        for (int r = 0; r < 4; r++)
        {
            names.Add(ArtNames.HatCard(r));
        }
        foreach (var (part, frames) in new[] { (WallPart.Base, 2), (WallPart.Mouth, 2), (WallPart.Brow, 2), (WallPart.Eyes, 8), (WallPart.Pupil, 6), (WallPart.Hand, 2) })
        {
            for (int f = 0; f < frames; f++)
            {
                names.Add(ArtNames.WallPart(part, f));
            }
        }
        for (int f = 0; f < 3; f++)
        {
            names.Add(ArtNames.Floor(f));
        }
        names.AddRange(new[]
        {
            "shield_1", "shield_2", "shield_1_broken", "shield_2_broken", "wall_rubble", "wall_crack_0", "wall_debris_0", "dust_puff",
            "coin", "icon_coins", "potion", "icon_potions", "coin_particle", "sparkle", "hit_star", "monster_glow",
            "prize_coins", "prize_potions", "boost_time", "boost_shield", "boost_damage", "boost_cash",
            "ui_panel", "ui_panel_dark", "ui_bar_back", "ui_bar_fill", "ui_check", "ui_close", "ui_info", "ui_lock", "ui_badge",
            "ui_button_green", "ui_button_blue", "ui_button_orange", "ui_button_red", "ui_button_grey",
            "ui_belt_0", "ui_belt_1",
        });
        // Boosters and quests come from the book's own lists; whether those cover the shipped data
        // is checked by the configuration test below.
        foreach (var id in ArtBook.ShippedBoosters)
        {
            names.Add(ArtNames.Booster(id));
        }
        foreach (var (id, steps) in ArtBook.ShippedQuests)
        {
            for (int n = 1; n <= steps; n++)
            {
                names.Add(ArtNames.Quest(id, n));
            }
        }
        return names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(GameSprites))]
    public void Every_sprite_the_game_asks_for_shows_something_and_is_not_cut_off(string name)
    {
        var sprite = Book.Find(name);
        Assert.NotNull(sprite);
        Assert.Same(Book.Texture, sprite!.Texture);
        // Alpha runs from 0 to 255: one nearly solid pixel is enough to count as visible, while
        // faint paint below 40 is still accepted on the edge.
        Assert.True(MaxAlpha(sprite, edgeOnly: false) > 200, $"{name} is blank or faint");
        if (!FullBleed.Any(name.StartsWith))
        {
            // Paint reaching the canvas edge means a recipe drew past its canvas.
            Assert.True(MaxAlpha(sprite, edgeOnly: true) < 40, $"{name} touches its canvas edge");
        }
    }

    /// <summary>
    /// Returns the highest alpha in the sprite, or among its outermost pixels only. A sprite
    /// without pixels would give 0, the same as a blank one.
    /// </summary>
    private static int MaxAlpha(Sprite s, bool edgeOnly)
    {
        int max = 0;
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                bool edge = x == 0 || y == 0 || x == s.Width - 1 || y == s.Height - 1;
                if (!edgeOnly || edge)
                {
                    max = Math.Max(max, s.GetPixel(x, y).A);
                }
            }
        }
        return max;
    }

    [Fact]
    public void The_atlas_is_one_texture_within_4096()
    {
        Assert.InRange(Book.Texture.Width, 1, 4096);
        Assert.InRange(Book.Texture.Height, 1, 4096);
        Assert.All(Book.Sprites.Values, s => Assert.Same(Book.Texture, s.Texture));
    }

    [Fact]
    public void Worn_hats_share_one_seat_so_a_hat_swap_keeps_its_place_and_no_hat_is_blank()
    {
        var worn = Book.WornHats();
        // The empty hat is the measure for the others: with equal size, pivot and scale, changing
        // the sprite shifts nothing, whether a hat is put on, swapped or taken off.
        var none = Book["hat_none"];
        Assert.Equal(32, worn.Length);
        Assert.All(worn, h =>
        {
            Assert.Equal(none.Width, h.Width);
            Assert.Equal(none.Height, h.Height);
            Assert.Equal(none.Pivot, h.Pivot);
            Assert.Equal(none.PixelsPerUnit, h.PixelsPerUnit);
        });
        Assert.Equal(0, MaxAlpha(none, edgeOnly: false));
        Assert.Equal(32, Book.HatIcons().Length);
        Assert.Equal(4, Book.HatCards().Length);
    }

    [Fact]
    public void The_shipped_configuration_finds_art_for_every_monster_hat_booster_and_quest()
    {
        // The data is read from the assembly that holds ArtBook, so the test follows the
        // configuration shipped with it.
        var text = new Resources(typeof(ArtBook).Assembly).LoadText("data");
        Assert.NotNull(text);
        var data = JsonDocument.Parse(text!).RootElement.GetProperty("game_data");
        foreach (var m in data.GetProperty("monsters").EnumerateArray())
        {
            int id = m.GetProperty("id").GetInt32();
            Assert.NotNull(Book.Find(ArtNames.MonsterIcon(id)));
            Assert.NotNull(Book.Find(ArtNames.MonsterPart(id, MonsterPart.Body)));
        }
        foreach (var h in data.GetProperty("hats").EnumerateArray())
        {
            // A hat is an array read by position, with the sprite number at 1 and the rarity at 3.
            // The sprite number, not the place of the hat in the list, picks the art.
            int sprite = h[1].GetInt32();
            Assert.NotNull(Book.Find(ArtNames.WornHat(sprite)));
            Assert.NotNull(Book.Find(ArtNames.HatIcon(sprite)));
            Assert.Contains(h[3].GetString(), new[] { "common", "rare", "epic", "legendary" });
        }
        foreach (var b in data.GetProperty("boosters").EnumerateArray())
        {
            Assert.NotNull(Book.Find(ArtNames.Booster(b[0].GetString()!)));
        }
        // Quest icons are looked up through the resources and not the book, so this covers their
        // registration as well.
        var resources = ArtBookFixture.Resources;
        foreach (var q in data.GetProperty("quests").EnumerateArray())
        {
            string id = q[0].GetString()!;
            int steps = q[3].GetArrayLength();
            // Icon n runs from 1 to the number of steps (claimed steps, and step s + 1 in the strip).
            for (int n = 1; n <= steps; n++)
            {
                Assert.NotNull(resources.LoadSprite(ArtNames.Quest(id, n)));
            }
        }
    }

    [Fact]
    public void Quest_and_booster_icons_follow_the_lists_given()
    {
        var resources = new Resources();
        // Separate resources keep this book apart from the shared one. Twelve monster types make
        // 11 the last index, and a quest of 2 steps gets icons 1 and 2 but no 3. The shipped quest
        // is absent because a given list replaces the default one and does not extend it.
        var book = ArtBook.Build(resources, monsterTypes: 12, hatSprites: 3, quests: new[] { ("new_quest", 2) }, boosters: new[] { "new_booster" });
        Assert.NotNull(resources.LoadSprite("quest_new_quest_1"));
        Assert.NotNull(resources.LoadSprite("quest_new_quest_2"));
        Assert.Null(resources.LoadSprite("quest_new_quest_3"));
        Assert.Null(resources.LoadSprite("quest_wall_crusher_1"));
        Assert.NotNull(book.Find("booster_new_booster"));
        Assert.NotNull(book.Find(ArtNames.MonsterIcon(11)));
        Assert.Equal(3, book.WornHats().Length);
    }

    [Fact]
    public void Prize_icons_sit_where_the_pick_box_looks_them_up()
    {
        var icons = Book.PrizeIcons();
        // The icons are found by index, with coins at 9 and potions at 10, so another order would
        // show the wrong prize. Equal X values tie each icon to the region of the picture it
        // stands for.
        Assert.Equal(Book.MonsterIcon(3).X, icons[3].X);
        Assert.Equal(Book["prize_coins"].X, icons[9].X);
        Assert.Equal(Book["prize_potions"].X, icons[10].X);
    }

    // Two 10 x 10 pictures with 2 px of padding pack side by side in a 32 x 32 square: the shelf ends at
    // row 14 (10 + 2 + 2), so 16 rows stay. Four stack two shelves high (rows 0..27): nothing to cut.
    [Theory]
    [InlineData(2, 16)]
    [InlineData(4, 32)]
    public void The_atlas_is_cut_below_its_last_shelf_at_a_power_of_two(int pictures, int height)
    {
        var builder = new AtlasBuilder("t", padding: 2, maxSize: 32);
        for (int i = 0; i < pictures; i++)
        {
            var image = new Texture(10, 10);
            // Red values of 10, 50, 90 and 130 tell the pictures apart, so keeping the wrong rows
            // would show in the pixel comparison.
            Array.Fill(image.Pixels, new Color32((byte)(40 * i + 10), 0, 0));
            builder.Add("p" + i, image);
        }
        var packed = builder.Build();
        Assert.Equal((32, 32), (packed.Texture.Width, packed.Texture.Height));

        var cut = ArtBook.Trimmed(packed, 2);

        Assert.Equal((32, height), (cut.Texture.Width, cut.Texture.Height));
        // The pixels lie row by row, so the first 32 × height of them are the rows that stay: 512
        // for a height of 16.
        Assert.Equal(packed.Texture.Pixels.AsSpan(0, 32 * height).ToArray(), cut.Texture.Pixels);
        foreach (var s in packed.Sprites.Values)
        {
            var t = cut[s.Name];
            Assert.Same(cut.Texture, t.Texture);
            Assert.Equal((s.X, s.Y, s.Width, s.Height, s.Pivot), (t.X, t.Y, t.Width, t.Height, t.Pivot));
            // Halving the height doubles the vertical coordinates exactly.
            Assert.Equal(s.UvMin * new System.Numerics.Vector2(1, 32f / height), t.UvMin);
            // With 16 rows left the factor is 32 / 16 = 2: row 8 moves from 0.25 to 0.5 and stays
            // the same row. With 32 rows it is 1 and nothing changes.
            Assert.Equal(s.UvMax * new System.Numerics.Vector2(1, 32f / height), t.UvMax);
        }
    }
}
