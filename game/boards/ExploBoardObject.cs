using Torvex;

/// <summary>The pool kind of the boards ("ExploBoard").</summary>
public sealed class ExploBoardObject : SceneObjectBase;
