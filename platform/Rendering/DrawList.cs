using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// One of <see cref="RenderWorld"/>'s lists: its members in the order they joined, with joining
/// and leaving that do not walk the list. Every member carries the number it joined with
/// (<see cref="BehaviourComponent.DrawOrder"/>, 0 while it is in no list; a component kind is in
/// one list only), and the numbers only grow, so the list stays sorted by them and a member is
/// found again by a binary search.
/// </summary>
internal sealed class DrawList<T> where T : BehaviourComponent
{
    public List<T> Items { get; } = new();

    public void Add(T item)
    {
        if (item.DrawOrder != 0) return;
        item.DrawOrder = RenderWorld.NextDrawOrder();
        Items.Add(item);
    }

    public void Remove(T item)
    {
        var order = item.DrawOrder;
        if (order == 0) return;
        int lo = 0, hi = Items.Count - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            var at = Items[mid].DrawOrder;
            if (at == order)
            {
                Items.RemoveAt(mid);
                break;
            }
            if (at < order) lo = mid + 1;
            else hi = mid - 1;
        }
        item.DrawOrder = 0;
    }

    /// <summary>Numbers the members afresh from <paramref name="last"/> + 1 on, in their order.</summary>
    public void Renumber(ref int last)
    {
        foreach (var item in Items) item.DrawOrder = ++last;
    }

    public void Clear()
    {
        foreach (var item in Items) item.DrawOrder = 0;
        Items.Clear();
    }
}
