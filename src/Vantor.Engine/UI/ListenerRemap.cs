/*
 * Makes a copied object's listeners act on the copy instead of its template. Remap splits a
 * delegate into single calls and swaps each target through RemapObject, which maps engine objects
 * and clones the closures that hold them, calling Remap again for captured delegates.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Vantor.Engine.Core;

namespace Vantor.Engine.UI;

/// <summary>Re-binds delegates whose target (or captured variables) point into a copied template.</summary>
internal static class ListenerRemap
{
    public static Delegate Remap(Delegate d, CopyRemapper map)
    {
        var list = d.GetInvocationList();
        if (list.Length > 1)
        {
            Delegate? combined = null;
            // Combining in list order keeps the order in which listeners run.
            foreach (var part in list) combined = Delegate.Combine(combined, Remap(part, map));
            return combined!;
        }
        var target = d.Target;
        // A static method has no target to swap.
        if (target is null) return d;
        var mapped = RemapObject(target, map, 0);
        return ReferenceEquals(mapped, target) ? d : Delegate.CreateDelegate(d.GetType(), mapped, d.Method);
    }

    private static object RemapObject(object o, CopyRemapper map, int depth)
    {
        if (o is EngineObject e) return map.Remap(e)!;
        var type = o.GetType();
        // Only compiler-generated classes, such as lambda closures, are looked into; other objects
        // stay shared with the template.
        if (depth > 6 || !type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.IsValueType) return o;
        // Kept on the map, so listeners sharing a closure also share its clone.
        var memo = map.closures ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        if (memo.TryGetValue(o, out var done)) return done;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var values = new object?[fields.Length];
        var changed = false;
        for (var i = 0; i < fields.Length; i++)
        {
            var v = fields[i].GetValue(o);
            var nv = v switch
            {
                null => null,
                Delegate dl => Remap(dl, map),
                ICopyRemappable r => r.CopyRemapped(map),
                _ => RemapObject(v, map, depth + 1),
            };
            values[i] = nv;
            if (!ReferenceEquals(nv, v)) changed = true;
        }
        if (!changed)
        {
            memo[o] = o;
            return o;
        }
        // Created without running a constructor, as every instance field is set next: a closure
        // over a label and a count of 3 gets the mapped label and its own 3.
        var clone = RuntimeHelpers.GetUninitializedObject(type);
        for (var i = 0; i < fields.Length; i++) fields[i].SetValue(clone, values[i]);
        memo[o] = clone;
        return clone;
    }
}
