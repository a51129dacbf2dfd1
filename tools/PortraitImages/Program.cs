using PortraitImages;

// Renders every portrait of the geometry file into "<id>.png" in the output folder.
// Usage: PortraitImages [geometry.json] [output folder]; run from the repository root the defaults
// are the committed geometry and the rental game's portrait folder.
var geometryPath = args.Length > 0 ? args[0] : Path.Combine("tools", "PortraitImages", "portraits.json");
var outputFolder = args.Length > 1 ? args[1] : Path.Combine("src", "Client", "House", "Resources", "Sprite", "HouseSprites");

try
{
    var geometry = PortraitGeometry.Read(geometryPath);
    Directory.CreateDirectory(outputFolder);
    foreach (var portrait in geometry.Portraits)
    {
        var png = StrokeImages.PngEncoder.EncodeRgba(geometry.Size, geometry.Size, PortraitRasterizer.Render(geometry, portrait));
        var file = Path.Combine(outputFolder, PortraitGeometry.ImageName(portrait.Id));
        // Written beside and moved over, so an interrupted run never leaves a torn image.
        File.WriteAllBytes(file + ".tmp", png);
        File.Move(file + ".tmp", file, overwrite: true);
        Console.WriteLine(file);
    }

    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"PortraitImages: {e.Message}");
    return 1;
}
