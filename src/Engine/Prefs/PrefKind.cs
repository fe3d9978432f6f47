namespace Engine;

/// <summary>The type of a preference entry. Setting a key with another type replaces its type.</summary>
public enum PrefKind
{
    Int,
    Float,
    Text,
}
