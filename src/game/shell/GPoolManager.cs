using Brindle.Platform;
using Corvane;

namespace Brindle.Shell;

/// <summary>
/// Keyed pools for the whole run, one per template (the template delegate itself is the key).
/// Handed-out copies sit at the scene root; idle ones wait under the manager, which survives scene loads.
/// </summary>
public sealed class GPoolManager : SingletonMono<GPoolManager>
{
    readonly List<ObjectPool> m_Pools = new();
    readonly List<Node> m_Buffer = new();

    protected override void Start() => Node.SurviveSceneLoads();

    public Node? Spawn(NodeTemplate? template)
    {
        if (template == null)
        {
            Log.Error("Error Unable Spawn null Object");
            return null;
        }
        Node? obj = null;
        for (int i = 0; i < m_Pools.Count; i++)
            if (m_Pools[i].Template == template)
            {
                obj = m_Pools[i].Get();
                break;
            }
        if (obj == null)
        {
            var pool = new ObjectPool(template);
            m_Pools.Add(pool);
            obj = pool.Get();
        }
        obj.SetActive(true);
        obj.SetParent(null);
        return obj;
    }

    public void Despawn(Node? obj)
    {
        if (obj == null)
        {
            Log.Error("Error Unable Despawn null Object");
            return;
        }
        bool known = false;
        for (int i = 0; i < m_Pools.Count; i++)
            if (m_Pools[i].Check(obj))
            {
                DespawnAndReset(m_Pools[i], obj);
                known = true;
            }
        if (!known) Log.Error("Unknown Despawn Object");
    }

    public void DespawnAll(NodeTemplate? template)
    {
        if (template == null)
        {
            Log.Error("Error Unable Despawn null Object");
            return;
        }
        for (int i = 0; i < m_Pools.Count; i++)
        {
            var pool = m_Pools[i];
            if (pool.Template != template) continue;
            pool.GetSpawned(m_Buffer);
            for (int k = 0; k < m_Buffer.Count; k++) DespawnAndReset(pool, m_Buffer[k]);
            m_Buffer.Clear();
            return;
        }
        Log.Error("Unknown Despawn Object");
    }

    public void DespawnEverything()
    {
        for (int i = 0; i < m_Pools.Count; i++)
        {
            var pool = m_Pools[i];
            pool.GetSpawned(m_Buffer);
            for (int k = 0; k < m_Buffer.Count; k++) DespawnAndReset(pool, m_Buffer[k]);
        }
        m_Buffer.Clear();
    }

    /// <summary>The common return step: inactive, under the manager, back on its pool's stack.</summary>
    public void DespawnAndReset(ObjectPool pool, Node obj)
    {
        if (obj.IsDestroyed)
        {
            // A scene change destroyed it at the root: forget it rather than hand out a dead copy.
            pool.Forget(obj);
            return;
        }
        obj.SetActive(false);
        obj.SetParent(Node, keepWorldPosition: false);
        pool.Push(obj);
    }

    /// <summary>The copies of one template: idle ones on a stack (last returned, first handed out) and those handed out.</summary>
    public sealed class ObjectPool : Pool<Node>
    {
        readonly NodeTemplate template;
        readonly List<Node> spawned = new();

        public ObjectPool(NodeTemplate template) : base(() => template(null)) => this.template = template;

        public NodeTemplate Template => template;

        public override Node Get()
        {
            var obj = base.Get();
            spawned.Add(obj);
            return obj;
        }

        public void Push(Node obj)
        {
            spawned.Remove(obj);
            Return(obj);
        }

        public bool Check(Node obj) => spawned.Contains(obj);

        public List<Node> GetSpawned(List<Node> buffer)
        {
            buffer.Clear();
            buffer.AddRange(spawned);
            return buffer;
        }

        public Node Create() => Build();

        // An idle copy a scene change destroyed is passed over.
        protected override bool Usable(Node idle) => !idle.IsDestroyed;

        internal void Forget(Node obj) => spawned.Remove(obj);
    }
}
