namespace Torvex;

/// <summary>
/// One user's handle on the resource cache: it remembers the assets its user asked for, shares
/// assets already loaded by others, and gives all its references back at once.
/// </summary>
public class ResLoader
{
    private readonly List<Res> mRecordReses = new();

    /// <summary>The entries this loader holds one reference to each.</summary>
    public IReadOnlyList<Res> RecordReses => mRecordReses;

    /// <summary>The asset at <paramref name="assetName"/> as <typeparamref name="T"/>; null when missing, of another kind, or still loading asynchronously.</summary>
    public T? LoadSync<T>(string assetName) where T : class
    {
        var res = FindResFromRecordOrMgr(assetName);
        if (res is null)
        {
            res = CreateRes(assetName);
            res.LoadSync<T>();
        }
        return res.Asset as T;
    }

    /// <summary>
    /// Loads the asset asynchronously and calls <paramref name="onLoaded"/> with it (null when
    /// missing). An entry that is already loaded answers at once; one whose load is still
    /// running answers when the asset arrives.
    /// </summary>
    public void LoadAsync<T>(string assetName, TorvexAction<T?> onLoaded) where T : class
    {
        var res = FindResFromRecordOrMgr(assetName);
        if (res is not null)
        {
            if (res.IsLoading)
                res.LoadAsync(loaded => onLoaded?.Invoke(loaded.Asset as T));
            else
                onLoaded?.Invoke(res.Asset as T);
            return;
        }
        res = CreateRes(assetName);
        res.LoadAsync(loaded => onLoaded?.Invoke(loaded.Asset as T));
    }

    /// <summary>Gives back every reference this loader holds; entries nobody holds any more are unloaded.</summary>
    public void ReleaseRes()
    {
        foreach (var res in mRecordReses)
            res.Release();
        mRecordReses.Clear();
    }

    private Res? FindResFromRecordOrMgr(string name)
    {
        foreach (var res in mRecordReses)
        {
            if (res.Name == name)
                return res;
        }
        foreach (var res in ResMgr.Instance.mSharedLoadedReses)
        {
            if (res.Name == name)
            {
                mRecordReses.Add(res);
                res.Retain();
                return res;
            }
        }
        return null;
    }

    private Res CreateRes(string name)
    {
        var res = new Res(name);
        res.Retain();
        mRecordReses.Add(res);
        ResMgr.Instance.mSharedLoadedReses.Add(res);
        return res;
    }
}
