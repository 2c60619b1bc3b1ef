using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// A last-in-first-out pool of copies of one template. It neither owns what it hands out nor destroys
/// anything, and never activates, moves or resets an instance: the caller does that.
/// </summary>
public class ObjectPool<T> where T : EngineObject
{
    Stack<T> inactive = null!;
    T templateAsset = null!;

    /// <summary>A pool of copies of <paramref name="templateAsset"/>, with room for <paramref name="capacity"/> handed-back instances.</summary>
    public ObjectPool(T templateAsset, int capacity) => Init(templateAsset, capacity);

    /// <summary>Remembers the template and starts an empty stack (the capacity is a start size, not a limit).</summary>
    public void Init(T templateAsset, int capacity)
    {
        ArgumentNullException.ThrowIfNull(templateAsset);
        if (templateAsset is not GameObject and not Component)
            throw new ArgumentException("The template must be a scene object or a component.", nameof(templateAsset));
        this.templateAsset = templateAsset;
        inactive = new Stack<T>(Math.Max(0, capacity));
    }

    /// <summary>Instances handed back and not yet reused.</summary>
    public int InactiveCount => inactive.Count;

    /// <summary>The most recently handed-back instance, or else a fresh unparented copy of the template.</summary>
    public T Spawn()
    {
        if (inactive.Count > 0) return inactive.Pop();
        return templateAsset switch
        {
            GameObject go => (T)(EngineObject)EngineObject.Instantiate(go),
            Component c => (T)(EngineObject)EngineObject.Instantiate(c),
            _ => throw new InvalidOperationException("Unreachable: checked in Init."),
        };
    }

    /// <summary>Hands an instance back; null and destroyed objects are ignored.</summary>
    public void Despawn(T? obj)
    {
        if (!obj.IsAlive()) return;
        inactive.Push(obj!);
    }
}
