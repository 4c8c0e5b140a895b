/*
 * Loads one image with Raylib, samples its colours and answers through the exit code: 0 for at
 * least two sampled colours, 1 for a failed picture, 2 for wrong usage.
 */
using Raylib_cs;

// Fails (exit 1) when a picture is missing or a single colour: the window smoke check of CI.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PictureCheck FILE.png");
    return 2;
}
if (!File.Exists(args[0]))
{
    Console.Error.WriteLine($"PictureCheck: {args[0]} does not exist");
    return 1;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var image = Raylib.LoadImage(args[0]);
if (image.Width == 0 || image.Height == 0)
{
    Console.Error.WriteLine($"PictureCheck: {args[0]} is not a readable picture");
    return 1;
}
var colours = new HashSet<uint>();
for (int y = 0; y < image.Height; y += 2)
    for (int x = 0; x < image.Width; x += 2)
    {
        var c = Raylib.GetImageColor(image, x, y);
        colours.Add((uint)(c.R | c.G << 8 | c.B << 16));
        // Leaves only the current row; each later row still adds one sample before stopping, so
        // past 64 the count isn't exact and is printed as "over 64".
        if (colours.Count > 64) break;
    }
Raylib.UnloadImage(image);
Console.WriteLine($"PictureCheck: {args[0]} {image.Width}x{image.Height}, {(colours.Count > 64 ? "over 64" : colours.Count.ToString())} colours");
return colours.Count > 1 ? 0 : 1;
