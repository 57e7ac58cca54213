namespace Torvex;

/// <summary>A callback without arguments; several targets run in the order they were added.</summary>
public delegate void TorvexAction();
