using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Dipole.Core.Runtime;

/// <summary>
/// Copies every writable instance field of an object onto another of the same type, through a delegate
/// compiled once per type, so restoring a snapshot allocates nothing. Read-only fields are left alone:
/// they never change after construction.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();

    /// <summary>A shallow copy made without running a constructor.</summary>
    public static readonly Func<object, object> Clone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>),
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    /// <summary>Compiles the type's copier now (a one-off of some kilobytes), so that the first copy in play makes none.</summary>
    public static void Prepare(Type type) => Copiers.GetOrAdd(type, Build);

    public static void Copy(object from, object to)
    {
        var type = to.GetType();
        if (from.GetType() != type) throw new ArgumentException("Both objects must be of the same type.");
        Copiers.GetOrAdd(type, Build)(from, to);
    }

    private static Action<object, object> Build(Type type)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                body.Add(Expression.Assign(Expression.Field(d, f), Expression.Field(s, f)));
            }
        }
        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<object, object>>(block, src, dst).Compile();
    }
}
