/*
 * Carries the element nodes of a JSON array, which callers reach through Items once the node's
 * kind is checked.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Content;

public sealed class ContentArray : ContentNode
{
    internal ContentArray(ContentReader r, string path, int line, int column) : base(r, path, line, column) { }
    public List<ContentNode> Items { get; } = new();
    internal override string KindName => "an array";
}
