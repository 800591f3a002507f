using Brindle.Platform;

namespace Brindle.Shell;

/// <summary>Builds one copy of a template under <paramref name="parent"/> and gives its root.</summary>
public delegate Node NodeTemplate(Node? parent);

/// <summary>
/// A pool of copies of one template, kept under this component's node while free. A copy is free
/// exactly when it is inactive itself (a copy on a hidden panel is still in use); the pool grows on demand.
/// </summary>
public sealed class SimplePooling : Component
{
    public NodeTemplate? template;

    /// <summary>Every copy this pool made that still exists, in the order made.</summary>
    public readonly List<Node> pool = new();

    readonly Copies copies;

    public SimplePooling() => copies = new Copies(this);

    public void PoolInstaller(int size)
    {
        for (int i = 0; i < size; i++)
            if (InstantiateObject() == null) return;
    }

    /// <summary>Makes one free copy under the pool's node.</summary>
    public Node? InstantiateObject()
    {
        if (template == null)
        {
            Log.Error("SimplePooling on '" + Node.Name + "' has no template");
            return null;
        }
        var copy = template(Node);
        if (copy.Parent != Node) copy.SetParent(Node, keepWorldPosition: false);
        copy.SetActive(false);
        pool.Add(copy);
        return copy;
    }

    /// <summary>An active copy: the first free one, else a new one. Its parent is left to the caller.</summary>
    public Node? Spawn()
    {
        var copy = copies.Get();
        copy?.SetActive(true);
        return copy;
    }

    public void BackToPool(Node? obj)
    {
        if (obj == null || !pool.Contains(obj))
        {
            Log.Warning("Element - " + (obj?.Name ?? "null") + " not contains in pool!");
            return;
        }
        if (obj.IsDestroyed)
        {
            pool.Remove(obj);
            return;
        }
        copies.Return(obj);
    }

    public void DestroyObj(Node? obj)
    {
        if (obj == null || !pool.Remove(obj)) return;
        obj.Destroy();
    }

    // The copies as a pool whose free ones are found rather than kept: the first inactive copy in
    // the order made, also one a caller deactivated by other means.
    sealed class Copies(SimplePooling owner) : Pool<Node?>(owner.InstantiateObject)
    {
        protected override Node? TakeFree()
        {
            var made = owner.pool;
            for (int i = 0; i < made.Count; i++)
            {
                var copy = made[i];
                if (copy.IsDestroyed)
                {
                    // Destroyed with a scene it was moved to: it can never be handed out again.
                    made.RemoveAt(i--);
                    continue;
                }
                if (!copy.ActiveSelf) return copy;
            }
            return null;
        }

        public override void Return(Node? copy)
        {
            copy!.SetActive(false);
            copy.SetParent(owner.Node, keepWorldPosition: false);
        }
    }
}
