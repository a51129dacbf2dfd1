using StrokeImages;

// Renders every stroke of the geometry file into "<id>_stroke_<index>.png" in the output folder.
// Usage: StrokeImages [geometry.json] [output folder]; run from the repository root the defaults
// are the committed geometry and the puzzle's sprite folder.
var geometryPath = args.Length > 0 ? args[0] : Path.Combine("tools", "StrokeImages", "strokes.json");
var outputFolder = args.Length > 1 ? args[1] : Path.Combine("src", "Client", "ZOR", "Resources", "Sprites");

try
{
    var geometry = StrokeGeometry.Read(geometryPath);
    Directory.CreateDirectory(outputFolder);
    foreach (var character in geometry.Characters)
    {
        foreach (var stroke in character.Strokes)
        {
            var png = PngEncoder.EncodeRgba(geometry.Size, geometry.Size, StrokeRasterizer.Render(stroke, geometry.Size));
            var file = Path.Combine(outputFolder, StrokeGeometry.ImageName(character.Id, stroke.Index));
            // Written beside and moved over, so an interrupted run never leaves a torn image.
            File.WriteAllBytes(file + ".tmp", png);
            File.Move(file + ".tmp", file, overwrite: true);
            Console.WriteLine(file);
        }
    }

    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"StrokeImages: {e.Message}");
    return 1;
}
