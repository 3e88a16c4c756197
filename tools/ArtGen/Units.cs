namespace Tavremond.ArtGen;

/// <summary>The battle's little soldiers, 64 x 64, drawn side-on and facing right; the enemy's are mirrored at run time.</summary>
public static class Units
{
    public sealed record Look(string Name, Rgba Body, Rgba Trim, Rgba Skin, Weapon Weapon);

    public enum Weapon { Sword, Axe, Bow }

    public static readonly Look Knight = new("knight", Rgba.Hex("#4C7DDB"), Rgba.Hex("#F5D27A"), Rgba.Hex("#F2C9A0"), Weapon.Sword);
    public static readonly Look Raider = new("raider", Rgba.Hex("#C8474F"), Rgba.Hex("#2B1B2E"), Rgba.Hex("#9BC46A"), Weapon.Axe);
    public static readonly Look Archer = new("archer", Rgba.Hex("#3FA57A"), Rgba.Hex("#F5D27A"), Rgba.Hex("#F2C9A0"), Weapon.Bow);

    private static readonly Rgba s_outline = Rgba.Hex("#141124");
    private static readonly Rgba s_shadow = Rgba.Hex("#000000").WithAlpha(0.35f);

    /// <summary>Walk cycle frame <paramref name="step"/> of 4.</summary>
    public static Canvas Walk(Look look, int step)
    {
        var c = new Canvas(64, 64);
        float bob = step % 2 == 0 ? 0 : -2;
        float swing = step switch { 0 => 0, 1 => 5, 2 => 0, _ => -5 };
        Draw(c, look, bob, swing, 1f);
        return c;
    }

    /// <summary>Death frame <paramref name="step"/>: 0 is the standing unit, then it sinks, greys and turns to smoke.</summary>
    public static Canvas Death(Look look, int step, int steps)
    {
        var c = new Canvas(64, 64);
        float t = step / (float)(steps - 1);
        if (t < 0.99f)
        {
            var faded = look with { Body = Rgba.Mix(look.Body, Rgba.Hex("#6B6880"), t), Skin = Rgba.Mix(look.Skin, Rgba.Hex("#8E8AA3"), t) };
            var unit = new Canvas(64, 64);
            Draw(unit, faded, t * 10, 0, 1f - t * 0.4f);
            unit.Fade(1f - t * 0.8f);
            Composite(c, unit);
        }
        var smoke = Rgba.Hex("#E8E6F2");
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.2566f + t * 1.5f;
            float r = 6 + 18 * t;
            c.Circle(32 + MathF.Cos(a) * r, 40 + MathF.Sin(a) * r * 0.6f - t * 8, 4 + 6 * t, smoke.WithAlpha(MathF.Max(0, 0.75f * (1 - t * 0.9f)) * MathF.Min(1, t * 4)));
        }
        if (step > 0)
        {
            var spark = Rgba.Hex("#F5D27A").WithAlpha(1 - t);
            c.Circle(32 + 14 * t, 22 - 10 * t, 2, spark);
            c.Circle(32 - 16 * t, 26 - 8 * t, 1.6f, spark);
        }
        return c;
    }

    private static void Composite(Canvas target, Canvas source)
    {
        var t = target.Pixels;
        var s = source.Pixels;
        for (int i = 0; i < t.Length; i += 4)
        {
            float a = s[i + 3];
            for (int k = 0; k < 3; k++)
                t[i + k] = s[i + k] + t[i + k] * (1 - a);
            t[i + 3] = a + t[i + 3] * (1 - a);
        }
    }

    private static void Draw(Canvas c, Look look, float bob, float swing, float height)
    {
        float groundY = 58;
        c.Ellipse(32, groundY + 1, 16, 4, s_shadow);
        // Legs.
        c.Line(27, 44 + bob, 27 - swing * 0.6f, groundY - 2, 6, s_outline);
        c.Line(37, 44 + bob, 37 + swing * 0.6f, groundY - 2, 6, s_outline);
        float top = 20 + bob + (1 - height) * 30;
        // Body with outline.
        c.RoundRect(19, top + 12, 26, 24 * height, 9, s_outline);
        c.RoundRect(21, top + 14, 22, 20 * height, 7, look.Body);
        c.Rect(21, top + 26 * height, 22, 3, look.Trim);
        // Head.
        c.Circle(32, top + 6, 11, s_outline);
        c.Circle(32, top + 6, 9, look.Skin);
        c.Circle(35.5f, top + 5, 1.6f, s_outline);
        c.Circle(29.5f, top + 5, 1.6f, s_outline);
        switch (look.Weapon)
        {
            case Weapon.Sword:
                // Helmet and a raised sword.
                c.Ellipse(32, top + 1, 10, 6, look.Body);
                c.Rect(22, top + 1, 20, 3, look.Trim);
                c.Line(46, top + 24, 54, top + 4 - swing * 0.5f, 4, Rgba.Hex("#D9DCEB"));
                c.Line(42, top + 26, 49, top + 22, 3, look.Trim);
                c.RoundRect(13, top + 16, 10, 14, 4, look.Trim);
                c.RoundRect(14.5f, top + 17.5f, 7, 11, 3, look.Body);
                break;
            case Weapon.Axe:
                // Horns and an axe.
                c.Polygon(look.Trim, (23, top - 1), (19, top - 9), (27, top + 1));
                c.Polygon(look.Trim, (41, top - 1), (45, top - 9), (37, top + 1));
                c.Line(47, top + 30, 50, top + 6 - swing * 0.5f, 3, Rgba.Hex("#8A5A3C"));
                c.Polygon(Rgba.Hex("#D9DCEB"), (49, top + 6), (58, top + 2), (58, top + 16), (50, top + 13));
                break;
            case Weapon.Bow:
                // Hood and a drawn bow.
                c.Ellipse(32, top + 1, 10, 7, look.Body);
                c.Polygon(look.Body, (22, top + 2), (26, top - 6), (30, top + 1));
                c.Shape((x, y) =>
                {
                    float dx = x - 44, dy = y - (top + 22);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    return d > 10 && d < 12.5f && dx > 2;
                }, Rgba.Hex("#8A5A3C"));
                c.Line(47, top + 11, 47, top + 33, 1, Rgba.Hex("#E8E6F2"));
                c.Line(36, top + 22, 58, top + 22, 1.5f, Rgba.Hex("#E8E6F2"));
                break;
        }
    }
}
