namespace Game.Content;

/// <summary>
/// A kind of content file: the folder under content/ it lives in, the file names it covers, and the
/// code that walks a parsed file and records its problems in the reader. Each mode publishes the schemas
/// of its own files; the content lint test gathers them.
/// </summary>
public sealed record ContentSchema(string Folder, string Pattern, Action<ContentReader, string> Check);
