/*
 * Checks the reader that turns JSON content into typed values and reports faults by file and
 * field. Tests parse short texts under a made-up file name, read fields through the typed methods,
 * and compare the values or the ContentException with its File, Field and Message. Nested readers
 * carry their path along, so a fault deep inside is named with dots and indexes from the root. The
 * last two tests use Load, which reads from disk and adds the errors for malformed and missing
 * files.
 */
using System.Numerics;
using Haulage.Game.Content;

namespace Haulage.Game.Tests.Content;

public sealed class ContentReaderTests
{
    /// <summary>
    /// The gap at 2 is deliberate test data: 3 must read as Trailer, while 2 must be refused
    /// although it lies between valid numbers.
    /// </summary>
    enum Kind { Crane, Car, Trailer = 3 }

    /// <summary>
    /// Within this class the name hides System.IO.File, which is why the calls to the real one
    /// below are written out in full.
    /// </summary>
    const string File = "content/levels/mode0_level2.json";

    static ContentReader Level(string json) => ContentReader.Parse(json, File);

    /// <summary>
    /// The sample also holds a comment and a comma after the last checkpoint, neither of which
    /// strict JSON allows, so parsing it at all shows that both are accepted.
    /// </summary>
    [Fact]
    public void Typed_fields_read_with_nested_paths_and_fallbacks()
    {
        var root = Level("""
            {
              // authors may comment
              "Description": "Drive to the port",
              "Reward": 500,
              "uselevelvehicle": true,
              "TruckPosition": { "position": [1.5, 0, -20], "rotation": 90 },
              "Load": "car",
              "Second": 3,
              "Checkpoints": [ { "at": [0, 0, 10] }, { "at": [0, 0, 20] }, ],
            }
            """);

        Assert.Equal("Drive to the port", root.ReadString("Description"));
        Assert.Equal(500, root.ReadInt("Reward", min: 0));
        Assert.True(root.ReadBool("uselevelvehicle"));
        var truck = root.ReadObject("TruckPosition");
        Assert.Equal(new Vector3(1.5f, 0, -20), truck.ReadVector3("position"));
        Assert.Equal(90f, truck.ReadFloat("rotation"));
        // Enum values may be given by name regardless of case, "car" for Car, or by number, as
        // "Second" does with 3.
        Assert.Equal(Kind.Car, root.ReadEnum<Kind>("Load"));
        Assert.Equal(Kind.Trailer, root.ReadEnum<Kind>("Second"));
        var cps = root.ReadArray("Checkpoints", minCount: 1);
        Assert.Equal(2, cps.Count);
        // Array items count from 0 in the path, so the second checkpoint is Checkpoints[1].
        Assert.Equal("Checkpoints[1]", cps[1].Path);
        Assert.Equal(new Vector3(0, 0, 20), cps[1].ReadVector3("at"));

        // An absent field gives the caller's fallback, null for an object or an empty list for an
        // array, so callers need no separate test for its presence.
        Assert.Equal(7, root.OptionalInt("Missing", 7));
        Assert.Equal(Kind.Crane, root.OptionalEnum("Missing", Kind.Crane));
        Assert.Null(root.OptionalObject("PositionofPlayer"));
        Assert.Empty(root.OptionalArray("NextCheckpoints"));
    }

    /// <summary>
    /// A null value is treated like a missing field. In the last row the fault is found by
    /// ReadObject, before rotation is looked at, so the path stops at TruckPosition.
    /// </summary>
    [Theory]
    [InlineData("""{"TruckPosition": {"rotation": "abc"}}""", "TruckPosition.rotation", """must be a number, got "abc" """)]
    [InlineData("""{"TruckPosition": {}}""", "TruckPosition.rotation", "is missing")]
    [InlineData("""{"TruckPosition": {"rotation": null}}""", "TruckPosition.rotation", "is missing")]
    [InlineData("""{"TruckPosition": [1, 2]}""", "TruckPosition", "must be an object, got [1, 2]")]
    public void A_nested_fault_names_the_file_and_the_dotted_field(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Level(json).ReadObject("TruckPosition").ReadFloat("rotation"));
        Assert.Equal(File, e.File);
        Assert.Equal(field, e.Field);
        // A raw string can't end in a quote right before its closing quotes, so such expected
        // texts carry a trailing space, which TrimEnd takes off again.
        Assert.Equal($"{File}: field \"{field}\" {problem.TrimEnd()}", e.Message);
    }

    /// <summary>
    /// The field name in each row also selects the reading method in the switch below, so a row
    /// with a new field name needs a case there; without one nothing is thrown and the test fails.
    /// </summary>
    [Theory]
    [InlineData("Reward", """{"Reward": 2.5}""", "must be a whole number, got 2.5")]
    [InlineData("Reward", """{"Reward": -1}""", "must be at least 0, got -1")]
    [InlineData("Flag", """{"Flag": "yes"}""", """must be true or false, got "yes" """)]
    [InlineData("Pos", """{"Pos": [1, 2]}""", "must be [x, y, z] (three numbers), got [1, 2]")]
    [InlineData("Pos", """{"Pos": [1, "2", 3]}""", "must be [x, y, z] (three numbers)")]
    [InlineData("Load", """{"Load": "boat"}""", """must be one of Crane (0), Car (1), Trailer (3), got "boat" """)]
    [InlineData("Load", """{"Load": 2}""", "must be one of Crane (0), Car (1), Trailer (3), got 2")]
    [InlineData("Name", """{"Name": ""}""", "must not be empty")]
    [InlineData("List", """{"List": []}""", "needs at least 1 item, got 0")]
    [InlineData("Colour", """{"Colour": [1, 0, 2]}""", "must be [r, g, b] or [r, g, b, a] (numbers 0 to 1)")]
    public void Mistyped_values_say_what_was_expected_and_what_was_found(string field, string json, string problem)
    {
        var root = Level(json);
        var e = Assert.Throws<ContentException>(() =>
        {
            switch (field)
            {
                case "Reward": root.ReadInt(field, min: 0); break;
                case "Flag": root.ReadBool(field); break;
                case "Pos": root.ReadVector3(field); break;
                case "Load": root.ReadEnum<Kind>(field); break;
                case "Name": root.ReadString(field, allowEmpty: false); break;
                case "List": root.ReadArray(field, minCount: 1); break;
                case "Colour": root.ReadColor(field); break;
            }
        });
        Assert.Equal(field, e.Field);
        // Only the start is compared, because some rows leave out the end of the message, such as
        // the value found in the mixed Pos array.
        Assert.StartsWith($"{File}: field \"{field}\" {problem.TrimEnd()}", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// CheckFields takes the complete list of allowed names, so a misspelling like "Rewrad" is
    /// caught instead of being silently skipped. A repeated field is refused even though its name
    /// is allowed, as it would be unclear which value counts.
    /// </summary>
    [Fact]
    public void Unknown_and_repeated_fields_are_refused()
    {
        var e = Assert.Throws<ContentException>(() => Level("""{"a": {"Reward": 1, "Rewrad": 2}}""").ReadObject("a").CheckFields("Reward"));
        Assert.Equal("a.Rewrad", e.Field);
        Assert.Contains("is not a known field (known: Reward)", e.Message);

        e = Assert.Throws<ContentException>(() => Level("""{"Reward": 1, "Reward": 2}""").CheckFields("Reward"));
        Assert.Equal("Reward", e.Field);
        Assert.Contains("appears more than once", e.Message);
    }

    [Fact]
    public void A_malformed_file_is_reported_with_its_line()
    {
        var path = Path.Combine(Path.GetTempPath(), $"haulage-malformed-{Guid.NewGuid():N}.json");
        System.IO.File.WriteAllText(path, "{\n  \"Reward\": 5,\n  \"Description\": \"x\"\n  \"Type\": 1\n}\n");
        try
        {
            var e = Assert.Throws<ContentException>(() => ContentReader.Load(path));
            Assert.Equal(path, e.File);
            Assert.Equal("", e.Field);
            Assert.StartsWith($"{path}: malformed JSON at line 4", e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally { System.IO.File.Delete(path); }
    }

    /// <summary>
    /// A path under the content folder is shortened to start with "content/", so the message is the
    /// same wherever the program is installed. The temporary file in the test above lies outside
    /// and keeps its full path.
    /// </summary>
    [Fact]
    public void A_missing_file_is_named_and_content_files_are_named_from_the_content_folder()
    {
        var missing = ContentPaths.Of("levels", "no_such_level.json");
        var e = Assert.Throws<ContentException>(() => ContentReader.Load(missing));
        Assert.Equal("content/levels/no_such_level.json: file not found", e.Message);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), ContentPaths.Root);
    }
}
