namespace Tavremond.ArtGen;

/// <summary>Small user-interface pictures.</summary>
public static class Icons
{
    private static readonly Rgba s_gold = Rgba.Hex("#F5D27A");
    private static readonly Rgba s_goldDark = Rgba.Hex("#B8893A");

    public static Canvas Coin()
    {
        var c = new Canvas(48, 48);
        c.Circle(24, 25, 20, s_goldDark);
        c.Circle(24, 23, 20, s_gold);
        c.Circle(24, 23, 14.5f, Rgba.Hex("#E2B85C"));
        c.RoundRect(21, 13, 6, 20, 3, s_gold);
        c.Circle(17, 15, 3, Rgba.Hex("#FFF4D6").WithAlpha(0.8f));
        return c;
    }

    public static Canvas Video()
    {
        var c = new Canvas(48, 48);
        c.RoundRect(4, 8, 40, 32, 8, Rgba.Hex("#C8474F"));
        c.RoundRect(4, 8, 40, 16, 8, Rgba.Hex("#D86068"));
        c.Polygon(Rgba.Hex("#FFFFFF"), (19, 16), (33, 24), (19, 32));
        return c;
    }

    public static Canvas Banner()
    {
        var c = new Canvas(96, 128);
        c.Line(14, 6, 14, 124, 5, Rgba.Hex("#C8C4DA"));
        c.Circle(14, 6, 5, s_gold);
        c.Polygon(Rgba.Hex("#2B2A4A"), (17, 14), (90, 14), (90, 92), (54, 80), (17, 92));
        c.Polygon(Rgba.Hex("#4C7DDB"), (21, 18), (86, 18), (86, 86), (54, 75), (21, 86));
        c.Polygon(s_gold, (54, 28), (60, 44), (77, 44), (63, 54), (68, 70), (54, 60), (40, 70), (45, 54), (31, 44), (48, 44));
        return c;
    }

    public static Canvas Avatar()
    {
        var c = new Canvas(96, 96);
        c.Circle(48, 48, 46, s_gold);
        c.Circle(48, 48, 42, Rgba.Hex("#2B2A4A"));
        var unit = Units.Walk(Units.Knight, 0);
        // The knight's head and shoulders, enlarged.
        for (int y = 0; y < 96; y++)
        {
            for (int x = 0; x < 96; x++)
            {
                float dx = x - 48, dy = y - 48;
                if (dx * dx + dy * dy > 41 * 41)
                    continue;
                int sx = 32 + (int)(dx / 2.2f), sy = 28 + (int)(dy / 2.2f);
                if ((uint)sx >= 64 || (uint)sy >= 64)
                    continue;
                int s = (sy * 64 + sx) * 4, t = (y * 96 + x) * 4;
                float a = unit.Pixels[s + 3];
                for (int k = 0; k < 3; k++)
                    c.Pixels[t + k] = unit.Pixels[s + k] + c.Pixels[t + k] * (1 - a);
            }
        }
        return c;
    }

    public static Canvas Solid(Rgba color)
    {
        var c = new Canvas(8, 8);
        c.Fill((_, _) => color);
        return c;
    }
}
