/*
 * Combines a type and a name into one value that can serve as a dictionary key. Two pairs are
 * equal when the types match and the names match ordinally, with a null name counting as empty.
 */
using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>A (type, name) key; the state-machine and object-pool registries are keyed by it.</summary>
public readonly struct TypeNamePair : IEquatable<TypeNamePair>
{
    private readonly Type m_Type;
    private readonly string m_Name;

    public TypeNamePair(Type type) : this(type, string.Empty)
    {
    }

    public TypeNamePair(Type type, string? name)
    {
        // A null type is logged but not refused: the pair is still built, and equality, hashing
        // and text all cope with the missing type.
        if (type is null)
            EngineLog.Info("Type is invalid.");
        m_Type = type!;
        m_Name = name ?? string.Empty;
    }

    public Type Type => m_Type;

    // A default-constructed pair has no name field set; it still reads as empty.
    public string Name => m_Name ?? string.Empty;

    public override string ToString()
    {
        if (m_Type is null)
        {
            EngineLog.Info("Type is invalid.");
            return Name;
        }
        var typeName = m_Type.FullName ?? m_Type.Name;
        return string.IsNullOrEmpty(m_Name) ? typeName : string.Format("{0}.{1}", typeName, m_Name);
    }

    /// <summary>
    /// Hashes Name rather than the raw field, so a default pair and one built with an empty name,
    /// which compare equal, also hash alike.
    /// </summary>
    public override int GetHashCode() => (m_Type?.GetHashCode() ?? 0) ^ Name.GetHashCode();

    public override bool Equals(object? obj) => obj is TypeNamePair other && Equals(other);

    public bool Equals(TypeNamePair value) => m_Type == value.m_Type && string.Equals(Name, value.Name, StringComparison.Ordinal);

    public static bool operator ==(TypeNamePair a, TypeNamePair b) => a.Equals(b);

    public static bool operator !=(TypeNamePair a, TypeNamePair b) => !a.Equals(b);
}
