/*
 * Turns reflected methods, fields and constructors into delegates by emitting IL at run time.
 * Build makes the general invoker: it tests the target, the argument count and each argument, then
 * calls the method, boxes the result and writes by-reference values back to the caller's array. A
 * failed test jumps to one shared label, which passes the original target and array to the
 * ScriptMethod fallback. The reader builders emit only casts and the access itself, so their
 * callers must have checked the types already. SharedBoxes holds preallocated boxes that the
 * generated code loads or fetches instead of allocating for booleans and small int or uint
 * results.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Meadowkin.Scripting;

/// <summary>
/// Generates the invoker of a method handle: checks the target and each argument with a type test,
/// unboxes them, calls the method and boxes the result. Anything that does not fit leaves through
/// <see cref="ScriptMethod.InvokeWithConversions"/>, so the fast path carries no conversion code.
/// </summary>
internal static class InvokerBuilder
{
    static readonly MethodInfo GetTypeMethod = typeof(object).GetMethod(nameof(GetType))!;
    static readonly MethodInfo TypeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
    static readonly MethodInfo TypeEquality = typeof(Type).GetMethod("op_Equality", [typeof(Type), typeof(Type)])!;

    /// <summary>
    /// The binding flags find a non-public instance method only, so the lookup depends on the
    /// fallback's visibility as well as on its name.
    /// </summary>
    static readonly MethodInfo Fallback =
        typeof(ScriptMethod).GetMethod(nameof(ScriptMethod.InvokeWithConversions), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The generated code sees self as argument 0, the target as argument 1 and the argument array
    /// as argument 2. An unsupported signature still yields a delegate, so the error appears when
    /// the method is called, not when the invoker is built.
    /// </summary>
    public static Func<object?, object?[]?, object?> Build(ScriptMethod self, MethodInfo method, ParameterInfo[] parameters)
    {
        var unsupported = Unsupported(method, parameters);
        if (unsupported != null)
            return (_, _) => throw new ScriptInvocationException($"{self.Describe()} cannot be called by name: {unsupported}.");

        var dm = new DynamicMethod("invoke_" + method.Name, typeof(object),
            [typeof(ScriptMethod), typeof(object), typeof(object[])], typeof(InvokerBuilder).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        // Each jump to this label must leave the evaluation stack empty, because the code after it
        // starts by loading its own arguments. The long branch forms are needed since the distance
        // to the label grows with the number of parameters.
        var fail = il.DefineLabel();
        var declaring = method.DeclaringType!;
        LocalBuilder? target = null;

        if (!method.IsStatic)
        {
            if (declaring.IsValueType)
            {
                // Only the type is tested here. Unboxing waits until the call, which needs a
                // pointer into the box as its receiver.
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Isinst, declaring);
                il.Emit(OpCodes.Brfalse, fail);
            }
            else
            {
                // An exact type match is one comparison of type handles; anything else takes the type test.
                target = il.DeclareLocal(declaring);
                var exact = il.DefineLabel();
                var tested = il.DefineLabel();
                // Null has to be ruled out first: GetType on a null target would throw instead of
                // reaching the fallback.
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Brfalse, fail);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Call, GetTypeMethod);
                il.Emit(OpCodes.Ldtoken, declaring);
                il.Emit(OpCodes.Call, TypeFromHandle);
                il.Emit(OpCodes.Call, TypeEquality);
                il.Emit(OpCodes.Brtrue, exact);
                // Reached by instances of derived types, and by every target when the declaring
                // type is an interface, since GetType never returns an interface.
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Isinst, declaring);
                il.Emit(OpCodes.Stloc, target);
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Brfalse, fail);
                il.Emit(OpCodes.Br, tested);
                il.MarkLabel(exact);
                // No cast is emitted, because the equality test has already proved the reference's
                // type.
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Stloc, target);
                il.MarkLabel(tested);
            }
        }
        // The type test proved the target is not null, so non-virtual methods need no null check.
        bool direct = method.IsStatic || declaring.IsValueType || !method.IsVirtual;

        // This must come before the elements are loaded, or a null or short array would throw
        // inside the generated code instead of falling back.
        EmitArityCheck(il, parameters.Length, fail);

        // All arguments are unpacked into typed locals before the call is emitted. A mismatch in
        // the last one therefore still falls back before the method has run, and the method is not
        // run twice.
        var values = new LocalBuilder[parameters.Length];
        var slot = il.DeclareLocal(typeof(object));
        for (int i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type.IsByRef) type = type.GetElementType()!;
            values[i] = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(OpCodes.Stloc, slot);
            if (parameters[i].ParameterType.IsByRef)
            {
                // Null for a by-reference parameter starts it at its default (out parameters).
                var skip = il.DefineLabel();
                // Skipping the unboxing leaves the local at its zero value, which relies on
                // dynamic methods initializing their locals by default.
                il.Emit(OpCodes.Ldloc, slot);
                il.Emit(OpCodes.Brfalse, skip);
                EmitUnbox(il, type, slot, values[i], fail);
                il.MarkLabel(skip);
            }
            else EmitUnbox(il, type, slot, values[i], fail);
        }

        // The receiver goes on the stack before the arguments. For a value type it is a pointer
        // into the caller's box, so changes the method makes to its own fields stay visible in
        // that box.
        if (!method.IsStatic)
        {
            if (declaring.IsValueType)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Unbox, declaring);
            }
            else il.Emit(OpCodes.Ldloc, target!);
        }
        // By-reference parameters get the address of their local, so what the method writes lands
        // there and can be copied back below.
        for (int i = 0; i < parameters.Length; i++)
            il.Emit(parameters[i].ParameterType.IsByRef ? OpCodes.Ldloca : OpCodes.Ldloc, values[i]);
        il.Emit(direct ? OpCodes.Call : OpCodes.Callvirt, method);
        EmitBoxResult(il, method.ReturnType);

        // By-reference values go back into the caller's array, each value type in a new box. With
        // parameters (string, out int), an array of "a" and null holds "a" and 5 after the method
        // sets 5. If the method throws, this code is not reached and the array keeps its old
        // entries.
        bool anyByRef = false;
        foreach (var p in parameters) anyByRef |= p.ParameterType.IsByRef;
        if (anyByRef)
        {
            var result = il.DeclareLocal(typeof(object));
            il.Emit(OpCodes.Stloc, result);
            for (int i = 0; i < parameters.Length; i++)
            {
                if (!parameters[i].ParameterType.IsByRef) continue;
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldloc, values[i]);
                if (values[i].LocalType.IsValueType) il.Emit(OpCodes.Box, values[i].LocalType);
                il.Emit(OpCodes.Stelem_Ref);
            }
            il.Emit(OpCodes.Ldloc, result);
        }
        il.Emit(OpCodes.Ret);

        // The array is still as the caller passed it, since write-back happens only after a
        // successful call.
        il.MarkLabel(fail);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, Fallback);
        il.Emit(OpCodes.Ret);

        // Binding self to the first parameter turns the three-parameter dynamic method into a
        // two-parameter delegate.
        return (Func<object?, object?[]?, object?>)dm.CreateDelegate(typeof(Func<object?, object?[]?, object?>), self);
    }

    /// <summary>A call of an instance method without parameters that returns its result unboxed; the target is checked by the caller.</summary>
    public static Func<object, T> BuildResultReader<T>(MethodInfo method)
    {
        // The result goes from the call to the return without conversion, so T must match the
        // method's return type.
        var declaring = method.DeclaringType!;
        var dm = new DynamicMethod("read_" + method.Name, typeof(T), [typeof(object)], typeof(InvokerBuilder).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, declaring);
        il.Emit(method.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, method);
        il.Emit(OpCodes.Ret);
        return (Func<object, T>)dm.CreateDelegate(typeof(Func<object, T>));
    }

    /// <summary>
    /// An unboxed read of an instance method's result that takes one argument, handed in as an object; the
    /// target and the argument are checked by the caller.
    /// </summary>
    public static Func<object, object?, T> BuildResultReaderOfOne<T>(MethodInfo method, Type parameter)
    {
        var declaring = method.DeclaringType!;
        var dm = new DynamicMethod("read_" + method.Name, typeof(T), [typeof(object), typeof(object)], typeof(InvokerBuilder).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, declaring);
        il.Emit(OpCodes.Ldarg_1);
        // Unboxing needs the exact value type: a boxed int does not unbox as long, and null throws
        // for a non-nullable type. The cast used for reference types lets null through.
        il.Emit(parameter.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, parameter);
        il.Emit(method.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, method);
        il.Emit(OpCodes.Ret);
        return (Func<object, object?, T>)dm.CreateDelegate(typeof(Func<object, object?, T>));
    }

    /// <summary>A read of an instance field of a reference type, unboxed; the target is checked by the caller.</summary>
    public static Func<object, T> BuildFieldReader<T>(FieldInfo field)
    {
        var dm = new DynamicMethod("field_" + field.Name, typeof(T), [typeof(object)], typeof(InvokerBuilder).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, field.DeclaringType!);
        // As with the method readers, no conversion follows, so T must match the field's type.
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return (Func<object, T>)dm.CreateDelegate(typeof(Func<object, T>));
    }

    /// <summary>Builds a parameterless constructor call; null when the type has none.</summary>
    public static Func<object>? BuildConstructor(Type type)
    {
        // Value types skip the constructor lookup and get a box of their zeroed value instead, so
        // null is returned only for reference types.
        var ctor = type.IsValueType ? null : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (!type.IsValueType && ctor is null) return null;
        // The object parameter is never read; it is bound to null when the delegate is created,
        // which leaves the shape of Func<object>.
        var dm = new DynamicMethod("new_" + type.Name, typeof(object), [typeof(object)], typeof(InvokerBuilder).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        if (ctor != null) il.Emit(OpCodes.Newobj, ctor);
        else
        {
            var value = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldloca, value);
            il.Emit(OpCodes.Initobj, type);
            il.Emit(OpCodes.Ldloc, value);
            il.Emit(OpCodes.Box, type);
        }
        il.Emit(OpCodes.Ret);
        return (Func<object>)dm.CreateDelegate(typeof(Func<object>), null);
    }

    /// <summary>
    /// Returns the reason a signature cannot be invoked through objects, or null when it can.
    /// References are stripped first, so a ref int parameter passes, while a Span&lt;byte&gt; is
    /// refused because it cannot live in a box.
    /// </summary>
    static string? Unsupported(MethodInfo method, ParameterInfo[] parameters)
    {
        if (method.ContainsGenericParameters) return "it is an open generic method";
        foreach (var p in parameters)
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (type.IsPointer || type.IsByRefLike) return $"parameter {p.Name} is of type {type.FullName}, which cannot be boxed";
        }
        var result = method.ReturnType.IsByRef ? method.ReturnType.GetElementType()! : method.ReturnType;
        if (result.IsPointer || result.IsByRefLike) return $"its result of type {result.FullName} cannot be boxed";
        return null;
    }

    static void EmitArityCheck(ILGenerator il, int count, Label fail)
    {
        if (count == 0)
        {
            // No arguments: null and the shared empty array both pass.
            var ok = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Brfalse, ok);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldlen);
            il.Emit(OpCodes.Brtrue, fail);
            il.MarkLabel(ok);
            return;
        }
        // Null is tested before the length is read, since reading it from a null array throws.
        // With a count of 2, null and arrays of 1 or 3 elements all go to the fallback.
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Brfalse, fail);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldlen);
        il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Ldc_I4, count);
        il.Emit(OpCodes.Bne_Un, fail);
    }

    /// <summary>
    /// Moves the object in slot into the typed local, or jumps to fail, with nothing left on the
    /// stack either way. There is no widening: a boxed int for a long parameter takes the fallback.
    /// </summary>
    static void EmitUnbox(ILGenerator il, Type type, LocalBuilder slot, LocalBuilder value, Label fail)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (!type.IsValueType)
        {
            // Null passes for reference types; anything else must be an instance.
            var done = il.DefineLabel();
            // A null test result is ambiguous, so the slot is checked as well. For a string
            // parameter, null gives null and passes; a boxed 5 also gives null, but its slot is
            // not null, so it fails.
            il.Emit(OpCodes.Ldloc, slot);
            il.Emit(OpCodes.Isinst, type);
            il.Emit(OpCodes.Stloc, value);
            il.Emit(OpCodes.Ldloc, slot);
            il.Emit(OpCodes.Brfalse, done);
            il.Emit(OpCodes.Ldloc, value);
            il.Emit(OpCodes.Brfalse, fail);
            il.MarkLabel(done);
        }
        else if (underlying != null)
        {
            var convert = il.DefineLabel();
            // A nullable is boxed as its underlying type or as null, so an int? argument is tested
            // against int. Null skips that test, and unboxing it as int? gives an empty value.
            il.Emit(OpCodes.Ldloc, slot);
            il.Emit(OpCodes.Brfalse, convert);
            il.Emit(OpCodes.Ldloc, slot);
            il.Emit(OpCodes.Isinst, underlying);
            il.Emit(OpCodes.Brfalse, fail);
            il.MarkLabel(convert);
            il.Emit(OpCodes.Ldloc, slot);
            il.Emit(OpCodes.Unbox_Any, type);
            il.Emit(OpCodes.Stloc, value);
        }
        else
        {
            // Null fails this test too, so null for a plain value type is left to the fallback.
            il.Emit(OpCodes.Ldloc, slot);
            il.Emit(OpCodes.Isinst, type);
            il.Emit(OpCodes.Brfalse, fail);
            il.Emit(OpCodes.Ldloc, slot);
            il.Emit(OpCodes.Unbox_Any, type);
            il.Emit(OpCodes.Stloc, value);
        }
    }

    /// <summary>
    /// Expects the raw result on the stack, or nothing for void, and leaves exactly one object
    /// reference.
    /// </summary>
    static void EmitBoxResult(ILGenerator il, Type returnType)
    {
        if (returnType == typeof(void))
        {
            il.Emit(OpCodes.Ldnull);
            return;
        }
        var type = returnType;
        if (type.IsByRef)
        {
            // A method returning by reference leaves a pointer, so the value it points to is
            // copied out before boxing.
            type = type.GetElementType()!;
            il.Emit(OpCodes.Ldobj, type);
        }
        if (type == typeof(bool))
        {
            // Booleans are answered often (IsInOpenArea and the like): two shared boxes instead of a new one.
            var isTrue = il.DefineLabel();
            var done = il.DefineLabel();
            il.Emit(OpCodes.Brtrue, isTrue);
            il.Emit(OpCodes.Ldsfld, BoxedFalse);
            il.Emit(OpCodes.Br, done);
            il.MarkLabel(isTrue);
            il.Emit(OpCodes.Ldsfld, BoxedTrue);
            il.MarkLabel(done);
            return;
        }
        // The two types have separate helpers because the box must keep the method's own type.
        if (type == typeof(int) || type == typeof(uint))
        {
            // Small numbers (ids, kinds, counts) come back in shared boxes too.
            il.Emit(OpCodes.Call, type == typeof(int) ? BoxInt : BoxUInt);
            return;
        }
        // Reference results are already objects and need no step. Boxing an empty nullable gives
        // null.
        if (type.IsValueType) il.Emit(OpCodes.Box, type);
    }

    /// <summary>
    /// These lookups use the default flags, so the members of SharedBoxes have to stay public and
    /// the two methods without overloads.
    /// </summary>
    static readonly MethodInfo BoxInt = typeof(SharedBoxes).GetMethod(nameof(SharedBoxes.Int))!;
    static readonly MethodInfo BoxUInt = typeof(SharedBoxes).GetMethod(nameof(SharedBoxes.UInt))!;
    static readonly FieldInfo BoxedTrue = typeof(SharedBoxes).GetField(nameof(SharedBoxes.True))!;
    static readonly FieldInfo BoxedFalse = typeof(SharedBoxes).GetField(nameof(SharedBoxes.False))!;
}

/// <summary>The boxes that boolean results and small whole-number results share.</summary>
internal static class SharedBoxes
{
    /// <summary>Results of type int or uint from 0 up to this (not included) come back in a shared box.</summary>
    public const int SmallNumbers = 1024;

    /// <summary>
    /// The same box goes to many callers, so nothing may change a value inside it.
    /// </summary>
    public static readonly object True = true;
    public static readonly object False = false;
    static readonly object[] s_ints = Make(static i => i);
    static readonly object[] s_uints = Make(static i => (uint)i);

    /// <summary>
    /// The cast to uint covers both bounds in one comparison: -1 becomes 4294967295 and gets a new
    /// box, as 1024 does, while 1023 is shared.
    /// </summary>
    public static object Int(int value) => (uint)value < SmallNumbers ? s_ints[value] : value;

    public static object UInt(uint value) => value < SmallNumbers ? s_uints[value] : value;

    /// <summary>
    /// The box function decides the type inside each box; the index equals the boxed number, which
    /// the lookups above rely on.
    /// </summary>
    static object[] Make(Func<int, object> box)
    {
        var boxes = new object[SmallNumbers];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = box(i);
        return boxes;
    }
}
