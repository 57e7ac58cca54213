/*
 * Wraps one registered object inside a pool and counts its current users, while name, lock,
 * priority and release veto are read from the object itself. Create takes an entry from the
 * reference pool, Spawn and Unspawn move the count up and down, and Release ends the object's
 * life. The owning pool must then hand back the entry, which Release does not do.
 */
using Boardburst.Platform.Logging;

namespace Torvex;

public sealed partial class ObjectPoolManager
{
    /// <summary>A pool's entry for one object: the object and how many users hold it now.</summary>
    private sealed class Object<T> : IReference where T : ObjectBase
    {
        private T? m_Object;

        public int SpawnCount { get; private set; }

        public string Name => m_Object!.Name;

        public bool Locked
        {
            get => m_Object!.Locked;
            set => m_Object!.Locked = value;
        }

        public int Priority
        {
            get => m_Object!.Priority;
            set => m_Object!.Priority = value;
        }

        public bool CustomCanReleaseFlag => m_Object!.CustomCanReleaseFlag;

        public DateTime LastUseTime => m_Object!.LastUseTime;

        public bool IsInUse => SpawnCount > 0;

        public T Peek() => m_Object!;

        public static Object<T> Create(T obj, bool spawned)
        {
            var entry = ReferencePool.Acquire<Object<T>>();
            entry.m_Object = obj;
            entry.SpawnCount = spawned ? 1 : 0;
            // Registering as spawned makes the registering caller the first user, who owes one
            // Unspawn.
            if (spawned)
                obj.OnSpawn();
            return entry;
        }

        public T Spawn()
        {
            SpawnCount++;
            m_Object!.LastUseTime = DateTime.Now;
            m_Object.OnSpawn();
            return m_Object;
        }

        public void Unspawn()
        {
            // The count drops last, so while OnUnspawn runs the object still counts as in use and
            // a release pass skips it.
            m_Object!.OnUnspawn();
            m_Object.LastUseTime = DateTime.Now;
            SpawnCount--;
            if (SpawnCount < 0)
                EngineLog.Error(string.Format("Object '{0}' spawn count is less than 0.", Name));
        }

        /// <summary>Destroys the object's target and hands the object back to the reference pool.</summary>
        public void Release(bool isShutdown)
        {
            m_Object!.Release(isShutdown);
            ReferencePool.Release(m_Object);
        }

        public void ClearRef()
        {
            m_Object = null;
            SpawnCount = 0;
        }
    }
}
