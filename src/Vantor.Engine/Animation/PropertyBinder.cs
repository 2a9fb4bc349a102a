/*
 * Turns a curve's target, given as text, into an object and compiled delegates that read and write
 * one of its members. Resolve walks to the object, picks a component and asks For for the
 * accessor; For builds it by reflection and expression trees on first use and caches it by runtime
 * type and member path. Accessors hold no instance, so one serves all objects of that type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Vantor.Engine.Core;

namespace Vantor.Engine.Animation;

/// <summary>Reads and writes one animated member of one type, compiled once per (type, member path).</summary>
internal sealed class PropertyAccessor
{
    public required Type ValueType { get; init; }
    /// <summary>Set for float, double, int and bool members.</summary>
    public Func<object, float>? GetFloat { get; init; }
    /// <summary>
    /// Null, like GetFloat, when the member is of another type; such members can only be written
    /// through SetObject.
    /// </summary>
    public Action<object, float>? SetFloat { get; init; }
    /// <summary>
    /// The value is cast, not converted: a boxed float given to an int member throws, as does null
    /// given to a non-nullable value type.
    /// </summary>
    public Action<object, object?>? SetObject { get; init; }
}

/// <summary>
/// Finds what a curve drives by component type name and member name, so clips can animate components this
/// assembly does not know (renderers, UI widgets, game components) without depending on them.
/// </summary>
internal static class PropertyBinder
{
    /// <summary>
    /// Failed lookups are cached as null too, so a member that a type lacks is searched for by
    /// reflection once rather than on each resolve.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), PropertyAccessor?> Cache = new();

    private static readonly PropertyAccessor Active = new()
    {
        ValueType = typeof(bool),
        GetFloat = o => ((GameObject)o).activeSelf ? 1 : 0,
        SetFloat = (o, v) => ((GameObject)o).SetActive(v >= 0.5f),
    };

    public static PropertyAccessor? For(Type type, string property) => Cache.GetOrAdd((type, property), k => Build(k.Item1, k.Item2));

    /// <summary>The object and accessor a target names under <paramref name="root"/>, or false when there is none (yet).</summary>
    public static bool Resolve(GameObject root, CurveTarget target, out object obj, out PropertyAccessor accessor)
    {
        // Both outputs stay null when the result is false, so callers must test the result before
        // using them.
        obj = null!;
        accessor = null!;
        // An empty path means the root itself.
        var tr = target.path.Length == 0 ? root.transform : root.transform.Find(target.path);
        if (tr is null) return false;
        var go = tr.gameObject;
        // The active flag belongs to the object, not to a component, so it is handled before the
        // component search; without a type name, "active" therefore never reaches a component's
        // member of that name.
        if (target.type == "GameObject" || (target.type is null && target.property is "active" or "activeSelf"))
        {
            if (target.property is not ("active" or "activeSelf")) return false;
            obj = go;
            accessor = Active;
            return true;
        }
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            if (target.type is not null && !IsNamed(c.GetType(), target.type)) continue;
            var acc = For(c.GetType(), target.property);
            if (acc is null)
            {
                // With a type name, the first live component that matches decides, and a missing
                // member ends the search. Without one, the search goes on to the next component
                // that has the member.
                if (target.type is not null) return false;
                continue;
            }
            obj = c;
            accessor = acc;
            return true;
        }
        return false;
    }

    private static bool IsNamed(Type t, string name)
    {
        // Base classes count, so a curve naming a base type also drives derived components. Only
        // the short name is compared, without the namespace.
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            if (x.Name == name) return true;
        return false;
    }

    private static MemberInfo? FindMember(Type type, string name, bool needSetter)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // An exact-case match is tried first over fields and properties, and case is ignored only
        // if that finds nothing; within each pass a writable field wins over a property.
        foreach (var ignoreCase in new[] { false, true })
        {
            var f = flags | (ignoreCase ? BindingFlags.IgnoreCase : 0);
            if (type.GetField(name, f) is { IsInitOnly: false } field) return field;
            var props = type.GetProperties(f).Where(p => string.Equals(p.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                && p.GetIndexParameters().Length == 0 && p.CanRead && (!needSetter || p.SetMethod is { IsPublic: true }));
            // The most derived declaration wins where a member is hidden with "new".
            var prop = props.OrderByDescending(p => Depth(p.DeclaringType)).FirstOrDefault();
            if (prop is not null) return prop;
        }
        return null;
    }

    private static int Depth(Type? t)
    {
        // Counts the type and its ancestors: object is 1, a class directly under it 2, so a larger
        // depth means a more derived declaration.
        var d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }

    private static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static PropertyAccessor? Build(Type type, string property)
    {
        var parts = property.Split('.');
        // One member or a member of a member is supported: "speed" and "position.x" pass, "a.b.c"
        // gives null.
        if (parts.Length is < 1 or > 2) return null;
        var o = Expression.Parameter(typeof(object), "o");
        var typed = Expression.Convert(o, type);
        var outer = FindMember(type, parts[0], needSetter: true);
        if (outer is null) return null;
        var outerType = TypeOf(outer);

        Expression read;
        // Builds the assignment for whatever value expression it is given, so SetFloat and
        // SetObject share one way of storing.
        Func<Expression, Expression> write;
        Type valueType;
        if (parts.Length == 1)
        {
            valueType = outerType;
            read = Expression.MakeMemberAccess(typed, outer);
            write = v => Expression.Assign(Expression.MakeMemberAccess(typed, outer), v);
        }
        else
        {
            var inner = FindMember(outerType, parts[1], needSetter: true);
            if (inner is null) return null;
            valueType = TypeOf(inner);
            read = Expression.MakeMemberAccess(Expression.MakeMemberAccess(typed, outer), inner);
            if (outerType.IsValueType)
            {
                // A struct member (a position, a colour) is copied, changed and stored back.
                write = v =>
                {
                    var tmp = Expression.Variable(outerType, "tmp");
                    return Expression.Block(new[] { tmp },
                        Expression.Assign(tmp, Expression.MakeMemberAccess(typed, outer)),
                        Expression.Assign(Expression.MakeMemberAccess(tmp, inner), v),
                        Expression.Assign(Expression.MakeMemberAccess(typed, outer), tmp));
                };
            }
            else write = v => Expression.Assign(Expression.MakeMemberAccess(Expression.MakeMemberAccess(typed, outer), inner), v);
        }

        try
        {
            var value = Expression.Parameter(typeof(float), "v");
            // Curves yield floats, so other types are converted: ints round to nearest with halves
            // going to the even number (2.5 gives 2, 3.5 gives 4), and bools are true from 0.5 up.
            Expression? toValue = valueType == typeof(float) ? value
                : valueType == typeof(double) ? Expression.Convert(value, typeof(double))
                : valueType == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
                : valueType == typeof(bool) ? Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f))
                : null;
            Expression? fromValue = valueType == typeof(float) ? read
                : valueType == typeof(double) || valueType == typeof(int) ? Expression.Convert(read, typeof(float))
                : valueType == typeof(bool) ? Expression.Condition(read, Expression.Constant(1f), Expression.Constant(0f))
                : null;
            var boxed = Expression.Parameter(typeof(object), "x");
            return new PropertyAccessor
            {
                ValueType = valueType,
                GetFloat = fromValue is null ? null : Expression.Lambda<Func<object, float>>(fromValue, o).Compile(),
                SetFloat = toValue is null ? null : Expression.Lambda<Action<object, float>>(write(toValue), o, value).Compile(),
                SetObject = Expression.Lambda<Action<object, object?>>(write(Expression.Convert(boxed, valueType)), o, boxed).Compile(),
            };
        }
        catch (ArgumentException)
        {
            // A member for which no valid expression can be built is treated as missing, and For
            // caches that answer.
            return null;
        }
    }
}
