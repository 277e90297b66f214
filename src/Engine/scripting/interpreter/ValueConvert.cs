/*
 * Translates between the untyped slots of the interpreter and ordinary .NET objects. A slot does
 * not record what it holds, so the caller passes the type: its Kind picks the slot field, and its
 * Code and HostType pick the exact boxed type. ToHost and FromHost are the two directions, with
 * Box32 and Box64 doing the integer boxing for ToHost. CopyStruct, Normalize and Narrow keep value
 * semantics inside the interpreter, copying structs and cutting numbers to their declared width.
 */
using System.Runtime.CompilerServices;

namespace Engine.Interpreter;

/// <summary>Moves values between stack slots and host objects, boxing and unboxing by the value's type.</summary>
internal static class ValueConvert
{
    /// <summary>The host form of a slot value of the given type (numbers boxed, adaptor objects left as the script instance).</summary>
    public static object? ToHost(in StackValue v, DomainType type)
    {
        switch (type.Kind)
        {
            case StackKind.I4:
                return Box32(v.I4, type.Code, type.HostType);
            case StackKind.I8:
                return Box64(v.I8, type.Code, type.HostType);
            case StackKind.R:
                // The cast to object keeps the box a float; without it both branches would widen
                // to double, and a later unboxing as float would fail.
                return type.Code == ValueCode.Single ? (object)(float)v.R : v.R;
            default:
                return v.O;
        }
    }

    /// <summary>
    /// Boxes to the exact primitive, since unboxing demands an exact type match. The bits are
    /// reinterpreted, not range-checked: -1 with UInt32 becomes 4294967295. Int32 and codes not
    /// listed box as int.
    /// </summary>
    public static object Box32(int i, ValueCode code, Type hostType)
    {
        // Enums are tested first because the code alone would give a plain number and lose the
        // enum type.
        if (hostType.IsEnum) return Enum.ToObject(hostType, i);
        return code switch
        {
            ValueCode.Boolean => (object)(i != 0),
            ValueCode.Char => (object)(char)i,
            ValueCode.SByte => (object)(sbyte)i,
            ValueCode.Byte => (object)(byte)i,
            ValueCode.Int16 => (object)(short)i,
            ValueCode.UInt16 => (object)(ushort)i,
            ValueCode.UInt32 => (object)(uint)i,
            _ => (object)i,
        };
    }

    public static object Box64(long i, ValueCode code, Type hostType)
    {
        if (hostType.IsEnum) return Enum.ToObject(hostType, i);
        return code switch
        {
            ValueCode.UInt64 => (object)(ulong)i,
            ValueCode.IntPtr => (object)(IntPtr)i,
            ValueCode.UIntPtr => (object)(UIntPtr)(ulong)i,
            _ => i,
        };
    }

    /// <summary>The slot form of a host value of the given type. Adaptor objects become their script instance.</summary>
    public static StackValue FromHost(object? o, DomainType type)
    {
        // Starting from default leaves the reference null and clears the upper half of the numeric
        // field, which an I4 write does not touch.
        var v = default(StackValue);
        switch (type.Kind)
        {
            case StackKind.I4:
                // A boxed enum does not match the integer patterns, so it needs its own arm. A
                // uint keeps its bits, 4294967295 becoming -1, which Box32 reverses. Null throws,
                // as a number has no null form.
                v.I4 = o switch
                {
                    int i => i,
                    bool b => b ? 1 : 0,
                    char c => c,
                    byte b8 => b8,
                    sbyte s8 => s8,
                    short s16 => s16,
                    ushort u16 => u16,
                    uint u32 => (int)u32,
                    null => throw new NullReferenceException($"a null value where {type.FullName} is expected"),
                    Enum e => (int)Convert.ToInt64(e),
                    _ => throw new InvalidCastException($"a {o.GetType().FullName} where {type.FullName} is expected"),
                };
                return v;
            case StackKind.I8:
                // A ulong-based enum goes through ToUInt64, because ToInt64 throws on values above
                // long.MaxValue; the cast then keeps the bits. An int is accepted too and is
                // sign-extended.
                v.I8 = o switch
                {
                    long l => l,
                    ulong ul => (long)ul,
                    IntPtr p => p,
                    UIntPtr up => (long)(ulong)up,
                    int i => i,
                    null => throw new NullReferenceException($"a null value where {type.FullName} is expected"),
                    Enum e => Enum.GetUnderlyingType(e.GetType()) == typeof(ulong) ? (long)Convert.ToUInt64(e) : Convert.ToInt64(e),
                    _ => throw new InvalidCastException($"a {o.GetType().FullName} where {type.FullName} is expected"),
                };
                return v;
            case StackKind.R:
                v.R = o switch
                {
                    double d => d,
                    float f => f,
                    null => throw new NullReferenceException($"a null value where {type.FullName} is expected"),
                    _ => throw new InvalidCastException($"a {o.GetType().FullName} where {type.FullName} is expected"),
                };
                return v;
            default:
                v.O = o is IAdaptorObject a ? a.Instance : o;
                return v;
        }
    }

    /// <summary>A copy of a value-type instance held by reference (script or boxed host struct); other values unchanged.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? CopyStruct(object? o) => o switch
    {
        ScriptObject so => so.Type.IsValueType ? so.Clone() : so,
        null => null,
        _ => RuntimeHelpers.GetObjectValue(o),
    };

    /// <summary>Narrows a 32-bit value stored into a small integer slot, as the CLI truncates on store.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Normalize(ref StackValue v, byte code)
    {
        // Single rounds in the R field, while the other codes work on I4. The two fields overlap
        // in memory, so narrowing a float through I4 would corrupt its bits.
        if ((ValueCode)code == ValueCode.Single) v.R = (float)v.R;
        else v.I4 = Narrow(v.I4, code);
    }

    /// <summary>
    /// Keeps the low bits and widens them again by the sign of the target type: 300 as Byte gives
    /// 44, 200 as SByte gives -56, and -1 as UInt16 or Char gives 65535. Other codes pass through
    /// unchanged.
    /// </summary>
    public static int Narrow(int v, byte code) => (ValueCode)code switch
    {
        ValueCode.SByte => (sbyte)v,
        ValueCode.Byte => (byte)v,
        ValueCode.Int16 => (short)v,
        ValueCode.UInt16 or ValueCode.Char => (ushort)v,
        ValueCode.Boolean => v,
        _ => v,
    };
}
