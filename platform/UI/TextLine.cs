namespace Boardburst.Platform.UI;

/// <summary>One line of a laid-out text: where it starts in the string, how many characters, how wide.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
