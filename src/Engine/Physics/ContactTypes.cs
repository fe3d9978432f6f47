namespace Engine;

/// <summary>Base of every 3D collider. The physics layer fills in shapes, materials and queries.</summary>
public abstract partial class Collider : Component
{
}

/// <summary>A contact between two 3D colliders, as reported to both sides.</summary>
public sealed partial class Collision
{
}

/// <summary>Base of every 2D collider.</summary>
public abstract partial class Collider2D : Component
{
}

public sealed partial class Collision2D
{
}
