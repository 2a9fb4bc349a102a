/*
 * Copies a template's object tree and redirects references inside it to the copied counterparts.
 * Copy borrows a remapper and a pair list, CloneTree clones objects and components while filling
 * both, and CopyWith then runs one compiled plan per component to fix its fields. Only after every
 * field is fixed are components told of the copy, the root linked into the scene, and the tree
 * activated. Plans are cached per component type for the whole process, while the spare tables are
 * kept per thread.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Vantor.Engine.Core;

/// <summary>A value that knows how to copy itself when its owner is copied (for example lists of listeners).</summary>
public interface ICopyRemappable
{
    object CopyRemapped(CopyRemapper map);
}

/// <summary>Deep copies of object trees: the engine's way of making notes, effects and players from templates.</summary>
internal static class Copier
{
    /// <summary>
    /// Keyed by the concrete component type. A null entry is a cached answer too: it means the type
    /// has no field to fix, so BuildPlan is not asked again on each copy.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Action<Component, CopyRemapper>?> Plans = new();

    public static GameObject Copy(GameEngine engine, GameObject template, Vector3? position, Vector3? euler, Transform? parent)
    {
        if (template.destroyed) throw new ArgumentException("cannot copy a destroyed object");
        // The remapping table and pair list are reused from copy to copy (a copy made while one is under way takes its own).
        var remap = spareRemaps.Count > 0 ? spareRemaps.Pop() : new CopyRemapper();
        var pairs = sparePairs.Count > 0 ? sparePairs.Pop() : new List<(Component src, Component dst)>(16);
        try
        {
            return CopyWith(engine, template, position, euler, parent, remap, pairs);
        }
        finally
        {
            // Emptied even when the copy throws, so the next copy starts with no stale mappings
            // and the spare tables do not keep templates or copies alive.
            remap.Reset();
            pairs.Clear();
            spareRemaps.Push(remap);
            sparePairs.Push(pairs);
        }
    }

    /// <summary>
    /// A ThreadStatic initializer would run for one thread only, so the properties below create
    /// each thread's stack on first use.
    /// </summary>
    [ThreadStatic] private static Stack<CopyRemapper>? spareRemapStack;
    [ThreadStatic] private static Stack<List<(Component src, Component dst)>>? sparePairStack;
    private static Stack<CopyRemapper> spareRemaps => spareRemapStack ??= new();
    private static Stack<List<(Component src, Component dst)>> sparePairs => sparePairStack ??= new();

    private static GameObject CopyWith(GameEngine engine, GameObject template, Vector3? position, Vector3? euler, Transform? parent,
        CopyRemapper remap, List<(Component src, Component dst)> pairs)
    {
        // The whole tree is cloned before any field is fixed, because a component on the root may
        // refer to one on a deep child that enters the map last.
        var root = CloneTree(engine, template, remap, pairs);
        // CloneTree carries the template flag over; left set, ComputeActive would keep the copy
        // inactive.
        root.isTemplate = false;

        foreach (var (_, dst) in pairs)
        {
            var plan = Plans.GetOrAdd(dst.GetType(), BuildPlan);
            plan?.Invoke(dst, remap);
        }
        // A second loop, so OnCopied can follow references to other copied components and find
        // their fields already remapped.
        foreach (var (_, dst) in pairs) dst.OnCopied();

        if (parent is not null) parent.AttachChildRaw(root.transform);
        else engine.Scenes.AddRoot(root);
        // The pose is set before RefreshActiveState, so components that wake there already see the
        // final position and rotation.
        if (position.HasValue) root.transform.position = position.Value;
        if (euler.HasValue) root.transform.eulerAngles = euler.Value;
        root.RefreshActiveState();
        return root;
    }

    /// <summary>
    /// Clones one object, then its children recursively, recording each source and copy in the map.
    /// Nothing is activated here: the new objects are unregistered, and the caller links the
    /// returned root.
    /// </summary>
    private static GameObject CloneTree(GameEngine engine, GameObject src, CopyRemapper remap, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(engine, src.name, register: false)
        {
            tag = src.tag,
            layer = src.layer,
            isTemplate = src.isTemplate,
        };
        // Runs no hooks, since the new object is not yet active in any hierarchy.
        if (!src.activeSelf) dst.SetActive(false);
        dst.transform.CopyLocalFrom(src.transform);
        remap.map[src] = dst;
        remap.map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            // The constructor of dst has already made its transform, which takes its values from
            // CopyLocalFrom instead.
            if (c is Transform || c.destroyed) continue;
            var copy = c.CloneShallow();
            copy.ResetForCopy();
            copy.Bind(dst);
            dst.components.Add(copy);
            remap.map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            // A skipped child gets no map entry, so a field that refers to it keeps the original
            // reference.
            if (child.gameObject.destroyed) continue;
            var cc = CloneTree(engine, child.gameObject, remap, pairs);
            cc.isTemplate = false;
            dst.transform.AttachChildRaw(cc.transform);
        }
        return dst;
    }

    private static readonly MethodInfo RemapM = typeof(CopyRemapper).GetMethod(nameof(CopyRemapper.Remap))!;
    /// <summary>
    /// This helper and those below are internal, so GetMethod finds them only with the NonPublic
    /// flag; Remap is public and needs none.
    /// </summary>
    private static readonly MethodInfo RemapListM = typeof(CopyRemapper).GetMethod(nameof(CopyRemapper.RemapList), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo RemapArrayM = typeof(CopyRemapper).GetMethod(nameof(CopyRemapper.RemapArray), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo RemapValueM = typeof(CopyRemapper).GetMethod(nameof(CopyRemapper.RemapValue), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CloneListM = typeof(CopyRemapper).GetMethod(nameof(CopyRemapper.CloneList), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CloneArrayM = typeof(CopyRemapper).GetMethod(nameof(CopyRemapper.CloneArray), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Compiles, once per component type, the fix-up of every field that may point into the template.</summary>
    private static Action<Component, CopyRemapper>? BuildPlan(Type type)
    {
        var comp = Expression.Parameter(typeof(Component), "c");
        var map = Expression.Parameter(typeof(CopyRemapper), "m");
        var typed = Expression.Variable(type, "t");
        // The cast to the concrete type comes first and is always present, which is why a body of
        // one expression means there is nothing to fix.
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(comp, type)) };

        // Climbs the base types one by one because reflection does not return a base class's
        // private fields from a derived type. It stops at the engine's own bases, whose fields are
        // handled by Bind, CloneShallow and ResetForCopy.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotCopiedAttribute))) continue;
                var ft = f.FieldType;
                // These keep what the shallow clone holds; references inside a struct field are
                // not looked into.
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                var access = Expression.Field(typed, f);
                // Stays null when no case fits, and the field is then left alone, as with a
                // Dictionary. A List<Transform> becomes a new list of mapped transforms, a
                // List<string> a new list of the same strings. Fields typed as object, an
                // interface or an open class may hold a remappable value, so RemapValue decides by
                // the value found at run time.
                Expression? value = null;
                if (typeof(EngineObject).IsAssignableFrom(ft))
                    value = Expression.Call(map, RemapM.MakeGenericMethod(ft), access);
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var e = ft.GetGenericArguments()[0];
                    value = typeof(EngineObject).IsAssignableFrom(e)
                        ? Expression.Call(map, RemapListM.MakeGenericMethod(e), access)
                        : Expression.Call(CloneListM.MakeGenericMethod(e), access);
                }
                else if (ft.IsArray && ft.GetArrayRank() == 1)
                {
                    var e = ft.GetElementType()!;
                    value = typeof(EngineObject).IsAssignableFrom(e)
                        ? Expression.Call(map, RemapArrayM.MakeGenericMethod(e), access)
                        : Expression.Call(CloneArrayM.MakeGenericMethod(e), access);
                }
                else if (typeof(ICopyRemappable).IsAssignableFrom(ft) || ft == typeof(object) || ft.IsInterface || (ft.IsClass && !ft.IsSealed && ft != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(ft)))
                    value = Expression.Convert(Expression.Call(map, RemapValueM, Expression.Convert(access, typeof(object))), ft);
                if (value is not null) body.Add(Expression.Assign(access, value));
            }
        }
        if (body.Count == 1) return null;
        var block = Expression.Block(new[] { typed }, body);
        return Expression.Lambda<Action<Component, CopyRemapper>>(block, comp, map).Compile();
    }
}

/// <summary>Marks a field that a copy leaves as MemberwiseClone made it (shared with the template).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
