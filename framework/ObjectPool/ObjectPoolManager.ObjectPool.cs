/*
 * Keeps every registered object in two indexes that must change together: by name, to serve spawn
 * requests, and by target, to take objects back. Objects stay in both while they are in use; only
 * the entry's spawn count tells idle from busy. Registering, giving back, changing a limit and the
 * timer in Update can each start a release pass, which gathers the releasable objects, lets a
 * filter choose among them and sends each choice through ReleaseObject. The passes share two
 * cached lists, so their contents last only until the next pass.
 */
using Boardburst.Platform.Logging;
using Torvex.DataStruct;

namespace Torvex;

public sealed partial class ObjectPoolManager
{
    /// <summary>A typed pool: objects filed by name, found by target, released by capacity, expiry and priority.</summary>
    private sealed class ObjectPool<T> : ObjectPoolBase, IObjectPool<T> where T : ObjectBase
    {
        private readonly TorvexMultiDictionary<string, Object<T>> m_Objects = new();
        private readonly Dictionary<object, Object<T>> m_ObjectMap = new();
        private readonly ReleaseObjectFilterCallback<T> m_DefaultReleaseObjectFilterCallback;
        private readonly List<T> m_CachedCanReleaseObjects = new();
        private readonly List<T> m_CachedToReleaseObjects = new();
        private readonly bool m_AllowMultiSpawn;
        private float m_AutoReleaseInterval;
        private int m_Capacity;
        private float m_ExpireTime;
        private int m_Priority;
        /// <summary>
        /// Real seconds since the last release pass; any pass sets it back to 0, whether or not the
        /// timer started it.
        /// </summary>
        private float m_AutoReleaseTime;

        public ObjectPool(string? name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
            : base(name)
        {
            // Must be set before Capacity and ExpireTime below: their setters run a release pass,
            // which logs an error and stops when the filter is null.
            m_DefaultReleaseObjectFilterCallback = DefaultReleaseObjectFilterCallback;
            m_AllowMultiSpawn = allowMultiSpawn;
            m_AutoReleaseInterval = autoReleaseInterval;
            Capacity = capacity;
            ExpireTime = expireTime;
            m_Priority = priority;
            m_AutoReleaseTime = 0f;
        }

        public override Type ObjectType => typeof(T);

        public override int Count => m_ObjectMap.Count;

        public override int CanReleaseCount
        {
            get
            {
                // Walks the whole pool on each read and refills the shared candidate list. A
                // filter callback must not read this property, because it would rebuild the very
                // list it was given.
                GetCanReleaseObjects(m_CachedCanReleaseObjects);
                return m_CachedCanReleaseObjects.Count;
            }
        }

        public override bool AllowMultiSpawn => m_AllowMultiSpawn;

        public override float AutoReleaseInterval
        {
            get => m_AutoReleaseInterval;
            set => m_AutoReleaseInterval = value;
        }

        public override int Capacity
        {
            get => m_Capacity;
            set
            {
                if (value < 0)
                    EngineLog.Error("Capacity is invalid.");
                if (m_Capacity == value)
                    return;
                m_Capacity = value;
                // A smaller capacity takes effect at once, but only on idle objects: going from 10
                // to 4 with 10 objects, 8 of them in use, releases 2 and leaves 8.
                Release();
            }
        }

        public override float ExpireTime
        {
            get => m_ExpireTime;
            set
            {
                if (value < 0f)
                    EngineLog.Error("ExpireTime is invalid.");
                if (m_ExpireTime == value)
                    return;
                m_ExpireTime = value;
                Release();
            }
        }

        public override int Priority
        {
            get => m_Priority;
            set => m_Priority = value;
        }

        public void Register(T obj, bool spawned)
        {
            if (obj is null)
            {
                EngineLog.Error("Object is invalid.");
                return;
            }
            // The target is the key by which the object is given back: without one, or with one
            // already filed, the object could never be found again, so it is refused.
            if (obj.Target is null)
            {
                EngineLog.Error("Target is invalid.");
                return;
            }
            if (m_ObjectMap.ContainsKey(obj.Target))
            {
                EngineLog.Error(string.Format("Target '{0}' is already in object pool '{1}'.", obj.Target, FullName));
                return;
            }
            var entry = Object<T>.Create(obj, spawned);
            m_Objects.Add(obj.Name ?? string.Empty, entry);
            m_ObjectMap.Add(obj.Target, entry);
            // The release lists grow with the pool, when an object joins, not later in the
            // middle of play when more of them happen to be releasable than ever before.
            m_CachedCanReleaseObjects.EnsureCapacity(m_ObjectMap.Count);
            m_CachedToReleaseObjects.EnsureCapacity(m_ObjectMap.Count);
            // The pass may pick the newcomer itself. With capacity 1 and one busy object, a second
            // one registered as not spawned is the only candidate and is released before Register
            // returns.
            if (Count > m_Capacity)
                Release();
        }

        public bool CanSpawn() => CanSpawn(string.Empty);

        public bool CanSpawn(string name)
        {
            if (!m_Objects.TryGetValue(name ?? string.Empty, out var range))
                return false;
            foreach (var entry in range)
            {
                if (m_AllowMultiSpawn || !entry.IsInUse)
                    return true;
            }
            return false;
        }

        public T? Spawn() => Spawn(string.Empty);

        /// <summary>
        /// Takes the first usable entry under the name and never creates one; on null the caller
        /// has to make an object and register it. With multi-spawn on, the first entry always
        /// qualifies, so repeated calls share that same object.
        /// </summary>
        public T? Spawn(string name)
        {
            if (!m_Objects.TryGetValue(name ?? string.Empty, out var range))
                return null;
            foreach (var entry in range)
            {
                if (m_AllowMultiSpawn || !entry.IsInUse)
                    return entry.Spawn();
            }
            return null;
        }

        public void Unspawn(T obj)
        {
            if (obj is null)
            {
                EngineLog.Error("Object is invalid.");
                return;
            }
            Unspawn(obj.Target);
        }

        public void Unspawn(object target)
        {
            var entry = FindEntry(target);
            if (entry is null)
                return;
            entry.Unspawn();
            // Only an object without users can help bring the pool back within capacity. The pass
            // may release the object just given back, so the caller must not touch it afterwards.
            if (Count > m_Capacity && entry.SpawnCount <= 0)
                Release();
        }

        public void SetLocked(T obj, bool locked)
        {
            if (obj is null)
            {
                EngineLog.Error("Object is invalid.");
                return;
            }
            SetLocked(obj.Target, locked);
        }

        public void SetLocked(object target, bool locked)
        {
            var entry = FindEntry(target);
            if (entry is not null)
                entry.Locked = locked;
        }

        public void SetPriority(T obj, int priority)
        {
            if (obj is null)
            {
                EngineLog.Error("Object is invalid.");
                return;
            }
            SetPriority(obj.Target, priority);
        }

        public void SetPriority(object target, int priority)
        {
            var entry = FindEntry(target);
            if (entry is not null)
                entry.Priority = priority;
        }

        public bool ReleaseObject(T obj)
        {
            if (obj is null)
            {
                EngineLog.Error("Object is invalid.");
                return false;
            }
            return ReleaseObject(obj.Target);
        }

        public bool ReleaseObject(object target)
        {
            if (target is null)
            {
                EngineLog.Error("Target is invalid.");
                return false;
            }
            // Unlike the lookups through FindEntry, an unknown target is no error here, only a
            // false result.
            if (!m_ObjectMap.TryGetValue(target, out var entry))
                return false;
            // The same test as in GetCanReleaseObjects, repeated because a custom filter may
            // return any object, and because releasing one object can change the state of another.
            // Keep the two in step.
            if (entry.IsInUse || entry.Locked || !entry.CustomCanReleaseFlag)
                return false;
            // Leave both indexes before the release: the entry's name is read through the wrapper,
            // which entry.Release hands back to the reference pool. A nested request for the same
            // target then finds nothing and returns false.
            m_Objects.Remove(entry.Name ?? string.Empty, entry);
            m_ObjectMap.Remove(target);
            entry.Release(false);
            ReferencePool.Release(entry);
            return true;
        }

        /// <summary>
        /// Asks for the surplus over capacity, so 12 objects with capacity 10 ask for 2. Below
        /// capacity the number is negative and later counts as 0, which leaves only expired objects
        /// to go.
        /// </summary>
        public override void Release() => Release(Count - m_Capacity, m_DefaultReleaseObjectFilterCallback);

        public override void Release(int toReleaseCount) => Release(toReleaseCount, m_DefaultReleaseObjectFilterCallback);

        public void Release(ReleaseObjectFilterCallback<T> releaseObjectFilterCallback) =>
            Release(Count - m_Capacity, releaseObjectFilterCallback);

        public void Release(int toReleaseCount, ReleaseObjectFilterCallback<T> releaseObjectFilterCallback)
        {
            if (releaseObjectFilterCallback is null)
            {
                EngineLog.Error("Release object filter callback is invalid.");
                return;
            }
            var expireTime = ExpiryLimit();
            m_AutoReleaseTime = 0f;
            // Within capacity and with nothing expired the default rule releases nothing: the pass
            // a pool without an interval runs every frame need not walk the whole pool for that.
            if (toReleaseCount <= 0 && expireTime == DateTime.MinValue && ReferenceEquals(releaseObjectFilterCallback, m_DefaultReleaseObjectFilterCallback))
                return;
            GetCanReleaseObjects(m_CachedCanReleaseObjects);
            // The filter receives the cached candidate list itself and may reorder or shrink it,
            // as the default one does. The count is never negative, and DateTime.MinValue as the
            // limit means that nothing has expired.
            var toRelease = releaseObjectFilterCallback(m_CachedCanReleaseObjects, Math.Max(0, toReleaseCount), expireTime);
            if (toRelease is null)
                return;
            foreach (var obj in toRelease)
                ReleaseObject(obj);
        }

        public override void ReleaseAllUnused()
        {
            // Ignores capacity and expiry and uses no filter, but still restarts the timer, so the
            // next automatic pass comes a full interval later.
            m_AutoReleaseTime = 0f;
            GetCanReleaseObjects(m_CachedCanReleaseObjects);
            foreach (var obj in m_CachedCanReleaseObjects)
                ReleaseObject(obj);
        }

        public override ObjectInfo[] GetAllObjectInfos()
        {
            var results = new List<ObjectInfo>(m_ObjectMap.Count);
            // Walking the name index instead of the target map lists objects of the same name
            // together.
            foreach (var pair in m_Objects)
            {
                foreach (var entry in pair.Value)
                    results.Add(new ObjectInfo(entry.Name, entry.Locked, entry.CustomCanReleaseFlag, entry.Priority, entry.LastUseTime, entry.SpawnCount));
            }
            return results.ToArray();
        }

        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            // Counts real time, not the first argument. With an interval of 0 the test below never
            // holds, so a pass runs on every update.
            m_AutoReleaseTime += realElapseSeconds;
            if (m_AutoReleaseTime < m_AutoReleaseInterval)
                return;
            Release();
        }

        public override void Shutdown()
        {
            // Takes busy, locked and vetoing objects too, because it bypasses ReleaseObject. The
            // indexes are cleared only after the loop, since the loop is walking one of them.
            foreach (var entry in m_ObjectMap.Values)
            {
                entry.Release(true);
                ReferencePool.Release(entry);
            }
            m_Objects.Clear();
            m_ObjectMap.Clear();
            m_CachedCanReleaseObjects.Clear();
            m_CachedToReleaseObjects.Clear();
        }

        private Object<T>? FindEntry(object target)
        {
            if (target is null)
            {
                EngineLog.Error("Target is invalid.");
                return null;
            }
            if (m_ObjectMap.TryGetValue(target, out var entry))
                return entry;
            EngineLog.Error(string.Format("Can not find target in object pool '{0}', target type is '{1}', target value is '{2}'.",
                new TypeNamePair(typeof(T), Name), target.GetType().FullName, target));
            return null;
        }

        // An expire time too long for the calendar means nothing can have expired yet.
        private DateTime ExpiryLimit()
        {
            // Written as a negated comparison so that NaN, like the default expire time, also ends
            // up as no expiry.
            if (!(m_ExpireTime < DefaultExpireTime))
                return DateTime.MinValue;
            var now = DateTime.Now;
            var seconds = (double)m_ExpireTime;
            // Subtracting more seconds than have passed since DateTime.MinValue would make
            // AddSeconds throw.
            if (seconds >= (now - DateTime.MinValue).TotalSeconds)
                return DateTime.MinValue;
            // At 12:00:00 an expire time of 60 gives 11:59:00, and objects last used at or before
            // that moment count as expired.
            return now.AddSeconds(-seconds);
        }

        private void GetCanReleaseObjects(List<T> results)
        {
            if (results is null)
            {
                EngineLog.Error("Results is invalid.");
                return;
            }
            results.Clear();
            foreach (var entry in m_ObjectMap.Values)
            {
                if (entry.IsInUse || entry.Locked || !entry.CustomCanReleaseFlag)
                    continue;
                results.Add(entry.Peek());
            }
        }

        /// <summary>
        /// Chooses in two steps: first all expired objects, even beyond the requested count, then
        /// the lowest priorities until the count is met. Asked for 3 with 2 expired, it adds 1
        /// more; asked for 1 with 2 expired, it returns both.
        /// </summary>
        private List<T> DefaultReleaseObjectFilterCallback(List<T> candidateObjects, int toReleaseCount, DateTime expireTime)
        {
            m_CachedToReleaseObjects.Clear();

            if (expireTime > DateTime.MinValue)
            {
                // Runs backwards so that RemoveAt shifts only elements that were already checked.
                // Removing the expired ones also keeps the second step from choosing them again.
                for (var i = candidateObjects.Count - 1; i >= 0; i--)
                {
                    if (candidateObjects[i].LastUseTime <= expireTime)
                    {
                        m_CachedToReleaseObjects.Add(candidateObjects[i]);
                        candidateObjects.RemoveAt(i);
                    }
                }
                toReleaseCount -= m_CachedToReleaseObjects.Count;
            }

            // A selection sort that stops early: each round brings the next object to go to
            // position i, so only as many rounds run as objects are still needed.
            for (var i = 0; toReleaseCount > 0 && i < candidateObjects.Count; i++)
            {
                for (var j = i + 1; j < candidateObjects.Count; j++)
                {
                    var a = candidateObjects[i];
                    var b = candidateObjects[j];
                    // The lower priority goes first and, on a tie, the one unused for longer. Of
                    // (priority 1, 10:00), (0, 10:05) and (0, 10:02), the last is chosen first.
                    if (a.Priority > b.Priority || (a.Priority == b.Priority && a.LastUseTime > b.LastUseTime))
                    {
                        candidateObjects[i] = b;
                        candidateObjects[j] = a;
                    }
                }
                m_CachedToReleaseObjects.Add(candidateObjects[i]);
                toReleaseCount--;
            }

            return m_CachedToReleaseObjects;
        }
    }
}
