/// <summary>Reads and writes the store's props through the store model.</summary>
public sealed class StoreContrller : Singleton<StoreContrller>
{
    private StoreContrller()
    {
    }

    public void SaveProp(Prop prop) => StoreModel.Instance.Add(prop);

    /// <exception cref="KeyNotFoundException">No prop was saved under <paramref name="id"/>.</exception>
    public Prop GetProp(int id) => StoreModel.Instance.Get(id);
}
