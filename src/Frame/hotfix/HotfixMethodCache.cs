using System.Reflection;

namespace Frame;

/// <summary>
/// Methods of module types by name, looked up once per type and name. The candidates of a name are every
/// public and non-public method declared on the type or a base type (an override hides the declaration
/// it overrides); the call picks among them by the run-time types of its arguments.
/// </summary>
internal sealed class HotfixMethodCache
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags DeclaredStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<MethodKey, MethodInfo[]> mInstance = new();
    private readonly Dictionary<MethodKey, MethodInfo[]> mStatic = new();

    public object? Invoke(Type rType, object? rTarget, string rMethodName, object?[]? rArgs, bool bStatic)
    {
        object?[] args = rArgs ?? Array.Empty<object?>();
        MethodInfo[] candidates = Candidates(rType, rMethodName, bStatic);
        MethodInfo method = Select(candidates, args, rType, rMethodName, bStatic);
        return method.Invoke(rTarget, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    private MethodInfo[] Candidates(Type rType, string rMethodName, bool bStatic)
    {
        Dictionary<MethodKey, MethodInfo[]> cache = bStatic ? mStatic : mInstance;
        var key = new MethodKey(rType, rMethodName);
        if (cache.TryGetValue(key, out MethodInfo[]? found)) return found;

        var list = new List<MethodInfo>();
        for (Type? t = rType; t != null; t = bStatic ? null : t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(bStatic ? DeclaredStatic : DeclaredInstance))
            {
                if (!string.Equals(m.Name, rMethodName, StringComparison.Ordinal)) continue;
                if (m.ContainsGenericParameters) continue;
                if (!HasSameSignature(list, m)) list.Add(m);
            }
        }
        found = list.ToArray();
        cache[key] = found;
        return found;
    }

    private static MethodInfo Select(MethodInfo[] rCandidates, object?[] rArgs, Type rType, string rMethodName, bool bStatic)
    {
        if (rCandidates.Length == 1 && Accepts(rCandidates[0], rArgs))
            return rCandidates[0];
        if (rCandidates.Length > 1)
        {
            MethodInfo? best = null;
            Type[] argTypes = ArgTypes(rArgs);
            // Exact run-time types first, then the binder's choice of the most specific match.
            foreach (MethodInfo m in rCandidates)
            {
                if (MatchesExactly(m, argTypes)) { best = m; break; }
            }
            if (best == null)
            {
                var matches = new List<MethodBase>();
                foreach (MethodInfo m in rCandidates)
                {
                    if (Accepts(m, rArgs)) matches.Add(m);
                }
                if (matches.Count == 1) best = (MethodInfo)matches[0];
                else if (matches.Count > 1)
                    best = (MethodInfo?)Type.DefaultBinder.SelectMethod(BindingFlags.Default, matches.ToArray(), argTypes, null) ?? (MethodInfo)matches[0];
            }
            if (best != null) return best;
        }
        throw new MissingMethodException(
            (bStatic ? "static method " : "method ") + rType.FullName + "." + rMethodName + " taking " + rArgs.Length + " argument(s) of the given types");
    }

    private static bool Accepts(MethodInfo rMethod, object?[] rArgs)
    {
        ParameterInfo[] ps = rMethod.GetParameters();
        if (ps.Length != rArgs.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            Type p = ps[i].ParameterType;
            if (p.IsByRef) p = p.GetElementType()!;
            object? a = rArgs[i];
            if (a == null)
            {
                if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) return false;
            }
            else if (!p.IsInstanceOfType(a))
            {
                return false;
            }
        }
        return true;
    }

    private static bool MatchesExactly(MethodInfo rMethod, Type[] rArgTypes)
    {
        ParameterInfo[] ps = rMethod.GetParameters();
        if (ps.Length != rArgTypes.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].ParameterType != rArgTypes[i]) return false;
        }
        return true;
    }

    private static Type[] ArgTypes(object?[] rArgs)
    {
        var types = new Type[rArgs.Length];
        for (int i = 0; i < rArgs.Length; i++) types[i] = rArgs[i]?.GetType() ?? typeof(object);
        return types;
    }

    private static bool HasSameSignature(List<MethodInfo> rList, MethodInfo rMethod)
    {
        ParameterInfo[] mine = rMethod.GetParameters();
        foreach (MethodInfo other in rList)
        {
            ParameterInfo[] theirs = other.GetParameters();
            if (theirs.Length != mine.Length) continue;
            bool same = true;
            for (int i = 0; i < mine.Length && same; i++)
                same = mine[i].ParameterType == theirs[i].ParameterType;
            if (same) return true;
        }
        return false;
    }

    private readonly struct MethodKey : IEquatable<MethodKey>
    {
        private readonly Type mType;
        private readonly string mName;

        public MethodKey(Type rType, string rName)
        {
            mType = rType;
            mName = rName;
        }

        public bool Equals(MethodKey other) => ReferenceEquals(mType, other.mType) && string.Equals(mName, other.mName, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is MethodKey other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(mType, mName);
    }
}
