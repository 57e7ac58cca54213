namespace Torvex;

/// <summary>Something shared by several users that counts them.</summary>
public interface IReferenceCount
{
    int RefCount { get; }

    void Retain(object asset);

    void Release(object asset);
}
