using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Modes.ParkingJam;

namespace Game.Tests.ParkingJam;

/// <summary>
/// A content folder of its own for a test: the game's kinds and configuration with a level list of the
/// test's own lots (or a full copy of the game's content to break one file of).
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public string Folder { get; }

    public ContentFixture(params string[] levelJson)
    {
        Folder = Path.Combine(Path.GetTempPath(), "pj-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "levels"));
        var source = ParkingJamContent.DefaultFolder;
        File.Copy(Path.Combine(source, ParkingJamContent.ConfigurationFile), Path.Combine(Folder, ParkingJamContent.ConfigurationFile));
        var db = JsonNode.Parse(File.ReadAllText(Path.Combine(source, ParkingJamContent.DatabaseFile)))!;
        var list = new JsonArray();
        for (int i = 0; i < levelJson.Length; i++)
        {
            string name = $"levels/test_{i:00}.json";
            File.WriteAllText(Path.Combine(Folder, name), levelJson[i]);
            list.Add(name);
        }
        db["levels"] = list;
        File.WriteAllText(Path.Combine(Folder, ParkingJamContent.DatabaseFile), db.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>A copy of the game's own content, for tests that break one file of it.</summary>
    public static ContentFixture CopyOfGame()
    {
        var f = new ContentFixture();
        var source = ParkingJamContent.DefaultFolder;
        foreach (var file in Directory.GetFiles(source, "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            var to = Path.Combine(f.Folder, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        return f;
    }

    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Folder, relative), text);

    public string Read(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    public ParkingJamContentSet Load() => ParkingJamContent.Load(Folder);

    /// <summary>A level file from JSON arrays of cars and obstacles.</summary>
    public static string Level(int columns, int rows, string cars, string obstacles = "", string tutorial = "", int? par = null)
    {
        int count = cars.Split("kind").Length - 1;
        string t = tutorial.Length > 0 ? $",\n  \"tutorial\": [{tutorial}]" : "";
        return $$"""
            {
              "format": "parkingjam-level", "version": 1, "size": [{{columns}}, {{rows}}], "par": {{par ?? count}},
              "obstacles": [{{obstacles}}],
              "movableObjects": [{{cars}}]{{t}}
            }
            """;
    }

    public static string Car(int c, int r, int angle, string kind = "car") => $"{{ \"kind\": \"{kind}\", \"position\": [{c}, {r}], \"angle\": {angle} }}";

    public static string Obstacle(string kind, int c, int r, int angle = 0) => $"{{ \"kind\": \"{kind}\", \"position\": [{c}, {r}], \"angle\": {angle} }}";

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
