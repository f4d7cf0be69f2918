using System;
using System.Collections.Generic;
using Zendrik.Engine;
using static ContentGen.BagCanvas;

namespace ContentGen;

/// <summary>
/// The packaged handbags. Each is drawn as a front picture: the body is <see cref="Body"/> layers deep,
/// handles and straps <see cref="Thin"/>; layer z = 0 is the whole picture (the layer the player paints),
/// the layers behind it give the bag its thickness and carry the same colours.
/// </summary>
internal static class Bags
{
    public const int Body = 3;
    public const int Thin = 2;

    public sealed record Bag(string Name, BagCanvas Canvas, Color[] Palette);

    private static Color Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);

    /// <summary>The bags in the order the game hands them out.</summary>
    public static IReadOnlyList<Bag> All() => new[]
    {
        Tote(), Satchel(), Clutch(), BucketBag(), HeartPurse(), ShoulderBag(), EveningBag(), Backpack(), BasketBag(),
    };

    /// <summary>A small hand-drawn stamp: rows top first, '#' filled, placed with its lower left at (x0, y0).</summary>
    private static bool Mask(int x, int y, int x0, int y0, params string[] rows)
    {
        int row = rows.Length - 1 - (y - y0), col = x - x0;
        return row >= 0 && row < rows.Length && col >= 0 && col < rows[row].Length && rows[row][col] == '#';
    }

    // slots: 1 body, 2 trim/flap, 3 strap/handle, 4 clasp/metal, 5 gem/accent, 6 second accent

    private static Bag Tote()
    {
        var c = new BagCanvas(26, 28);
        // body tapers from 26 at the top to 22 at the bottom
        c.Draw(1, Body, (x, y) =>
        {
            if (y > 18) return false;
            int inset = (int)Math.Round(2.0 * (18 - y) / 18.0);
            if (x < inset || x > 25 - inset) return false;
            return !(y == 0 && (x == inset || x == 25 - inset));
        });
        c.Paint(2, (x, y) => y >= 16);                                   // top band
        c.Paint(2, (x, y) => Rect(x, y, 7, 3, 18, 10) && !Rect(x, y, 8, 4, 17, 9)); // pocket stitching
        c.Paint(5, (x, y) => Mask(x, y, 10, 5, ".#.#.", "#####", ".###.", "..#.."));  // heart patch on the pocket
        c.DrawCurve(3, Thin, (x, y) => y >= 19 && (Ring(x, y, 7.5, 18.0, 3.4, 5.8, 1.4) || Ring(x, y, 18.5, 18.0, 3.4, 5.8, 1.4)));
        c.Paint(4, (x, y) => y >= 16 && y <= 17 && (x == 4 || x == 11 || x == 15 || x == 22)); // rivets
        return new Bag("tote", c, new[] { Rgb(0xF2868A), Rgb(0xFFEBD2), Rgb(0x8C5638), Rgb(0xFFCF4D), Rgb(0xFFFFFF) });
    }

    private static Bag Satchel()
    {
        var c = new BagCanvas(24, 25);
        c.Draw(1, Body, (x, y) => RoundRect(x, y, 0, 0, 23, 16, 2.5));
        // flap with a gently curved lower edge
        c.Paint(2, (x, y) => y >= 11 - (int)Math.Round(3.5 * (1 - Math.Pow((x - 11.5) / 11.5, 2))));
        c.Paint(3, (x, y) => (x == 5 || x == 6 || x == 17 || x == 18) && y >= 4);      // buckle straps
        c.Paint(4, (x, y) => Rect(x, y, 4, 5, 7, 7) && !Rect(x, y, 5, 6, 6, 6));        // buckles
        c.Paint(4, (x, y) => Rect(x, y, 16, 5, 19, 7) && !Rect(x, y, 17, 6, 18, 6));
        c.DrawCurve(3, Thin, (x, y) => y >= 17 && Ring(x, y, 11.5, 16.0, 4.6, 5.6, 1.4));
        return new Bag("satchel", c, new[] { Rgb(0x33A3A0), Rgb(0x1E6B73), Rgb(0xC98E56), Rgb(0xFFD75A) });
    }

    private static Bag Clutch()
    {
        var c = new BagCanvas(30, 16);
        c.Draw(1, Body, (x, y) => RoundRect(x, y, 0, 0, 29, 14, 1.8));
        // envelope flap from the top edge down to a point in the middle
        Func<int, int, bool> flap = (x, y) => y >= 5 + 9.0 * Math.Abs(x - 14.5) / 14.5;
        c.Paint(2, flap);
        c.Outline(2, 3, againstOtherSlots: true);                                       // gold piping
        c.Paint(3, (x, y) => y == 14);
        c.Paint(4, (x, y) => Diamond(x, y, 14.5, 5.0, 2.0));                            // gem at the tip
        return new Bag("clutch", c, new[] { Rgb(0xB795E6), Rgb(0xD9C5F5), Rgb(0xF7CC5C), Rgb(0xF25C8C) });
    }

    private static Bag BucketBag()
    {
        var c = new BagCanvas(22, 31);
        c.Draw(1, Body, (x, y) =>
            (y >= 4 && y <= 19 && x >= 1 && x <= 20) || (y < 4 && Ellipse(x, y, 10.5, 4.5, 10.0, 4.8)) ||
            (y >= 19 && y <= 21 && x >= 0 && x <= 21 && !(y == 21 && (x < 11 ? x % 3 == 1 : (21 - x) % 3 == 1))));     // ruffled top
        c.Paint(2, (x, y) => y >= 15 && y <= 17);                                        // drawstring band
        c.Paint(3, (x, y) => y == 16 && x % 3 == 0);                                     // eyelets with cord
        c.Paint(3, (x, y) => (x == 9 || x == 12) && y >= 9 && y <= 15);                  // hanging cords
        c.Paint(4, (x, y) => (x >= 8 && x <= 9 || x >= 12 && x <= 13) && y >= 7 && y <= 8); // beads
        c.Paint(2, (x, y) => y <= 1);                                                    // base rim
        c.DrawCurve(3, Thin, (x, y) => y >= 22 && Ring(x, y, 10.5, 21.0, 7.8, 8.0, 1.4));
        return new Bag("bucket_bag", c, new[] { Rgb(0xF2B544), Rgb(0xFFF0D0), Rgb(0x7A4B2E), Rgb(0xDB3F56) });
    }

    private static Bag HeartPurse()
    {
        var c = new BagCanvas(24, 29);
        static bool Heart(int x, int y)
        {
            if (y > 19) return false;
            double u = ((x + 0.5) / 24.0 * 2 - 1) * 1.18;
            double v = -1.05 + (y + 0.5) / 20.0 * 2.3;
            double a = u * u + v * v - 1;
            return a * a * a - u * u * v * v * v <= 0;
        }
        c.Draw(1, Body, Heart);
        c.Outline(1, 2);                                                                 // blush piping
        c.Paint(3, (x, y) => Diamond(x, y, 11.5, 10.0, 3.0) && !Diamond(x, y, 11.5, 10.0, 1.9));
        c.Paint(4, (x, y) => Diamond(x, y, 11.5, 10.0, 1.9));                            // centre gem
        c.DrawCurve(3, Thin, (x, y) => y >= 18 && !Heart(x, y) && Ring(x, y, 11.5, 17.5, 5.6, 9.0, 1.3));
        return new Bag("heart_purse", c, new[] { Rgb(0xEB4D72), Rgb(0xFFB8CC), Rgb(0xFFD25C), Rgb(0xBDF2FF) });
    }

    private static Bag ShoulderBag()
    {
        var c = new BagCanvas(28, 31);
        // half-moon body: flat top, round bottom
        c.Draw(1, Body, (x, y) => y <= 14 && Ellipse(x, y, 13.5, 14.5, 14.0, 15.0));
        c.Paint(2, (x, y) => Ellipse(x, y, 13.5, 15.5, 14.2, 7.8));                      // flap
        c.Outline(2, 3, againstOtherSlots: true);
        c.Paint(3, (x, y) => y == 14);
        c.Paint(4, (x, y) => Rect(x, y, 12, 6, 15, 9));                                  // turn-lock clasp
        c.Paint(5, (x, y) => Rect(x, y, 13, 7, 14, 8));
        c.DrawCurve(3, Thin, (x, y) => y >= 15 && Ring(x, y, 13.5, 14.0, 10.2, 14.4, 1.5));
        c.Paint(4, (x, y) => y == 15 && (x <= 4 || x >= 23));                           // strap rings
        return new Bag("shoulder_bag", c, new[] { Rgb(0x2E4A8C), Rgb(0x6F8FD9), Rgb(0xD4A06A), Rgb(0xFFD35C), Rgb(0xFF7A9C) });
    }

    private static Bag EveningBag()
    {
        var c = new BagCanvas(20, 30);
        c.Draw(1, Body, (x, y) => RoundRect(x, y, 0, 0, 19, 15, 3.0));
        c.Paint(2, (x, y) => y >= 14);                                                   // gold frame
        c.Draw(2, Body, (x, y) => y >= 16 && y <= 17 && (Rect(x, y, 7, 16, 8, 17) || Rect(x, y, 11, 16, 12, 17))); // kiss lock
        c.Paint(3, (x, y) => y <= 12 && y >= 2 && (x + y) % 4 == 0 && (x - y + 40) % 8 == 0); // crystal sparkle
        c.Paint(4, (x, y) => Diamond(x, y, 9.5, 7.0, 2.6));                              // ruby
        c.Paint(3, (x, y) => Diamond(x, y, 9.5, 7.0, 2.6) && !Diamond(x, y, 9.5, 7.0, 1.6));
        c.DrawCurve(2, Thin, (x, y) => y >= 16 && Ring(x, y, 9.5, 15.0, 6.4, 12.0, 1.2), behind: true); // chain
        return new Bag("evening_bag", c, new[] { Rgb(0x4A1F5E), Rgb(0xFFCF57), Rgb(0xE0F0FF), Rgb(0xE8335C) });
    }

    private static Bag Backpack()
    {
        var c = new BagCanvas(24, 32);
        c.Draw(1, Body, (x, y) =>
            x >= 2 && x <= 21 && (y <= 20 ? RoundRect(x, y, 2, 0, 21, 40, 2.5) : Ellipse(x, y, 11.5, 20.0, 10.0, 7.5)));
        c.Paint(2, (x, y) => RoundRect(x, y, 5, 2, 18, 11, 2.0));                        // front pocket
        c.Paint(4, (x, y) => y == 11 && x >= 6 && x <= 17);                              // zip
        c.Paint(4, (x, y) => Rect(x, y, 15, 8, 16, 10));                                 // zip pull
        c.Paint(5, (x, y) => { double u = (x - 11.5) / 2.2, v = (y - 19.0) / 2.2; double a = u * u + v * v - 1; return a * a * a - u * u * v * v * v <= 0; }); // heart badge
        c.DrawBehind(3, Thin, (x, y) => (x <= 1 || x >= 22) && y >= 3 && y <= 20);      // shoulder straps
        c.Paint(4, (x, y) => (x <= 1 || x >= 22) && y >= 5 && y <= 6);                   // strap buckles
        c.DrawCurve(3, Thin, (x, y) => y >= 27 && Ring(x, y, 11.5, 26.5, 2.6, 3.2, 1.3));    // grab loop
        return new Bag("backpack", c, new[] { Rgb(0x5BB373), Rgb(0xA3E0AE), Rgb(0x2B5C45), Rgb(0xFFD64D), Rgb(0xFF7F7F) });
    }

    private static Bag BasketBag()
    {
        var c = new BagCanvas(28, 30);
        c.Draw(1, Body, (x, y) =>
        {
            if (y > 17) return false;
            int inset = (int)Math.Round(2.5 * (17 - y) / 17.0);
            return x >= inset && x <= 27 - inset && !(y == 0 && (x == inset || x == 27 - inset));
        });
        c.Paint(2, (x, y) => ((x / 2) + (y / 2)) % 2 == 0);                              // weave
        c.Paint(3, (x, y) => y >= 16);                                                   // leather rim
        c.Paint(5, (x, y) => Ellipse(x, y, 20.5, 11.5, 2.2, 2.2));                       // flower
        c.Paint(6, (x, y) => Rect(x, y, 20, 11, 21, 12));
        c.DrawCurve(4, Thin, (x, y) => y >= 18 && Ring(x, y, 13.5, 17.0, 8.0, 10.0, 1.6));   // bamboo handle
        return new Bag("basket_bag", c, new[] { Rgb(0xE3B778), Rgb(0xC48F4E), Rgb(0x8A4F2C), Rgb(0xB58A3A), Rgb(0xFF8FA8), Rgb(0xFFE066) });
    }
}
