using Jitter2.Collision;

namespace CoinToss.Engine.Physics;

/// <summary>Keeps trigger shapes out of contact generation: they overlap freely and only ray casts see them.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    private readonly HashSet<IDynamicTreeProxy> _triggers = new(ReferenceEqualityComparer.Instance);

    public void Add(IDynamicTreeProxy shape) => _triggers.Add(shape);

    public void Remove(IDynamicTreeProxy shape) => _triggers.Remove(shape);

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        _triggers.Count == 0 || !(_triggers.Contains(proxyA) || _triggers.Contains(proxyB));
}
