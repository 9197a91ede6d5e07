/*
 * Paints the art book onto one tall sheet and saves it as PNG, with close-up crops and the bare
 * atlas beside it. Run passes a vertical cursor through the section painters: each takes the top
 * it may start at and returns the y where the next may begin, so the sections stack in call order.
 * Figures are built as rigs, posed by writing clip values into their nodes, and drawn through a
 * matrix that turns rig units into sheet pixels. Every pose gets a new rig, because posing leaves
 * its values behind in the nodes.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Bench;

/// <summary>
/// A tool, not a check: paints the book and writes a contact sheet (every sprite, posed monsters,
/// assembled walls, a battlefield mock-up) so the art can be looked at. Prints the paths.
/// </summary>
internal static class ArtPreview
{
    public static int Run(string folder)
    {
        var book = ArtBook.Build(new Resources());
        // The height is fixed before the content is laid out; the content height printed at the
        // end shows how much of the 4000 pixels is used.
        var sheet = new SheetCanvas(2200, 4000, Color.Hex("#3a3356"));
        int y = 20;
        y = Monsters(sheet, book, y);
        y = Battlefield(sheet, book, y + 20);
        y = Walls(sheet, book, y + 20);
        y = Hats(sheet, book, y + 20);
        y = Icons(sheet, book, y + 20);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "contact-sheet.png");
        sheet.Save(path);
        // Close-ups of each section, a screen's worth each.
        for (int i = 0; i * 700 < y; i++)
        {
            // The two halves of 1100 make up the sheet's width of 2200. A content height of 1500
            // gives three pairs, starting at 0, 700 and 1400.
            sheet.SaveRegion(Path.Combine(folder, $"sheet-{i}-left.png"), 0, i * 700, 1100, 700);
            sheet.SaveRegion(Path.Combine(folder, $"sheet-{i}-right.png"), 1100, i * 700, 1100, 700);
        }
        string atlasPath = Path.Combine(folder, "atlas.png");
        var atlas = new SheetCanvas(book.Texture.Width, book.Texture.Height, Color.Hex("#3a3356"));
        // One sprite spanning the whole texture puts the atlas on the sheet's background colour,
        // so its transparent areas can be told apart.
        atlas.DrawSprite(new Sprite("all", book.Texture, 0, 0, book.Texture.Width, book.Texture.Height), 0, 0);
        atlas.Save(atlasPath);
        Console.WriteLine($"contact sheet: {path} (content height {y})");
        Console.WriteLine($"atlas: {atlasPath} ({book.Texture.Width} x {book.Texture.Height}, {book.Sprites.Count} sprites)");
        Console.WriteLine($"book built in {book.BuildTime.TotalMilliseconds:F0} ms (recipes {book.PaintTime.TotalMilliseconds:F0} ms)");
        return 0;
    }

    /// <summary>
    /// Rig y grows upwards and sheet y downwards, hence the negative scale. With x 200, y 132 and
    /// scale 10.5, the rig point (1, 2) lands at (210.5, 111).
    /// </summary>
    private static Matrix3x2 ToPixels(float x, float y, float scale) => new(scale, 0, 0, -scale, x, y);

    /// <summary>Poses a subtree as a clip does at a time (enough for looking; the animator does it in game).</summary>
    internal static void Pose(Node root, AnimationClip clip, float t)
    {
        // Only properties that have a track are written; everything else in the rig stays as it
        // was.
        foreach (var track in clip.Tracks)
        {
            var node = root.Find(track.Path);
            if (node == null)
            {
                // A clip may name a node that this rig lacks; such a track is skipped and the
                // others still apply.
                continue;
            }
            var v = track.Evaluate(t);
            // Read afresh for each track, so an X track and a Y track on the same node add up
            // instead of undoing each other.
            var p = node.LocalPosition;
            var s = node.LocalScale;
            switch (track.Property)
            {
                case AnimatedProperty.PositionX: node.LocalPosition = p with { X = v.X }; break;
                // A track with a single value carries it in X, whichever axis it drives.
                case AnimatedProperty.PositionY: node.LocalPosition = p with { Y = v.X }; break;
                case AnimatedProperty.Scale: node.LocalScale = s with { X = v.X, Y = v.X }; break;
                case AnimatedProperty.ScaleX: node.LocalScale = s with { X = v.X }; break;
                case AnimatedProperty.ScaleY: node.LocalScale = s with { Y = v.X }; break;
                case AnimatedProperty.Rotation: node.LocalRotation = v.X; break;
                case AnimatedProperty.Alpha:
                    if (node.GetComponent<SpriteRenderer>() is { } r)
                    {
                        r.Color = r.Color.WithAlpha(v.X);
                    }
                    break;
                case AnimatedProperty.Color:
                    if (node.GetComponent<SpriteRenderer>() is { } cr)
                    {
                        // This replaces the alpha too, so of an Alpha and a Color track on one
                        // node the later one decides it.
                        cr.Color = new Color(v.X, v.Y, v.Z, v.W);
                    }
                    break;
                case AnimatedProperty.Frame:
                    if (node.GetComponent<SpriteFrameAnimation>() is { } frames)
                    {
                        // The cast drops the fraction: 2.9 still shows frame 2.
                        frames.Frame = (int)v.X;
                    }
                    break;
            }
        }
    }

    private static void DrawRig(SheetCanvas sheet, MonsterRig rig, float x, float y, float scale)
    {
        var m = ToPixels(x, y, scale);
        // Order is layering here: the parts in the order of the rig's list, then the hat, then the
        // glow. Hat and glow are optional, but each part must have its renderer.
        foreach (var part in rig.Parts)
        {
            sheet.DrawSkinned(part.Renderer!, m);
        }
        if (rig.HatRenderer is { } hat)
        {
            sheet.DrawRenderer(hat, m);
        }
        if (rig.Root.Find(MonsterRig.GlowPath)?.GetComponent<SpriteRenderer>() is { } glow)
        {
            sheet.DrawRenderer(glow, m);
        }
    }

    /// <summary>
    /// Lays out one row of 130 pixels per monster type: the icon, nine poses 120 pixels apart, the
    /// line rig, then the loose parts.
    /// </summary>
    private static int Monsters(SheetCanvas sheet, ArtBook book, int top)
    {
        var graph = MonsterRig.BattlefieldGraph;
        var poses = new (string State, float T)[]
        {
            ("Idle", 0f), ("Run", 0f), ("Run", 0.125f), ("Run", 0.25f), ("Run", 0.375f), ("Hit", 0.06f), ("Hit", 0.32f), ("ChargeIdle", 0.18f), ("ChargeRun", 0.1f),
        };
        for (int type = 0; type < book.MonsterTypes; type++)
        {
            int row = top + type * 130;
            // The strip is 124 high in a row of 130, which leaves a gap of 6 between types.
            sheet.FillRect(10, row - 6, 2180, 124, Color.Hex("#463e66"));
            sheet.DrawSprite(book.MonsterIcon(type), 20, row, 112);
            for (int i = 0; i < poses.Length; i++)
            {
                var rig = MonsterRig.Build(book, type);
                // Type 0 stays bareheaded; the others step through the hats, so type 2 in pose 5
                // wears hat 11, wrapped round if there are fewer sprites.
                rig.Hat!.Frame = type == 0 ? rig.NoHatFrame : (type * 3 + i) % book.HatSprites;
                // The state is used unchecked, so each name in the pose list must exist in the
                // graph.
                Pose(rig.Root, graph.GetState(poses[i].State)!.Clip, poses[i].T);
                DrawRig(sheet, rig, 200 + i * 120, row + 112, 10.5f);
            }
            var line = MonsterRig.Build(book, type, MonsterRigKind.Line, 0.6f);
            // The line rig takes its hat as a sprite, not as a frame number, and the hat's node is
            // switched on by hand.
            line.HatRenderer!.Sprite = book.WornHats()[type];
            line.HatRenderer.Node.SetActive(true);
            Pose(line.Root, MonsterRig.LineGraph.GetState("Run")!.Clip, 0.2f);
            DrawRig(sheet, line, 1320, row + 112, 10.5f);
            var parts = new[] { MonsterPart.Body, MonsterPart.Eyes, MonsterPart.Mouth, MonsterPart.Hand, MonsterPart.HandBack, MonsterPart.Foot, MonsterPart.FootBack };
            float x = 1420;
            foreach (var part in parts)
            {
                var s = book[ArtNames.MonsterPart(type, part)];
                sheet.DrawSprite(s, x, row + 4);
                x += s.Width + 10;
            }
        }
        return top + book.MonsterTypes * 130;
    }

    private static int Battlefield(SheetCanvas sheet, ArtBook book, int top)
    {
        // Floor 0 at twice its size with a wall, a shield and walking monsters on the lane.
        var floor = book.Floors()[0];
        sheet.DrawSpriteScaled(floor, 20, top, 2f);
        float scale = 2f * 4f; // floor pixels per unit times the preview scale
        var wall = WallRig.Build(book);
        wall.SpriteBase.Frame = 0;
        wall.SpriteEyes.Frame = 0;
        wall.SpritePupil1.Frame = 1;
        wall.SpritePupil2.Frame = 1;
        // The wall's origin sits at (920, top + 440), at 6.4 pixels per unit; the monsters below
        // use 6.
        var wm = ToPixels(20 + 900, top + 440, scale * 0.8f);
        foreach (var r in wall.Root.GetComponentsInChildren<SpriteRenderer>())
        {
            sheet.DrawRenderer(r, wm);
        }
        var shield = WallRig.BuildShield(book, 2);
        // The shield joins the tree only after the wall's renderers are drawn, so the loop above
        // does not paint it as well. It must be attached before its own drawing to take its place
        // from the container.
        wall.ShieldContainer.AddChild(shield);
        sheet.DrawRenderer(shield.GetComponent<SpriteRenderer>()!, wm);
        // The fixed seed repeats the same hats and strides in every run.
        var rnd = new Random(3);
        for (int i = 0; i < 8; i++)
        {
            var rig = MonsterRig.Build(book, i % book.MonsterTypes);
            // Monsters 0, 3 and 6 go bareheaded and take no number from the generator, so changing
            // this rule also shifts the later hats and poses.
            rig.Hat!.Frame = i % 3 == 0 ? rig.NoHatFrame : rnd.Next(book.HatSprites);
            Pose(rig.Root, MonsterRig.BattlefieldGraph.GetState(i == 5 ? "ChargeRun" : "Run")!.Clip, (float)rnd.NextDouble() * 0.5f);
            DrawRig(sheet, rig, 80 + i * 95, top + 330 + (i % 3) * 40, scale * 0.75f);
        }
        // The other floors at their own size beside it.
        var floors = book.Floors();
        for (int i = 1; i < floors.Length; i++)
        {
            // Two floors to a row: floor 4 goes to the second column of the second row, at (1600,
            // top + 270). A third row would start at top + 540, beyond the 520 returned.
            sheet.DrawSprite(floors[i], 1060 + ((i - 1) % 2) * 540, top + ((i - 1) / 2) * 270);
        }
        return top + 520;
    }

    /// <summary>
    /// Indexed by eye frame, giving the pupil frame that goes with it: eyes 7 take pupil 5. Walls
    /// reads one entry for each of its eight walls.
    /// </summary>
    private static readonly int[] PupilsForEyes = { 1, 2, 3, 0, 4, 0, 0, 5 };

    private static int Walls(SheetCanvas sheet, ArtBook book, int top)
    {
        for (int i = 0; i < 8; i++)
        {
            var wall = WallRig.Build(book);
            // The remainder lets a part with fewer than eight frames start over: with five, wall 6
            // shows frame 1. The eyes take the index itself and so need eight frames.
            wall.SpriteBase.Frame = i % wall.SpriteBase.FrameCount;
            wall.SpriteEyes.Frame = i;
            wall.SpritePupil1.Frame = PupilsForEyes[i];
            wall.SpritePupil2.Frame = PupilsForEyes[i];
            wall.SpriteBrow.Frame = i % wall.SpriteBrow.FrameCount;
            wall.SpriteMouth.Frame = i % wall.SpriteMouth.FrameCount;
            wall.SpriteHand.Frame = i % wall.SpriteHand.FrameCount;
            if (i == 6)
            {
                // Posed after the frames are chosen, so any frame the clip sets wins.
                Pose(wall.Root, WallRig.WallGraph.GetState("Damage")!.Clip, 0.04f);
            }
            var m = ToPixels(40 + 150 + i * 250, top + 330, 12f * 0.8f);
            foreach (var r in wall.Root.GetComponentsInChildren<SpriteRenderer>())
            {
                sheet.DrawRenderer(r, m);
            }
            if (i == 7)
            {
                sheet.DrawSprite(book["wall_crack_2"], 40 + 150 + i * 250 - 80, top + 330 - 240, 240);
            }
        }
        int y = top + 350;
        float x = 20;
        foreach (var name in new[] { "shield_1", "shield_2", "shield_1_broken", "shield_2_broken", "wall_rubble", "wall_crack_0", "wall_crack_1", "dust_puff", "wall_debris_0", "wall_debris_1", "wall_debris_2", "wall_debris_3" })
        {
            var s = book[name];
            sheet.DrawSprite(s, x, y, 240);
            // Advances by the width after fitting into the 240 box: a 60 x 120 sprite is doubled
            // and takes 120, plus a gap of 16.
            x += MathF.Min(240, s.Width * MathF.Min(240f / s.Width, 240f / s.Height)) + 16;
        }
        y += 260;
        x = 20;
        foreach (var part in Enum.GetValues<WallPart>())
        {
            // Dropping the last character of the first frame's name, its digit, leaves the stem
            // shared by the part's frames.
            foreach (var s in book.Frames(ArtNames.WallPart(part, 0)[..^1]))
            {
                if (x + s.Width * 0.6f > 2180)
                {
                    x = 20;
                    y += 190;
                }
                // The box is 0.6 of the longer side, capped at 180 to stay within the row step of
                // 190: a side of 400 would give 240 and is cut to 180.
                sheet.DrawSprite(s, x, y, MathF.Min(180, MathF.Max(s.Width, s.Height) * 0.6f));
                x += MathF.Min(180, MathF.Max(s.Width, s.Height) * 0.6f) + 10;
            }
        }
        return y + 200;
    }

    private static int Hats(SheetCanvas sheet, ArtBook book, int top)
    {
        var icons = book.HatIcons();
        var cards = book.HatCards();
        // Card index by hat index: ten hats on card 0, eight on 1, seven on 2 and seven on 3. Hats
        // past the end reuse the last entry.
        var rarity = new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3, 3, 3 };
        for (int i = 0; i < icons.Length; i++)
        {
            float x = 20 + (i % 16) * 136, y = top + (i / 16) * 170;
            // The card goes first so that the icon lies on top of it.
            sheet.DrawSprite(cards[rarity[Math.Min(i, rarity.Length - 1)]], x, y, 128);
            sheet.DrawSprite(icons[i], x + 16, y + 20, 96);
        }
        // Adding 15 rounds up to whole rows: 33 icons make 3 rows, 510 pixels.
        return top + ((icons.Length + 15) / 16) * 170;
    }

    private static int Icons(SheetCanvas sheet, ArtBook book, int top)
    {
        float x = 20, y = top;
        // Moves the x and y of the enclosing method, breaking the row before a box would cross the
        // right margin.
        void Put(Sprite s, float box)
        {
            if (x + box > 2180)
            {
                x = 20;
                y += 110;
            }
            sheet.DrawSprite(s, x, y, box);
            x += box + 12;
        }
        foreach (var n in new[] { "coin", "icon_coins", "potion", "icon_potions", "coin_particle", "sparkle", "hit_star", "boost_time", "boost_shield", "boost_damage", "boost_cash" })
        {
            Put(book[n], 96);
        }
        foreach (var id in ArtBook.ShippedBoosters)
        {
            Put(book.Booster(id), 96);
        }
        // Each group starts on a new row, even when the last one is not full.
        x = 20;
        y += 110;
        foreach (var (id, steps) in ArtBook.ShippedQuests)
        {
            for (int n = 1; n <= steps; n++)
            {
                Put(book[ArtNames.Quest(id, n)], 80);
            }
        }
        x = 20;
        y += 110;
        // Chosen by name prefix, so a new sprite of this kind appears without a change here;
        // sorting keeps the layout steady.
        foreach (var s in book.Sprites.Values.Where(s => s.Name.StartsWith("ui_")).OrderBy(s => s.Name))
        {
            Put(s, Math.Max(s.Width, s.Height) > 100 ? 128 : 96);
        }
        // y is still the top of the last row, so one more row step clears it.
        return (int)y + 110;
    }
}
