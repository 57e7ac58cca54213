namespace Boardburst.Platform.Raylib;

/// <summary>
/// What the window says when the game cannot go on: a short <see cref="Title"/> ("A game file is
/// broken"), the <see cref="Heading"/> that names the culprit (a file and line), the
/// <see cref="Body"/> that says what is wrong, and a <see cref="Hint"/> on what to do.
/// </summary>
public sealed record ErrorNotice(string Title, string Heading, string Body, string Hint);
