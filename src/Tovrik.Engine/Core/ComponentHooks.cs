/*
 * Reflects over a component type to learn which of the three per-frame hooks it overrides, and
 * keeps the answer in a static cache shared by all callers. For is the way in: a type's first
 * request runs Inspect, later ones read the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tovrik.Engine;

/// <summary>
/// Which per-frame hooks a component type overrides, found once per type, so the frame only visits
/// components that have work in a pass.
/// </summary>
internal readonly struct ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> s_cache = new();
    private static readonly MethodInfo s_update = BaseHook("Update");
    private static readonly MethodInfo s_fixedUpdate = BaseHook("FixedUpdate");
    private static readonly MethodInfo s_lateUpdate = BaseHook("LateUpdate");

    public readonly bool Update;
    public readonly bool FixedUpdate;
    public readonly bool LateUpdate;

    private ComponentHooks(bool update, bool fixedUpdate, bool lateUpdate)
    {
        Update = update;
        FixedUpdate = fixedUpdate;
        LateUpdate = lateUpdate;
    }

    public static ComponentHooks For(Type type) => s_cache.GetOrAdd(type, Inspect);

    private static ComponentHooks Inspect(Type type)
    {
        bool update = false, fixedUpdate = false, lateUpdate = false;
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.DeclaringType == typeof(Component) || m.GetParameters().Length != 0)
            {
                continue;
            }

            // An override leads back to the slot Component declares, so one inherited from an
            // intermediate base class counts too. A method that only hides the hook with "new" is
            // its own base definition and matches nothing.
            MethodInfo baseDefinition = m.GetBaseDefinition();
            update |= baseDefinition == s_update;
            fixedUpdate |= baseDefinition == s_fixedUpdate;
            lateUpdate |= baseDefinition == s_lateUpdate;
        }

        return new ComponentHooks(update, fixedUpdate, lateUpdate);
    }

    /// <summary>
    /// The name must match a parameterless, non-public method of Component. Otherwise the result is
    /// null, which no base definition equals, and that flag stays false for every type.
    /// </summary>
    private static MethodInfo BaseHook(string name) =>
        typeof(Component).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!;
}
