using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace PegFall.Desktop;

/// <summary>
/// Compiles an assembly's methods before their first call, on whatever thread asks. A generic method or a method
/// of a generic type is compiled in the form its reference-type instantiations share (every type argument
/// <c>object</c>, or the class it is held to), which is the code the game runs for them. The instantiations over
/// value types that the assembly's own code calls (a list of structs, a dictionary keyed by an enum, LINQ over
/// numbers) each have code of their own: they are found in the method bodies and compiled too.
/// </summary>
public static class AheadCompiler
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly OpCode[] OneByte = new OpCode[256];
    static readonly OpCode[] TwoByte = new OpCode[256];

    static AheadCompiler()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            var v = (ushort)op.Value;
            if (v < 0x100) OneByte[v] = op;
            else if ((v & 0xff00) == 0xfe00) TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>Compiles what it can of the assembly; returns how many methods were compiled.</summary>
    public static int Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        return Compile(types);
    }

    /// <summary>Compiles what it can of the types' own methods and the value-type instantiations they call.</summary>
    public static int Compile(IEnumerable<Type> types)
    {
        var compiled = 0;
        var called = new List<MethodBase>();
        var all = types as IReadOnlyList<Type> ?? types.ToList();
        foreach (var type in all)
        {
            var typeArgs = Type.EmptyTypes;
            if (type.IsGenericTypeDefinition && (typeArgs = SharedArguments(type.GetGenericArguments(), all)) == null) continue;
            if (type.IsGenericTypeDefinition && !Fits(() => type.MakeGenericType(typeArgs))) continue;
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.GetMethodBody() is not { } body) continue;
                var methodArgs = Type.EmptyTypes;
                if (method.IsGenericMethodDefinition)
                {
                    var m = (MethodInfo)method;
                    if ((methodArgs = SharedArguments(m.GetGenericArguments(), all)) == null || !Fits(() => m.MakeGenericMethod(methodArgs))) continue;
                }
                if (Prepare(method, typeArgs.Concat(methodArgs).ToArray())) compiled++;
                // the value-type instantiations called from plain code (a generic context would need its arguments)
                if (!type.IsGenericTypeDefinition && !method.IsGenericMethodDefinition) ValueTypeCalls(method, body, called);
            }
        }
        return compiled + CompileCalled(called);
    }

    /// <summary>Compiles the value-type instantiations found, and for each collection among their types all its methods.</summary>
    static int CompileCalled(List<MethodBase> called)
    {
        var compiled = 0;
        var seen = new HashSet<MethodBase>();
        var collections = new HashSet<Type>();
        foreach (var m in called)
        {
            if (seen.Add(m) && Prepare(m, Instantiation(m))) compiled++;
            if (m.DeclaringType is { IsGenericType: true } t && Collections.Contains(t.GetGenericTypeDefinition())) collections.Add(t);
        }
        // a collection's first use runs its inner methods too (growing, hashing, the key's comparer): all of them
        foreach (var t in collections)
        {
            foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
                if (!m.IsAbstract && !m.ContainsGenericParameters && seen.Add(m) && Prepare(m, Instantiation(m))) compiled++;
            if (t.GetGenericTypeDefinition() is var d && (d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(System.Collections.Concurrent.ConcurrentDictionary<,>)) && t.GetGenericArguments()[0] is { IsValueType: true } key)
                compiled += KeyComparer(key);
        }
        return compiled;
    }

    // the concurrent dictionary among them: an animator's first bool (a super peg at the restore) cost a millisecond
    static readonly HashSet<Type> Collections = [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(System.Collections.Concurrent.ConcurrentDictionary<,>)];

    /// <summary>Makes the default comparer of a value-type key (what a dictionary's first look-up makes) and compiles its methods.</summary>
    static int KeyComparer(Type key)
    {
        try
        {
            var defaultOf = typeof(EqualityComparer<>).MakeGenericType(key).GetProperty("Default")!;
            var comparer = defaultOf.GetValue(null)!.GetType();
            // the getter too, which a reflected read leaves to its first real call
            var getter = defaultOf.GetMethod is { } get && Prepare(get, Instantiation(get)) ? 1 : 0;
            return getter + comparer.GetMethods(All).Count(m => !m.IsAbstract && !m.ContainsGenericParameters && Prepare(m, Instantiation(m)));
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException)
        {
            return 0;
        }
    }

    static bool Prepare(MethodBase method, Type[] instantiation)
    {
        // a method at a time, not while the main thread does what the player waits on
        PegFall.Engine.UrgentWork.GiveWay();
        try
        {
            // an interface's implementation (a coroutine's MoveNext among them) is compiled for its callers only
            // through a delegate to it: preparing its handle alone leaves it to its first call
            if (!method.ContainsGenericParameters && OpenDelegate(method) is { } open) RuntimeHelpers.PrepareDelegate(open);
            else if (instantiation.Length == 0) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation.Select(a => a.TypeHandle).ToArray());
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidProgramException or NotSupportedException)
        {
            return false; // a method the runtime cannot compile ahead of its first call: it is compiled then
        }
    }

    /// <summary>A delegate taking the instance first, for a sealed virtual method of a class; null for any other.</summary>
    static Delegate? OpenDelegate(MethodBase method)
    {
        if (method is not MethodInfo { IsVirtual: true, IsFinal: true, IsStatic: false } m || m.DeclaringType is not { IsValueType: false } owner) return null;
        var parameters = m.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)
            || m.ReturnType.IsByRef || m.ReturnType.IsPointer || m.ReturnType.IsByRefLike || parameters.Length > 15)
            return null;
        var signature = parameters.Select(p => p.ParameterType).Prepend(owner).Append(m.ReturnType).ToArray();
        return Delegate.CreateDelegate(System.Linq.Expressions.Expression.GetDelegateType(signature), null, m, throwOnBindFailure: false);
    }

    // the type arguments of the method's type, then its own
    static Type[] Instantiation(MethodBase m)
    {
        var typeArgs = m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
        return m.IsGenericMethod ? typeArgs.Concat(m.GetGenericArguments()).ToArray() : typeArgs;
    }

    /// <summary>The methods the body calls (or makes delegates of, or constructs with) that are instantiated over a value type.</summary>
    static void ValueTypeCalls(MethodBase method, MethodBody body, List<MethodBase> into)
    {
        var il = body.GetILAsByteArray();
        if (il == null) return;
        var module = method.Module;
        foreach (var (type, at) in Operands(il))
        {
            if (type != OperandType.InlineMethod || at + 4 > il.Length) continue;
            try
            {
                if (module.ResolveMethod(BitConverter.ToInt32(il, at)) is { } target && OverValueType(target)) into.Add(target);
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException or FileNotFoundException)
            {
                // a reference that does not resolve here is skipped
            }
        }
    }

    /// <summary>Each instruction's operand kind and where the operand starts; it stops at a byte that is no instruction rather than misread the rest.</summary>
    static IEnumerable<(OperandType Type, int At)> Operands(byte[] il)
    {
        for (var i = 0; i < il.Length;)
        {
            OpCode op;
            if (il[i] == 0xfe && i + 1 < il.Length)
            {
                op = TwoByte[il[i + 1]];
                i += 2;
            }
            else op = OneByte[il[i++]];
            if (op.Size == 0) yield break;
            yield return (op.OperandType, i);
            i += OperandSize(op.OperandType, il, i);
        }
    }

    /// <summary>Whether any method or constructor the type declares loads one of the texts as a literal (an event's name, say).</summary>
    public static bool NamesAny(Type type, IReadOnlySet<string> texts)
    {
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method.IsAbstract || method.GetMethodBody()?.GetILAsByteArray() is not { } il) continue;
            foreach (var (kind, at) in Operands(il))
            {
                if (kind != OperandType.InlineString || at + 4 > il.Length) continue;
                try
                {
                    if (texts.Contains(method.Module.ResolveString(BitConverter.ToInt32(il, at)))) return true;
                }
                catch (ArgumentException)
                {
                    // not a string of this module
                }
            }
        }
        return false;
    }

    static bool OverValueType(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsAbstract) return false;
        var args = Instantiation(m);
        return args.Length > 0 && args.Any(a => a.IsValueType);
    }

    static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    // whether the chosen type arguments meet the constraints (the choice below does not see every kind)
    static bool Fits(Func<object> make)
    {
        try
        {
            make();
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Type arguments for the shared form: <c>object</c>, or the class a parameter is held to, or, when it must be
    /// made with <c>new()</c> and that class cannot, the first of <paramref name="candidates"/> that can (any class
    /// gives the same shared code); null when one must be a value type.
    /// </summary>
    static Type[]? SharedArguments(Type[] parameters, IReadOnlyList<Type> candidates)
    {
        var args = new Type[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (!p.IsGenericParameter)
            {
                args[i] = p;
                continue;
            }
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            if (constraints.Any(c => c.ContainsGenericParameters)) return null;
            // an interface it must implement leaves it to its first call, unless the class it is held to has it
            var baseClass = constraints.FirstOrDefault(c => c.IsClass);
            if (constraints.Any(c => c.IsInterface && (baseClass == null || !c.IsAssignableFrom(baseClass)))) return null;
            args[i] = baseClass ?? typeof(object);
            if ((p.GenericParameterAttributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0 && !Creatable(args[i]))
                args[i] = candidates.FirstOrDefault(c => c.IsClass && Creatable(c) && args[i].IsAssignableFrom(c)) ?? args[i];
        }
        return args;
    }

    static bool Creatable(Type t) => !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null;
}
