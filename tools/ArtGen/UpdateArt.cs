namespace Tavremond.ArtGen;

/// <summary>
/// The pictures the second resource version brings: the launch screen at dawn instead of night, and the badge
/// that marks what the update added.
/// </summary>
public static class UpdateArt
{
    /// <summary>The launch background (640 x 360) with the castle under a rising sun.</summary>
    public static Canvas DawnLaunch()
    {
        var c = new Canvas(640, 360);
        var top = Rgba.Hex("#2B2A5C");
        var middle = Rgba.Hex("#B85A78");
        var horizon = Rgba.Hex("#F3A65A");
        c.Fill((_, v) => v < 0.45f ? Rgba.Mix(top, middle, v / 0.45f) : Rgba.Mix(middle, horizon, Math.Min(1, (v - 0.45f) / 0.3f)));
        var rng = new Random(5);
        for (int i = 0; i < 18; i++)
            c.Circle(rng.NextSingle() * 640, rng.NextSingle() * 70, 0.6f + rng.NextSingle() * 0.6f, Rgba.Hex("#FFFFFF").WithAlpha(0.3f + rng.NextSingle() * 0.4f));

        // The sun just above the far ridge, with its glow.
        for (int i = 6; i >= 1; i--)
            c.Circle(500, 168, 30 + i * 12, Rgba.Hex("#FFD89A").WithAlpha(0.05f));
        c.Circle(500, 168, 30, Rgba.Hex("#FFE9B8"));
        // Thin clouds at the sides, clear of the title above the castle.
        foreach (var (x, y) in new (float, float)[] { (24, 66), (70, 128), (470, 60), (540, 112) })
        {
            c.RoundRect(x, y, 90, 6, 3, Rgba.Hex("#F7C2A0").WithAlpha(0.3f));
            c.RoundRect(x + 24, y + 8, 60, 5, 2.5f, Rgba.Hex("#F7C2A0").WithAlpha(0.22f));
        }

        // Ridges: far, middle, near.
        c.Polygon(Rgba.Hex("#7A3F6B"), (0, 218), (60, 200), (190, 170), (300, 206), (330, 196), (470, 180), (560, 200), (640, 188), (640, 360), (0, 360));
        c.Polygon(Rgba.Hex("#4E2B57"), (0, 290), (80, 262), (200, 284), (380, 260), (450, 300), (520, 274), (640, 282), (640, 360), (0, 360));

        // The castle on its hill, the same outline as at night, with a banner now flying.
        var stone = Rgba.Hex("#2A1D3D");
        c.Polygon(stone, (120, 300), (150, 262), (330, 262), (360, 300));
        c.Rect(170, 226, 31, 40, stone);
        c.Rect(176, 218, 7, 10, stone);
        c.Rect(188, 218, 7, 10, stone);
        c.Rect(220, 204, 33, 62, stone);
        c.Rect(214, 240, 45, 26, stone);
        c.Polygon(stone, (228, 196), (236, 176), (244, 196));
        c.Rect(226, 192, 20, 14, stone);
        c.Rect(280, 236, 31, 30, stone);
        c.Rect(286, 230, 7, 8, stone);
        c.Rect(298, 230, 7, 8, stone);
        var window = Rgba.Hex("#FFD27A");
        c.Rect(181, 236, 6, 8, window);
        c.Rect(232, 212, 6, 9, window);
        c.Rect(292, 246, 6, 7, window);
        c.Line(236, 176, 236, 150, 2, Rgba.Hex("#3A2A50"));
        c.Polygon(Rgba.Hex("#F5D27A"), (237, 151), (262, 157), (237, 165));

        c.Rect(0, 330, 640, 30, Rgba.Hex("#24162F"));
        return c;
    }

    /// <summary>A small gold ribbon badge (64 x 64) with a star, for what arrived with an update.</summary>
    public static Canvas Badge()
    {
        var c = new Canvas(64, 64);
        var gold = Rgba.Hex("#F5D27A");
        var dark = Rgba.Hex("#B8893A");
        c.Polygon(Rgba.Hex("#C8474F"), (18, 36), (28, 40), (22, 62), (16, 56), (10, 58));
        c.Polygon(Rgba.Hex("#C8474F"), (46, 36), (36, 40), (42, 62), (48, 56), (54, 58));
        c.Circle(32, 28, 24, dark);
        c.Circle(32, 26, 24, gold);
        c.Circle(32, 26, 18, Rgba.Hex("#E2B85C"));
        var star = new (float X, float Y)[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 13 : 5.5f;
            star[i] = (32 + r * MathF.Cos(angle), 26 + r * MathF.Sin(angle));
        }

        c.Polygon(Rgba.Hex("#FFF4D6"), star);
        return c;
    }
}
