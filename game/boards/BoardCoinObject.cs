using Torvex;

/// <summary>The pool kind of the loose coins on the boards ("BoardCoin").</summary>
public sealed class BoardCoinObject : SceneObjectBase;
