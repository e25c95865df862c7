/*
 * Checks how JsonTool turns objects into text and files and back, using the small Login type and
 * one temporary folder per test instance. Failure is part of the contract: bad text reads back as
 * null, an object that can't be written gives an empty string, and a file write reports false. The
 * text tests never touch the disk; only the file test creates the folder, which Dispose then
 * removes.
 */
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Tests.Persistence;

public sealed class JsonToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fernmill-json-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The public fields are deliberately bare: they come through only if the serializer includes
    /// fields as well as properties, and their names must reach the JSON unchanged.
    /// </summary>
    public sealed class Login
    {
        public string? user_id;
        public string? token;
        public DateTime expires;
    }

    [Fact]
    public void Objects_round_trip_with_dates_in_the_fixed_format_and_nulls_written()
    {
        var login = new Login { user_id = "u1", expires = new DateTime(2025, 3, 4, 5, 6, 7) };
        var json = JsonTool.ObjectToJson(login);
        Assert.Contains("\"expires\": \"2025-03-04 05:06:07\"", json);
        Assert.Contains("\"token\": null", json);
        Assert.Contains('\n', json);
        var back = JsonTool.JsonToObject<Login>(json)!;
        Assert.Equal(("u1", (string?)null, login.expires), (back.user_id, back.token, back.expires));
    }

    [Fact]
    public void Serializer_settings_follow_their_three_switches()
    {
        // With all three switches turned, the output is one line, the null token disappears and
        // the date is day first. Reading back needs the same options, because the date format
        // applies in both directions.
        var options = JsonTool.SetJsonSerializerFormat(isFormatJson: false, isIgnoreNull: true, dateFormat: "dd/MM/yyyy");
        var json = JsonTool.ObjectToJson(new Login { user_id = "u", expires = new DateTime(2024, 12, 31) }, options);
        Assert.Equal("{\"user_id\":\"u\",\"expires\":\"31/12/2024\"}", json);
        Assert.Equal(new DateTime(2024, 12, 31), JsonTool.JsonToObject<Login>(json, options)!.expires);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{ not json")]
    [InlineData("{\"expires\": 12}")]
    public void Text_that_does_not_parse_gives_null(string? json)
    {
        Assert.Null(JsonTool.JsonToObject<Login>(json));
        // A number in place of a date is still valid JSON, so only the typed read must fail on it.
        if (json != "{\"expires\": 12}") Assert.Null(JsonTool.JsonToDynamic(json));
    }

    [Fact]
    public void Nothing_to_serialize_gives_the_empty_string()
    {
        Assert.Equal("", JsonTool.ObjectToJson(null));
        var loop = new Dictionary<string, object>();
        // A dictionary that holds itself can't be written as a finite tree, so this reaches the
        // serializer's failure path.
        loop["self"] = loop;
        Assert.Equal("", JsonTool.ObjectToJson(loop));
    }

    [Fact]
    public void Files_are_written_whole_into_a_new_folder_and_read_back()
    {
        var path = Path.Combine(_dir, "sub", "login.json");
        Assert.True(JsonTool.ObjectToJsonFile(new Login { token = "t" }, path));
        Assert.Equal("t", JsonTool.JsonFileToObject<Login>(path)!.token);
        Assert.Equal("t", JsonTool.JsonFileToObject(path)!["token"]!.GetValue<string>());
        // No sibling with the .tmp suffix may remain once the write has succeeded.
        Assert.False(File.Exists(path + ".tmp"));

        Assert.False(JsonTool.ObjectToJsonFile(null, path));
        Assert.False(JsonTool.ObjectToJsonFile(new Login(), " "));
        Assert.Null(JsonTool.JsonFileToObject<Login>(Path.Combine(_dir, "missing.json")));
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")));
        File.WriteAllText(path, "  \n");
        Assert.Null(JsonTool.JsonFileToObject<Login>(path));
    }
}
