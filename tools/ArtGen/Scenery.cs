namespace Tavremond.ArtGen;

/// <summary>The battlefield and the two towers, in the launch screen's night palette.</summary>
public static class Scenery
{
    public static Canvas Field()
    {
        var c = new Canvas(640, 360);
        var skyTop = Rgba.Hex("#0B0C1E");
        var skyLow = Rgba.Hex("#2A1E45");
        var groundFar = Rgba.Hex("#1D2B3A");
        var groundNear = Rgba.Hex("#14202C");
        c.Fill((_, v) => v < 0.3f ? Rgba.Mix(skyTop, skyLow, v / 0.3f) : Rgba.Mix(groundFar, groundNear, (v - 0.3f) / 0.7f));
        var rng = new Random(11);
        for (int i = 0; i < 40; i++)
            c.Circle(rng.NextSingle() * 640, rng.NextSingle() * 90, 0.6f + rng.NextSingle() * 0.8f, Rgba.Hex("#E8E6F2").WithAlpha(0.5f + rng.NextSingle() * 0.5f));
        c.Circle(540, 46, 20, Rgba.Hex("#FFF4D6").WithAlpha(0.12f));
        c.Circle(540, 46, 13, Rgba.Hex("#FFF4D6"));
        // Far hills.
        c.Polygon(Rgba.Hex("#1A1733"), (0, 112), (80, 78), (170, 104), (260, 70), (360, 100), (450, 74), (560, 98), (640, 82), (640, 120), (0, 120));
        c.Rect(0, 108, 640, 4, Rgba.Hex("#253246"));
        // The road the soldiers march on.
        c.Shape((x, y) => y > 180 + 10 * MathF.Sin(x / 70f) && y < 290 + 8 * MathF.Sin(x / 90f + 1), Rgba.Hex("#3A3552").WithAlpha(0.55f), 0, 160, 640, 310);
        for (int i = 0; i < 260; i++)
        {
            float x = rng.NextSingle() * 640, y = 120 + rng.NextSingle() * 240;
            var tuft = Rgba.Mix(Rgba.Hex("#2E4A4A"), Rgba.Hex("#3F6258"), rng.NextSingle()).WithAlpha(0.8f);
            c.Line(x, y, x - 2, y - 5, 1.4f, tuft);
            c.Line(x, y, x + 2, y - 6, 1.4f, tuft);
        }
        for (int i = 0; i < 22; i++)
        {
            float x = rng.NextSingle() * 640, y = 130 + rng.NextSingle() * 220;
            c.Circle(x, y, 1.6f, (i % 3 == 0 ? Rgba.Hex("#F5D27A") : Rgba.Hex("#C9B6F2")).WithAlpha(0.85f));
        }
        for (int i = 0; i < 8; i++)
        {
            float x = rng.NextSingle() * 640, y = 140 + rng.NextSingle() * 200;
            c.Ellipse(x, y, 6, 3.5f, Rgba.Hex("#4A4863"));
            c.Ellipse(x - 1, y - 1, 4, 2, Rgba.Hex("#5E5C7A"));
        }
        return c;
    }

    public static Canvas Tower(Rgba banner)
    {
        var c = new Canvas(96, 160);
        var stone = Rgba.Hex("#3B3858");
        var light = Rgba.Hex("#545075");
        c.Ellipse(48, 152, 40, 7, Rgba.Hex("#000000").WithAlpha(0.35f));
        c.Rect(22, 52, 52, 100, stone);
        c.Rect(22, 52, 8, 100, light);
        for (int i = 0; i < 5; i++)
            c.Rect(16 + i * 13, 40, 9, 14, stone);
        c.Rect(16, 50, 64, 6, light);
        c.RoundRect(40, 120, 16, 32, 7, Rgba.Hex("#1A1628"));
        c.RoundRect(42, 76, 12, 18, 5, Rgba.Hex("#F5D27A"));
        c.Line(48, 40, 48, 6, 2.5f, Rgba.Hex("#C8C4DA"));
        c.Polygon(banner, (49, 7), (80, 14), (49, 24));
        return c;
    }
}
