namespace Engine.RaylibBackend;

/// <summary>The interface programs: one per kind of quad, and one that draws every kind.</summary>
internal enum UiProgram
{
    Image,
    Glyph,
    GlyphBold,
    Shape,
    /// <summary>A shape cut by a radial fill.</summary>
    ShapeRadial,
    Sprite,
    SpriteRadial,
    Any,
}
