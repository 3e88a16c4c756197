using Tavremond.ArtGen;

// Draws the sample game's sprites and synthesises its sounds into the content folder. Everything is made here,
// from shapes and waveforms, so the output is the project's own and the same on every run.
//
//     dotnet run --project tools/ArtGen -- content/

if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("Usage: tavremond-artgen <content folder>");
    return 2;
}

var root = args[0];
int written = 0;

void Png(string path, Canvas canvas)
{
    Write(path, PngWriter.Encode(canvas.Width, canvas.Height, canvas.ToRgba8()));
}

void Write(string path, byte[] bytes)
{
    var full = Path.Combine(root, path);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
        return;
    File.WriteAllBytes(full, bytes);
    written++;
    Console.WriteLine($"  {path} ({bytes.Length:N0} bytes)");
}

foreach (var look in new[] { Units.Knight, Units.Raider })
{
    for (int i = 0; i < 4; i++)
        Png($"Battle/Units/{look.Name}_walk{i}.png", Units.Walk(look, i));
    for (int i = 0; i < 5; i++)
        Png($"Battle/Units/{look.Name}_death{i}.png", Units.Death(look, i, 5));
}
// The archer arrives with the second resource version.
for (int i = 0; i < 4; i++)
    Png($"Updates/1.0.1/Battle/Units/archer_walk{i}.png", Units.Walk(Units.Archer, i));
for (int i = 0; i < 5; i++)
    Png($"Updates/1.0.1/Battle/Units/archer_death{i}.png", Units.Death(Units.Archer, i, 5));
// Its launch screen greets the morning, and a badge and a fanfare mark what it added.
Png("Updates/1.0.1/UI/Textures/launch_bg.png", UpdateArt.DawnLaunch());
Png("Updates/1.0.1/UI/Badges/update_badge.png", UpdateArt.Badge());
Write("Updates/1.0.1/Sounds/update_fanfare.wav", Sounds.Fanfare());

Png("Battle/Textures/field.png", Scenery.Field());
Png("Battle/Textures/tower_blue.png", Scenery.Tower(Rgba.Hex("#4C7DDB")));
Png("Battle/Textures/tower_red.png", Scenery.Tower(Rgba.Hex("#C8474F")));
Png("UI/Textures/coin.png", Icons.Coin());
Png("UI/Textures/video.png", Icons.Video());
Png("UI/Textures/banner.png", Icons.Banner());
Png("UI/Textures/avatar.png", Icons.Avatar());
Png("UI/Textures/dim.png", Icons.Solid(Rgba.Hex("#05060F").WithAlpha(0.72f)));
Png("UI/Textures/white.png", Icons.Solid(Rgba.Hex("#FFFFFF")));

Write("Sounds/click.wav", Sounds.Click());
Write("Sounds/coin.wav", Sounds.Coin());
Write("Sounds/hit.wav", Sounds.Hit(7));
Write("Sounds/fall.wav", Sounds.Fall());
Write("Sounds/start.wav", Sounds.Start());

Console.WriteLine(written == 0 ? "Everything was up to date." : $"{written} files written.");
return 0;
