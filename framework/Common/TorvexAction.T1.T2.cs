namespace Torvex;

/// <summary>A callback with two arguments; several targets run in the order they were added.</summary>
public delegate void TorvexAction<in T1, in T2>(T1 arg1, T2 arg2);
