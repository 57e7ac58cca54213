/// <summary>Something the store sells.</summary>
public sealed record Prop(int id, string name, string describe, int price);
