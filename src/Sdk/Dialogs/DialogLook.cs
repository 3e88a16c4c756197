using System.Numerics;
using Tavremond.Engine.Rendering;

namespace Tavremond.Sdk.Dialogs;

/// <summary>
/// The colours and the sliced sprites every SDK dialog is drawn with: a night-blue panel with a gold rim,
/// gold and blue buttons, dark entry fields. The sprites are drawn here once per process, so the SDK needs no
/// image files of its own and matches the game's launch screens.
/// </summary>
public static class DialogLook
{
    public static readonly Color Mask = Color.FromHex("#02030ACC");
    public static readonly Color Title = Color.FromHex("#F5D27A");
    public static readonly Color Text = Color.FromHex("#ECEAF6");
    public static readonly Color Caption = Color.FromHex("#A9B0D6");
    public static readonly Color Error = Color.FromHex("#FF8A7A");
    public static readonly Color ButtonText = Color.White;
    /// <summary>Dark on gold, as the game's own gold buttons are written.</summary>
    public static readonly Color PrimaryButtonText = Color.FromHex("#05060F");

    private static Sprite? s_panel;
    private static Sprite? s_primary;
    private static Sprite? s_secondary;
    private static Sprite? s_field;
    private static Sprite? s_fieldFocused;
    private static Sprite? s_divider;

    public static Sprite Panel => s_panel ??= Rounded("SdkPanel", 64, 14, 3, "#1A2552", "#0E1533", "#D9B25A");

    public static Sprite PrimaryButton => s_primary ??= Rounded("SdkButtonGold", 48, 10, 2, "#F0C766", "#B98A2E", "#FBE3A0");

    public static Sprite SecondaryButton => s_secondary ??= Rounded("SdkButtonBlue", 48, 10, 2, "#4F86E6", "#2B55B5", "#9CC0FF");

    public static Sprite Field => s_field ??= Rounded("SdkField", 40, 8, 2, "#070B1E", "#0B1128", "#4A5A8E");

    public static Sprite FocusedField => s_fieldFocused ??= Rounded("SdkFieldFocused", 40, 8, 2, "#070B1E", "#0B1128", "#E3BE66");

    /// <summary>A thin gold line that fades out towards both ends.</summary>
    public static Sprite Divider => s_divider ??= MakeDivider();

    private static Sprite Rounded(string name, int size, int radius, int rim, string top, string bottom, string rimColor)
    {
        Color a = Color.FromHex(top), b = Color.FromHex(bottom), r = Color.FromHex(rimColor);
        var pixels = new byte[size * size * 4];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            var fill = Lerp(a, b, y / (float)(size - 1));
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded square's edge (negative inside), sampled at the texel centre.
                float qx = MathF.Abs(x + 0.5f - half) - (half - radius);
                float qy = MathF.Abs(y + 0.5f - half) - (half - radius);
                float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float coverage = Math.Clamp(0.5f - outside, 0f, 1f);
                float rimMix = Math.Clamp(outside + rim + 0.5f, 0f, 1f);
                var c = Lerp(fill, r, rimMix);
                int i = (y * size + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                pixels[i + 3] = ToByte(c.A * coverage);
            }
        }
        float border = radius + rim + 2;
        return new Sprite(new Texture(size, size, pixels, name), border: new Vector4(border), name: name);
    }

    private static Sprite MakeDivider()
    {
        const int width = 256;
        var pixels = new byte[width * 4 * 4];
        var gold = Color.FromHex("#D9B25A");
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float t = MathF.Abs(x + 0.5f - width / 2f) / (width / 2f);
                int i = (y * width + x) * 4;
                pixels[i] = ToByte(gold.R);
                pixels[i + 1] = ToByte(gold.G);
                pixels[i + 2] = ToByte(gold.B);
                pixels[i + 3] = ToByte((1f - t * t) * (y is 1 or 2 ? 0.9f : 0.35f));
            }
        }
        return new Sprite(new Texture(width, 4, pixels, "SdkDivider"), name: "SdkDivider");
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
