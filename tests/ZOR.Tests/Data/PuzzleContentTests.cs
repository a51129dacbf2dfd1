/*
 * Holds the shipped level file, the stroke geometry and the committed stroke images to one
 * another. Geometry from strokes.json is the reference: it supplies the level ids for the
 * theories, the expected strokes of each level, and the outlines against which images are
 * compared. Level rules are checked through ZorGameUseCase by selecting strokes and submitting
 * them. Tests that use levels call CharPuzzleConfig.Reload first, so they read the file rather
 * than levels cached by an earlier test.
 */
using Platform.Engine.BuiltIn;
using StrokeImages;
using ZOR.Application;
using ZOR.Domain;

namespace ZOR.Tests.Data;

/// <summary>The shipped levels and stroke images, as the puzzle screen will find them.</summary>
[Collection(PuzzleLevelsCollection.Name)]
public class PuzzleContentTests
{
    /// <summary>
    /// Read once for the class, and already needed when xUnit asks LevelIds for its rows, so an
    /// unreadable strokes.json fails the theories before any of their bodies run.
    /// </summary>
    private static readonly StrokeGeometry Geometry = StrokeGeometry.Read(Path.Combine(AppContext.BaseDirectory, "strokes.json"));

    /// <summary>
    /// The ids come from the geometry and not from the level file, so a level without geometry gets
    /// no row here; the comparison of both sets in the first test is what catches it.
    /// </summary>
    public static TheoryData<string> LevelIds()
    {
        var data = new TheoryData<string>();
        foreach (var character in Geometry.Characters)
        {
            data.Add(character.Id);
        }

        return data;
    }

    [Fact]
    public void Every_level_loads_and_matches_the_stroke_geometry()
    {
        CharPuzzleConfig.Reload();
        var levels = new ZorGameUseCase().GetAllLevels();

        Assert.True(levels.Count >= 5);
        Assert.Equal(levels.Count, levels.Select(level => level.LevelId).Distinct(StringComparer.Ordinal).Count());
        // Each level becomes a tuple of id, character and a text such as "0横 1横". Both sides are
        // sorted, so the order of levels in the two files is free, but the order of strokes inside
        // a level must agree.
        Assert.Equal(
            Geometry.Characters.Select(c => (c.Id, c.Char, string.Join(' ', c.Strokes.Select(s => $"{s.Index}{s.Name}")))).Order(),
            levels.Select(l => (l.LevelId, l.TargetChar, string.Join(' ', l.Strokes.Select(s => $"{s.Index}{s.Name}")))).Order());
    }

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void Every_answer_is_a_distinct_subset_of_the_strokes_and_the_level_can_be_cleared(string levelId)
    {
        CharPuzzleConfig.Reload();
        var useCase = new ZorGameUseCase();
        Assert.True(useCase.LoadLevel(levelId));
        var level = useCase.CurrentLevel!;
        var strokeIndices = level.Strokes.Select(s => s.Index).ToHashSet();
        // Sorting the indices gives each combination one spelling: [1, 0] and [0, 1] both become
        // "0,1". The distinct count below therefore finds a combination listed twice, whether
        // under one answer or under two, where the submit result would be ambiguous.
        var combinations = level.Answers.SelectMany(a => a.StrokeIndicesList).Select(c => string.Join(',', c.Order())).ToList();

        // The set drops repeats, so equal counts mean unique stroke indices. A toggle goes by
        // index, and a second stroke with the same index could not be selected.
        Assert.Equal(level.Strokes.Count, strokeIndices.Count);
        Assert.NotEmpty(level.Answers);
        Assert.Equal(level.Answers.Count, level.Answers.Select(a => a.AnswerChar).Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(combinations.Count, combinations.Distinct().Count());
        Assert.DoesNotContain(level.TargetChar, level.Answers.Select(a => a.AnswerChar));
        Assert.All(level.Answers.SelectMany(a => a.StrokeIndicesList), combination =>
        {
            Assert.NotEmpty(combination);
            Assert.Equal(combination.Count, combination.Distinct().Count());
            Assert.Subset(strokeIndices, combination.ToHashSet());
            // The combination is already known to be a subset without repeats, so a different
            // count means at least one stroke is left out; all strokes together would be the
            // level's own character.
            Assert.NotEqual(strokeIndices.Count, combination.Count);
        });

        // Selecting each answer's strokes through the use case, as a player would, clears the level.
        foreach (var answer in level.Answers)
        {
            // Only the first combination of each answer is played, as one is enough to find it.
            // The loop relies on Submit emptying the selection; otherwise strokes of one answer
            // would mix into the next.
            foreach (var index in answer.StrokeIndicesList[0])
            {
                useCase.ToggleStroke(index);
            }

            Assert.Equal(SubmitResult.Correct, useCase.Submit());
        }

        Assert.True(level.IsCompleted);
    }

    // Strokes that, drawn together, show a character a player would name: each must be found
    // as that character, never judged wrong.
    [Theory]
    [InlineData("king", "0", "一")]
    [InlineData("king", "0 1", "二")]
    [InlineData("king", "0 2", "丁")]
    [InlineData("king", "1 2 3", "土")]
    [InlineData("field", "2 4", "二")]
    [InlineData("field", "2 3 4", "土")]
    [InlineData("ancient", "0 4", "二")]
    [InlineData("early", "2 3 4", "三")]
    [InlineData("early", "3 5", "丁")]
    [InlineData("early", "3 4 5", "干")]
    [InlineData("sky", "1", "一")]
    [InlineData("rice", "4 5", "人")]
    [InlineData("rice", "3 5", "卜")]
    [InlineData("rice", "2 3 4", "才")]
    [InlineData("rice", "1 2 4 5", "六")]
    [InlineData("rice", "1 2 3 4 5", "术")]
    public void Strokes_that_visibly_form_a_character_find_it(string levelId, string strokes, string character)
    {
        var (result, level) = SubmitOnNewLevel(levelId, strokes);

        Assert.Equal(SubmitResult.Correct, result);
        // The level is new, so Single also proves that one submission found one answer and no
        // more.
        Assert.Equal(character, level.FoundAnswers.Single().AnswerChar);
    }

    // Shapes that are no common character stay wrong: a rare one (亍) and a radical on its own (冂).
    [Theory]
    [InlineData("early", "2 3 5")]
    [InlineData("field", "0 1")]
    [InlineData("ancient", "2 3")]
    public void Strokes_that_form_no_common_character_are_judged_wrong(string levelId, string strokes) =>
        Assert.Equal(SubmitResult.Wrong, SubmitOnNewLevel(levelId, strokes).Result);

    /// <summary>
    /// The comparison is byte for byte, so a change to the geometry, the rasterizer or the PNG
    /// encoder means the images must be rendered and committed again, even if they look the same.
    /// </summary>
    [Fact]
    public void The_committed_stroke_images_are_exactly_what_the_tool_renders()
    {
        foreach (var character in Geometry.Characters)
        {
            foreach (var stroke in character.Strokes)
            {
                var expected = PngEncoder.EncodeRgba(Geometry.Size, Geometry.Size, StrokeRasterizer.Render(stroke, Geometry.Size));
                var committed = BuiltInResources.LoadBytes($"Sprites/{character.Id}_stroke_{stroke.Index}", ".png");
                Assert.True(expected.AsSpan().SequenceEqual(committed), $"{character.Id} stroke {stroke.Index} differs from the tool's output; run tools/StrokeImages");
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelIds))]
    public void Every_stroke_image_exists_and_is_transparent_outside_its_stroke(string levelId)
    {
        var character = Geometry.Characters.Single(c => c.Id == levelId);
        var size = Geometry.Size;

        foreach (var stroke in character.Strokes)
        {
            var sprite = BuiltInResources.LoadSprite($"Sprites/{levelId}_stroke_{stroke.Index}");
            Assert.NotNull(sprite);
            var (width, height, rgba) = PngTestDecoder.Decode(sprite.Png);
            Assert.Equal((size, size), (width, height));

            var path = stroke.Flatten();
            var drawn = 0;
            string? fault = null;
            for (var y = 0; y < size && fault is null; y++)
            {
                for (var x = 0; x < size && fault is null; x++)
                {
                    // Pixels lie row by row with four bytes each, alpha last. With a size of 100,
                    // pixel (3, 2) starts at (2 * 100 + 3) * 4 = 812 and its alpha is byte 815.
                    var pixel = (y * size + x) * 4;
                    var alpha = rgba[pixel + 3];
                    // The path uses coordinates from 0 to 1, so the pixel's centre is scaled down
                    // and the distance scaled back up: at size 100, 0.02 outside is 2 pixels.
                    // Negative values lie inside the stroke. Between -1 and 1 any alpha passes,
                    // which leaves room for smoothed edges.
                    var outsidePixels = StrokeShape.OutsideDistance(path, (x + 0.5) / size, (y + 0.5) / size) * size;
                    // Opacity only within one pixel of the stroke's edge; solid well inside it; white throughout.
                    fault = alpha > 0 && outsidePixels >= 1 ? "opaque outside the stroke"
                        : alpha < 255 && outsidePixels <= -1 ? "a hole inside the stroke"
                        : rgba[pixel] != 255 || rgba[pixel + 1] != 255 || rgba[pixel + 2] != 255 ? "not white"
                        : null;
                    // Setting a fault ends both loops through their conditions, so the message
                    // names the first bad pixel.
                    fault = fault is null ? null : $"{levelId} stroke {stroke.Index}, pixel ({x}, {y}): {fault}";
                    drawn += alpha == 255 ? 1 : 0;
                }
            }

            Assert.Null(fault);
            // An image that is nearly blank could satisfy "transparent outside" with little drawn,
            // so more fully opaque pixels than one row holds are required.
            Assert.True(drawn > size, $"{levelId} stroke {stroke.Index} is nearly empty");
        }
    }

    /// <summary>The strokes (indices separated by spaces) selected on a freshly loaded level and submitted, as a player would.</summary>
    private static (SubmitResult Result, PuzzleLevel Level) SubmitOnNewLevel(string levelId, string strokes)
    {
        CharPuzzleConfig.Reload();
        var useCase = new ZorGameUseCase();
        Assert.True(useCase.LoadLevel(levelId));
        foreach (var index in strokes.Split(' ').Select(int.Parse))
        {
            useCase.ToggleStroke(index);
        }

        return (useCase.Submit(), useCase.CurrentLevel!);
    }
}
