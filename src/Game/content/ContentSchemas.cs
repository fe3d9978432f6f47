namespace Game.Content;

/// <summary>
/// A kind of content file: the folder under content/ it lives in, the file names it covers, and the
/// code that walks a parsed file and records its problems in the reader.
/// </summary>
public sealed record ContentSchema(string Folder, string Pattern, Action<ContentReader, string> Check);

/// <summary>The content files read through <see cref="ContentReader"/>, for whole-folder checks.</summary>
public static class ContentSchemas
{
    public static readonly IReadOnlyList<ContentSchema> All = new[]
    {
        new ContentSchema("deadly", "level_*.json", (reader, fileName) =>
        {
            int index = int.TryParse(fileName.AsSpan(6, 2), out int n) ? n - 1 : 0;
            Modes.Deadly.DeadlyLevelFile.Read(reader, index);
        }),
    };
}
