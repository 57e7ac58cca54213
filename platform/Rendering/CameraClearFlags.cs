namespace Boardburst.Platform.Rendering;

/// <summary>What a camera clears in its viewport before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the camera's background colour, then its picture.</summary>
    Color,

    /// <summary>Only depth: the picture goes over what earlier cameras drew, in front of all of it.</summary>
    DepthOnly,

    /// <summary>Nothing: the picture goes over what earlier cameras drew and is hidden behind what stands in front.</summary>
    Nothing,
}
