/*
 * Looks up instance methods by name through reflection and remembers the answers, because
 * reflection is too slow to repeat on each call. Call asks Find for the method on the target's
 * runtime type, takes its argument array from Args and invokes it. KindsOf works apart from that
 * path: it tells which engine callbacks a behaviour type implements. The caches are static and
 * concurrent, keyed by type or method, and nothing here removes an entry.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Core;

/// <summary>Calls operations by name (delayed calls, animation events, messages) with cached lookups.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly ConcurrentDictionary<Type, BehaviourKinds> Kinds = new();

    public static MethodInfo? Find(Type type, string name) =>
        Methods.GetOrAdd((type, name), key =>
        {
            // Walks from the derived type up, so the nearest declaration wins. Reflection on a
            // derived type does not list a base class's private methods, so each level is asked
            // for its own.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2) continue;
                    var ps = m.GetParameters();
                    // A method with a required parameter is passed over and the search goes on,
                    // since Call has only default values to give.
                    if (ps.Length == 0 || (ps.Length == 1 && ps[0].HasDefaultValue)) return m;
                }
            }
            // The null is cached too, so an unknown name costs one search per type.
            return null;
        });

    /// <summary>Calls the operation if the behaviour has it; returns whether it did.</summary>
    public static bool Call(Behaviour target, string name, Log log)
    {
        var m = Find(target.GetType(), name);
        if (m is null) return false;
        // Animation events land here every loop: the arguments are worked out once and the call is guarded without a closure.
        var args = Args.GetOrAdd(m, static m => m.GetParameters() is [var p] ? [p.DefaultValue] : null);
        try
        {
            m.Invoke(target, args);
        }
        catch (Exception e)
        {
            target.engine.ReportException(target, name, e);
        }
        // True means the operation exists, even when it threw and the exception was reported.
        return true;
    }

    private static readonly ConcurrentDictionary<MethodInfo, object?[]?> Args = new();

    public static BehaviourKinds KindsOf(Type type) =>
        Kinds.GetOrAdd(type, t =>
        {
            var k = BehaviourKinds.None;
            if (Overrides(t, "Update")) k |= BehaviourKinds.Update;
            if (Overrides(t, "FixedUpdate")) k |= BehaviourKinds.FixedUpdate;
            if (Overrides(t, "LateUpdate")) k |= BehaviourKinds.LateUpdate;
            if (Overrides(t, "OnTriggerEnter2D", typeof(Collider2D)) || Overrides(t, "OnTriggerStay2D", typeof(Collider2D)) || Overrides(t, "OnTriggerExit2D", typeof(Collider2D)))
                k |= BehaviourKinds.Trigger;
            return k;
        });

    private static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, args);
        // An inherited callback counts when a class between Behaviour and this type declares it.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
