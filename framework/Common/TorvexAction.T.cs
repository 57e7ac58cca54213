namespace Torvex;

/// <summary>A callback with one argument; several targets run in the order they were added.</summary>
public delegate void TorvexAction<in T>(T arg);
