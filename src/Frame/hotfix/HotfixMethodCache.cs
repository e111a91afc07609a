/*
 * Turns a type, a method name and an argument array into a reflective call. Invoke asks Candidates
 * for the overloads of that name, lets Select choose one by the arguments, and runs it through the
 * invoker stored with it. Candidates fills one of two maps on the first request for a type and
 * name, one for instance and one for static methods, and later calls read from there. The maps are
 * plain dictionaries without locking, and their entries stay until Clear.
 */
using System.Reflection;

namespace Frame;

/// <summary>
/// Methods of module types by name, looked up once per type and name. The candidates of a name are every
/// public and non-public method declared on the type or a base type (an override hides the declaration
/// it overrides); the call picks among them by the run-time types of its arguments. A cached call costs a
/// map lookup, an argument check and an invoker call, with no allocation for up to four arguments.
/// </summary>
internal sealed class HotfixMethodCache
{
    /// <summary>
    /// DeclaredOnly because Candidates climbs the base types itself; that climb also reaches
    /// private methods of base types, which reflection does not list on a derived type.
    /// </summary>
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags DeclaredStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keys and candidates hold Type and MethodInfo references, so an entry keeps a collectible
    /// module's load context alive until it is cleared.
    /// </summary>
    private readonly Dictionary<MethodKey, Candidate[]> mInstance = new();
    private readonly Dictionary<MethodKey, Candidate[]> mStatic = new();

    /// <summary>Forgets every method (a reloaded module's types are new types).</summary>
    public void Clear()
    {
        mInstance.Clear();
        mStatic.Clear();
    }

    public object? Invoke(Type rType, object? rTarget, string rMethodName, object?[]? rArgs, bool bStatic)
    {
        // A null array means a call without arguments, so it selects a parameterless method.
        object?[] args = rArgs ?? Array.Empty<object?>();
        Candidate method = Select(Candidates(rType, rMethodName, bStatic), args, rType, rMethodName, bStatic);
        // The invoker raises the method's own exception, never a wrapper.
        switch (args.Length)
        {
            case 0: return method.Invoker.Invoke(rTarget);
            case 1: return method.Invoker.Invoke(rTarget, args[0]);
            case 2: return method.Invoker.Invoke(rTarget, args[0], args[1]);
            case 3: return method.Invoker.Invoke(rTarget, args[0], args[1], args[2]);
            case 4: return method.Invoker.Invoke(rTarget, args[0], args[1], args[2], args[3]);
            default: return method.Invoker.Invoke(rTarget, args.AsSpan());
        }
    }

    private Candidate[] Candidates(Type rType, string rMethodName, bool bStatic)
    {
        Dictionary<MethodKey, Candidate[]> cache = bStatic ? mStatic : mInstance;
        var key = new MethodKey(rType, rMethodName);
        // An empty result is cached too, so a name that does not exist is scanned once and then
        // fails in Select without further reflection.
        if (cache.TryGetValue(key, out Candidate[]? found)) return found;

        var list = new List<Candidate>();
        // Goes from the most derived type upwards, which puts derived methods first in the list. A
        // static lookup stops after rType, so static methods of base types are not found.
        for (Type? t = rType; t != null; t = bStatic ? null : t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(bStatic ? DeclaredStatic : DeclaredInstance))
            {
                if (!string.Equals(m.Name, rMethodName, StringComparison.Ordinal)) continue;
                // A method with open type parameters cannot be invoked without type arguments,
                // which callers have no way to give.
                if (m.ContainsGenericParameters) continue;
                var candidate = new Candidate(m);
                // The derived version is already listed when the base one turns up. If B overrides
                // A's M(int), B's is kept and A's dropped, while A's M(string) still joins as an
                // overload.
                if (!HasSameSignature(list, candidate)) list.Add(candidate);
            }
        }
        found = list.ToArray();
        cache[key] = found;
        return found;
    }

    private static Candidate Select(Candidate[] rCandidates, object?[] rArgs, Type rType, string rMethodName, bool bStatic)
    {
        // A lone candidate that rejects the arguments falls through to the exception at the end.
        if (rCandidates.Length == 1 && rCandidates[0].Accepts(rArgs))
            return rCandidates[0];
        if (rCandidates.Length > 1)
        {
            // Exact run-time types first, then the binder's choice of the most specific match.
            foreach (Candidate c in rCandidates)
            {
                // With M(object) and M(string), the argument "a" picks M(string) here, and null
                // picks M(object) because null counts as object.
                if (c.MatchesExactly(rArgs)) return c;
            }
            var matches = new List<Candidate>();
            foreach (Candidate c in rCandidates)
            {
                if (c.Accepts(rArgs)) matches.Add(c);
            }
            if (matches.Count == 1) return matches[0];
            if (matches.Count > 1)
            {
                // Same order as matches, so the index of the binder's choice also finds the
                // candidate.
                var bases = new MethodBase[matches.Count];
                for (int i = 0; i < bases.Length; i++) bases[i] = matches[i].Method;
                var argTypes = new Type[rArgs.Length];
                for (int i = 0; i < rArgs.Length; i++) argTypes[i] = rArgs[i]?.GetType() ?? typeof(object);
                MethodBase? best = Type.DefaultBinder.SelectMethod(BindingFlags.Default, bases, argTypes, null);
                // The binder can return null: for M(string) and M(Version) with a null argument it
                // is told object, which neither parameter takes. The first match, the most derived
                // one, is then used.
                int at = best == null ? 0 : Array.IndexOf(bases, best);
                return matches[at < 0 ? 0 : at];
            }
        }
        // Reached both when the name is unknown and when no overload takes the arguments.
        throw new MissingMethodException(
            (bStatic ? "static method " : "method ") + rType.FullName + "." + rMethodName + " taking " + rArgs.Length + " argument(s) of the given types");
    }

    /// <summary>
    /// Compares parameter types in order and ignores the return type.
    /// </summary>
    private static bool HasSameSignature(List<Candidate> rList, Candidate rCandidate)
    {
        foreach (Candidate other in rList)
        {
            if (other.Parameters.Length != rCandidate.Parameters.Length) continue;
            bool same = true;
            for (int i = 0; i < rCandidate.Parameters.Length && same; i++)
                same = rCandidate.Parameters[i] == other.Parameters[i];
            if (same) return true;
        }
        return false;
    }

    private sealed class Candidate
    {
        public readonly MethodInfo Method;
        public readonly Type[] Parameters;
        public readonly MethodInvoker Invoker;

        public Candidate(MethodInfo rMethod)
        {
            Method = rMethod;
            ParameterInfo[] ps = rMethod.GetParameters();
            Parameters = new Type[ps.Length];
            for (int i = 0; i < ps.Length; i++) Parameters[i] = ps[i].ParameterType;
            // Built once per candidate during the scan, so cached calls reuse it.
            Invoker = MethodInvoker.Create(rMethod);
        }

        /// <summary>
        /// Checks count and type without numeric widening: a boxed int is refused for a long
        /// parameter.
        /// </summary>
        public bool Accepts(object?[] rArgs)
        {
            if (Parameters.Length != rArgs.Length) return false;
            for (int i = 0; i < Parameters.Length; i++)
            {
                Type p = Parameters[i];
                // A ref or out parameter has the type T&, which no argument object has, so the
                // argument is compared with T.
                if (p.IsByRef) p = p.GetElementType()!;
                object? a = rArgs[i];
                if (a == null)
                {
                    // Null fits reference types and int?, but not int.
                    if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) return false;
                }
                else if (a.GetType() != p && !p.IsInstanceOfType(a))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Stricter than Accepts: base types, interfaces and by-ref parameters do not match here
        /// and are left to the second pass.
        /// </summary>
        public bool MatchesExactly(object?[] rArgs)
        {
            if (Parameters.Length != rArgs.Length) return false;
            for (int i = 0; i < Parameters.Length; i++)
            {
                if (Parameters[i] != (rArgs[i]?.GetType() ?? typeof(object))) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Typed equality lets the dictionary compare keys without boxing them; names are
    /// case-sensitive, as in the scan.
    /// </summary>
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
