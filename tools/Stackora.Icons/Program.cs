using Stackora.Engine;
using Stackora.Game.Content;

// Usage: Stackora.Icons DIR
// Writes DIR/stackora-N.png for each size the packages carry, DIR/stackora.ico and DIR/stackora.icns.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: Stackora.Icons DIR   (writes the game's icon as PNG files, an .ico and an .icns into DIR)");
    return 2;
}

string dir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(dir);
var painted = new Dictionary<int, IconImage>();
IconImage Icon(int size)
{
    if (!painted.TryGetValue(size, out IconImage? image)) painted[size] = image = new IconImage(size, GameIcon.Paint(size));
    return image;
}

foreach (int size in GameIcon.Sizes) File.WriteAllBytes(Path.Combine(dir, $"stackora-{size}.png"), Icon(size).Png());
// Windows picks from these for the title bar, the task bar and Explorer's views.
File.WriteAllBytes(Path.Combine(dir, "stackora.ico"), IconFiles.Ico([Icon(16), Icon(24), Icon(32), Icon(48), Icon(64), Icon(128), Icon(256)]));
// macOS takes each size plain and at double density, up to 512 at 2x.
File.WriteAllBytes(Path.Combine(dir, "stackora.icns"), IconFiles.Icns([Icon(16), Icon(32), Icon(64), Icon(128), Icon(256), Icon(512), Icon(1024)]));
Console.WriteLine($"icons written to {dir}");
return 0;
