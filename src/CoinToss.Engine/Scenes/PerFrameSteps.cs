using System.Collections.Concurrent;
using System.Reflection;

namespace CoinToss.Engine;

/// <summary>
/// Which per-frame steps a component type overrides. Most components (rectangles, images, texts, colliders) have
/// none, and the scene keeps only those that do in its per-frame lists, so a frame does not visit hundreds of
/// components to call empty methods.
/// </summary>
internal static class PerFrameSteps
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Known = new();

    public static bool HasUpdate(Component component) => Of(component.GetType()).Update;

    public static bool HasLateUpdate(Component component) => Of(component.GetType()).LateUpdate;

    private static (bool Update, bool LateUpdate) Of(Type type) =>
        Known.GetOrAdd(type, static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string step)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
