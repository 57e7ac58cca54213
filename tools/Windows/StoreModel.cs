/// <summary>The store's props by id.</summary>
public sealed class StoreModel : Singleton<StoreModel>
{
    private readonly Dictionary<int, Prop> _propDic;

    private StoreModel() => _propDic = new Dictionary<int, Prop>();

    /// <summary>Stores <paramref name="prop"/> under its id, replacing an earlier prop with that id.</summary>
    public void Add(Prop prop) => _propDic[prop.id] = prop;

    /// <summary>The prop stored under <paramref name="id"/>.</summary>
    /// <exception cref="KeyNotFoundException">No prop has that id.</exception>
    public Prop Get(int id) => _propDic[id];
}
