/*
 * Checks that images packed into one atlas texture can be read back unchanged through their named
 * sprites. Patterned and ManyImages supply pictures whose pixels reveal a wrong position, and the
 * tests compare them with both the sprite's own view and the shared texture. Padding is checked in
 * two ways: the padded areas must not overlap, and they must repeat the nearest edge pixel. Names
 * and sizes that cannot be accepted must end in exceptions, from Add for a duplicate and from
 * Build for an image that does not fit.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Graphics;

public class AtlasBuilderTests
{
    // Every pixel differs from its neighbours and from other images, so a misplaced copy shows.
    private static Texture Patterned(int index, int width, int height)
    {
        var t = new Texture(width, height, "img" + index);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Red carries the image index, green and blue the position. Alpha stays within 128
                // to 254, so no pixel is fully transparent; x = 1, y = 2 gives 128 + 13 = 141.
                t.Pixels[y * width + x] = new Color32((byte)index, (byte)x, (byte)y, (byte)(128 + (x * 7 + y * 3) % 127));
            }
        }
        return t;
    }

    private static (AtlasBuilder Builder, List<Texture> Images) ManyImages(int padding)
    {
        var builder = new AtlasBuilder("test", padding);
        var images = new List<Texture>();
        // The fixed seed repeats the same sizes within a run for both paddings; they range from 1
        // to 69, as the upper bound is exclusive.
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            var img = Patterned(i, rng.Next(1, 70), rng.Next(1, 70));
            images.Add(img);
            builder.Add("img" + i, img, new Vector2(0.5f, 0f), 32f);
        }
        return (builder, images);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Packed_sprites_read_back_their_own_pixels_and_never_overlap(int padding)
    {
        var (builder, images) = ManyImages(padding);
        var atlas = builder.Build();
        var texture = atlas.Texture;

        Assert.Equal(texture.Width, texture.Height);
        // A power of two has a single bit set, so it shares none with the number below it: 256 &
        // 255 is 0, while 96 & 95 is 64.
        Assert.True((texture.Width & (texture.Width - 1)) == 0, "power of two");
        var rects = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < images.Count; i++)
        {
            var s = atlas["img" + i];
            var img = images[i];
            Assert.Same(texture, s.Texture);
            Assert.Equal((img.Width, img.Height), (s.Width, s.Height));
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                {
                    Assert.Equal(img.GetPixel(x, y), s.GetPixel(x, y));
                    // Reading the shared texture at X and Y as well shows that the sprite's stored
                    // position is the place its pixels really occupy.
                    Assert.Equal(img.GetPixel(x, y), texture.GetPixel(s.X + x, s.Y + y));
                }
            }
            // Grows the sprite by the padding on all four sides; the right and bottom bounds are
            // exclusive.
            var r = (s.X - padding, s.Y - padding, s.X + s.Width + padding, s.Y + s.Height + padding);
            Assert.True(r.Item1 >= 0 && r.Item2 >= 0 && r.Item3 <= texture.Width && r.Item4 <= texture.Height);
            foreach (var o in rects)
            {
                // Two areas are apart when one ends at or before the other's start on either axis,
                // so touching edges are allowed.
                bool apart = r.Item3 <= o.X0 || o.X1 <= r.Item1 || r.Item4 <= o.Y0 || o.Y1 <= r.Item2;
                Assert.True(apart, $"img{i} overlaps another image's padded area");
            }
            rects.Add(r);
        }
    }

    [Fact]
    public void Padding_repeats_the_edge_pixels_corners_included()
    {
        var img = Patterned(1, 5, 4);
        var s = new AtlasBuilder(padding: 2).Add("a", img).Build()["a"];
        var t = s.Texture;

        // k counts pixels outwards from the edge, so both padding rings are checked. The 5 x 4
        // image ends at column 4 and row 3, hence the + 4 and + 3 offsets.
        for (int k = 1; k <= 2; k++)
        {
            Assert.Equal(img.GetPixel(0, 2), t.GetPixel(s.X - k, s.Y + 2));
            Assert.Equal(img.GetPixel(4, 2), t.GetPixel(s.X + 4 + k, s.Y + 2));
            Assert.Equal(img.GetPixel(3, 0), t.GetPixel(s.X + 3, s.Y - k));
            Assert.Equal(img.GetPixel(3, 3), t.GetPixel(s.X + 3, s.Y + 3 + k));
            Assert.Equal(img.GetPixel(0, 0), t.GetPixel(s.X - k, s.Y - k));
            Assert.Equal(img.GetPixel(4, 3), t.GetPixel(s.X + 4 + k, s.Y + 3 + k));
        }
    }

    [Fact]
    public void Sprites_keep_their_pivot_and_scale_and_painted_images_pack_too()
    {
        var painter = new Painter(16, 8);
        painter.Fill(new VectorPath().AddRect(0, 0, 16, 8), Color.Hex("#336699"));
        var atlas = new AtlasBuilder().Add("painted", painter, new Vector2(0.25f, 0f), 8f).Build();
        var s = atlas["painted"];

        Assert.Equal(new Vector2(0.25f, 0f), s.Pivot);
        // 16 x 8 pixels at 8 pixels per unit give 2 x 1 units.
        Assert.Equal(new Vector2(2f, 1f), s.Size);
        Assert.Equal(new Color32(0x33, 0x66, 0x99, 255), s.GetPixel(15, 7));
        Assert.Null(atlas.Find("missing"));
    }

    [Fact]
    public void Refuses_duplicate_names_and_images_beyond_the_largest_size()
    {
        var builder = new AtlasBuilder(maxSize: 64).Add("a", new Texture(8, 8));
        Assert.Throws<ArgumentException>(() => builder.Add("a", new Texture(8, 8)));

        builder.Add("big", new Texture(62, 62)); // 66 with padding
        // Adding the oversized image succeeds; only Build, which has to place it, throws.
        Assert.Throws<InvalidOperationException>(() => builder.Build());
    }
}
