/*
 * Ties together three things that must agree: the customer types' sprite paths, the image files
 * shipped with the program, and the geometry file from which those images are drawn. The first
 * tests load the sprites and compare the shipped files with a fresh rendering. The others check
 * the shape of the rendered pixels and the messages that a faulty geometry file produces. The
 * geometry read from the output folder is shared by the tests of real portraits, while the faulty
 * cases write their own file.
 */
using House.Tests.Support;
using Platform.Engine.BuiltIn;
using PortraitImages;
using TestSupport;

namespace House.Tests.Portraits;

/// <summary>The customers' portraits, as the customer card will find them.</summary>
public class PortraitContentTests
{
    private static readonly PortraitGeometry Geometry = PortraitGeometry.Read(Path.Combine(AppContext.BaseDirectory, "portraits.json"));
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Sprite", "HouseSprites");

    [Fact]
    public void Every_customer_type_names_a_portrait_that_loads_as_a_built_in_sprite()
    {
        var types = AuthoredData.Source().GetCustomerTypes();

        // Assert.All passes on an empty list, so without this check a lost configuration would go
        // unnoticed.
        Assert.NotEmpty(types);
        Assert.All(types, type =>
        {
            Assert.False(string.IsNullOrWhiteSpace(type.SpritePath), type.Name);
            var sprite = BuiltInResources.LoadSprite("Sprite/" + type.SpritePath);
            Assert.True(sprite is not null, $"{type.Name}: no sprite at Sprite/{type.SpritePath}");
            Assert.Equal((Geometry.Size, Geometry.Size), (sprite.Width, sprite.Height));
        });
    }

    [Fact]
    public void The_committed_portraits_are_exactly_what_the_geometry_draws_and_nothing_else()
    {
        // The file system promises no order, so both lists are sorted the same way; a missing or
        // an extra file makes them differ.
        var shipped = Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Geometry.Portraits.Select(p => PortraitGeometry.ImageName(p.Id)).Order(StringComparer.Ordinal), shipped);

        Assert.All(Geometry.Portraits, portrait =>
        {
            // Encoded bytes are compared, so a change to the rasterizer or the PNG encoder also
            // means drawing the files again, even when the geometry is unchanged.
            var drawn = StrokeImages.PngEncoder.EncodeRgba(Geometry.Size, Geometry.Size, PortraitRasterizer.Render(Geometry, portrait));
            Assert.True(drawn.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, PortraitGeometry.ImageName(portrait.Id)))),
                $"{portrait.Id}.png differs from its geometry: run tools/PortraitImages");
        });
    }

    [Fact]
    public void A_portrait_is_a_disc_its_corners_transparent_and_its_inside_opaque()
    {
        var size = Geometry.Size;
        Assert.All(Geometry.Portraits, portrait =>
        {
            var rgba = PortraitRasterizer.Render(Geometry, portrait);
            // Pixels are stored row by row, four bytes each with alpha last. At size 64, pixel (1,
            // 2) has its alpha at ((2 * 64) + 1) * 4 + 3 = 519.
            int Alpha(int x, int y) => rgba[(((y * size) + x) * 4) + 3];

            Assert.Equal([0, 0, 0, 0], new[] { Alpha(0, 0), Alpha(size - 1, 0), Alpha(0, size - 1), Alpha(size - 1, size - 1) });
            // Besides the centre, two points three pixels in from the top and left edges must be
            // opaque, so the disc has to reach almost to the border.
            Assert.Equal([255, 255, 255], new[] { Alpha(size / 2, size / 2), Alpha(size / 2, 3), Alpha(3, size / 2) });
        });
    }

    /// <summary>
    /// Each row has one fault and a fragment of the message that must name it. The id ends up in a
    /// file name, which "../up" would lead out of the folder. In the last row a part contains
    /// itself, and drawing must end with an error instead of recursing without limit.
    /// </summary>
    [Theory]
    [InlineData("""{ "size": 8, "portraits": [] }""", "image size")]
    [InlineData("""{ "size": 64, "portraits": [ { "id": "../up", "background": "#000000" } ] }""", "portrait id")]
    [InlineData("""{ "size": 64, "portraits": [ { "id": "a", "background": "#000000" }, { "id": "a", "background": "#000000" } ] }""", "share an id")]
    [InlineData("""{ "size": 64, "portraits": [ { "id": "a", "background": "black" } ] }""", "colour \"black\"")]
    [InlineData("""{ "size": 64, "portraits": [ { "id": "a", "background": "#000000", "shapes": [ { "kind": "star", "color": "#FFFFFF" } ] } ] }""", "kind \"star\"")]
    [InlineData("""{ "size": 64, "portraits": [ { "id": "a", "background": "#000000", "shapes": [ { "kind": "disc", "points": [[0.5, 0.5]], "color": "#FFFFFF" } ] } ] }""", "lacks its points or sizes")]
    [InlineData("""{ "size": 64, "portraits": [ { "id": "a", "background": "#000000", "shapes": [ { "kind": "part", "name": "face" } ] } ] }""", "part \"face\"")]
    [InlineData("""{ "size": 64, "parts": { "loop": [ { "kind": "part", "name": "loop" } ] }, "portraits": [ { "id": "a", "background": "#000000", "shapes": [ { "kind": "part", "name": "loop" } ] } ] }""", "nested too deep")]
    public void A_bad_geometry_file_fails_with_what_is_wrong(string json, string expected)
    {
        using var folder = new TempFolder("portraits");
        var file = folder.File("portraits.json");
        File.WriteAllText(file, json);

        // Reading and drawing both run inside the check because a fault may surface in either
        // step; an exception of another type fails the test.
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            var geometry = PortraitGeometry.Read(file);
            foreach (var portrait in geometry.Portraits)
            {
                PortraitRasterizer.Render(geometry, portrait);
            }
        });

        Assert.Contains(expected, error.Message);
    }
}
