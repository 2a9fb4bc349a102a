using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Vantor.Engine.Core;

/// <summary>Maps objects inside a template to their counterparts in the copy; others map to themselves.</summary>
public sealed class CopyRemapper
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>Captured-variable objects of listeners already re-bound in this copy, with what they became.</summary>
    internal Dictionary<object, object>? closures;

    /// <summary>Ready for the next copy.</summary>
    internal void Reset()
    {
        map.Clear();
        closures?.Clear();
    }

    public T? Remap<T>(T? obj) where T : class
    {
        if (obj is EngineObject e && map.TryGetValue(e, out var mapped)) return mapped as T ?? obj;
        return obj;
    }

    internal List<T>? RemapList<T>(List<T>? list) where T : class
    {
        if (list is null) return null;
        var copy = new List<T>(list.Count);
        foreach (var x in list) copy.Add(Remap(x)!);
        return copy;
    }

    internal T[]? RemapArray<T>(T[]? array) where T : class
    {
        if (array is null) return null;
        var copy = new T[array.Length];
        for (var i = 0; i < array.Length; i++) copy[i] = Remap(array[i])!;
        return copy;
    }

    internal static List<T>? CloneList<T>(List<T>? list) => list is null ? null : new List<T>(list);

    internal static T[]? CloneArray<T>(T[]? array) => array is null ? null : (T[])array.Clone();

    internal object? RemapValue(object? value) => value switch
    {
        ICopyRemappable r => r.CopyRemapped(this),
        EngineObject e => Remap(e),
        _ => value,
    };
}
