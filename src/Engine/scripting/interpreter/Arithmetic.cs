namespace Engine.Interpreter;

/// <summary>The conversions and comparisons of the instruction set, on stack slots.</summary>
internal static class Arithmetic
{
    public static void Convert(ref StackValue v, ValueCode to, StackKind from)
    {
        long x = from == StackKind.I4 ? v.I4 : v.I8;
        var d = v.R;
        var isR = from == StackKind.R;
        switch (to)
        {
            case ValueCode.SByte: v.I4 = isR ? (sbyte)d : (sbyte)x; break;
            case ValueCode.Byte: v.I4 = isR ? (byte)d : (byte)x; break;
            case ValueCode.Int16: v.I4 = isR ? (short)d : (short)x; break;
            case ValueCode.UInt16: case ValueCode.Char: v.I4 = isR ? (ushort)d : (ushort)x; break;
            case ValueCode.Int32: v.I4 = isR ? (int)d : (int)x; break;
            case ValueCode.UInt32: v.I4 = isR ? (int)(uint)d : (int)x; break;
            case ValueCode.Int64: case ValueCode.IntPtr: v.I8 = isR ? (long)d : x; break;
            case ValueCode.UInt64: case ValueCode.UIntPtr: v.I8 = isR ? (long)(ulong)d : from == StackKind.I4 ? (uint)v.I4 : x; break;
            case ValueCode.Single: v.R = isR ? (float)d : (float)x; break;
            case ValueCode.Double: v.R = isR ? d : x; break;
        }
    }

    public static void ConvertChecked(ref StackValue v, ValueCode to, StackKind from, bool unsignedSource)
    {
        checked
        {
            if (from == StackKind.R)
            {
                var d = v.R;
                if (double.IsNaN(d)) throw new OverflowException();
                switch (to)
                {
                    case ValueCode.SByte: v.I4 = (sbyte)d; break;
                    case ValueCode.Byte: v.I4 = (byte)d; break;
                    case ValueCode.Int16: v.I4 = (short)d; break;
                    case ValueCode.UInt16: case ValueCode.Char: v.I4 = (ushort)d; break;
                    case ValueCode.Int32: v.I4 = (int)d; break;
                    case ValueCode.UInt32: v.I4 = unchecked((int)(uint)d); break;
                    case ValueCode.Int64: case ValueCode.IntPtr: v.I8 = (long)d; break;
                    case ValueCode.UInt64: case ValueCode.UIntPtr: v.I8 = unchecked((long)(ulong)d); break;
                }
                return;
            }
            if (unsignedSource)
            {
                var u = from == StackKind.I4 ? unchecked((uint)v.I4) : unchecked((ulong)v.I8);
                switch (to)
                {
                    case ValueCode.SByte: v.I4 = (sbyte)u; break;
                    case ValueCode.Byte: v.I4 = (byte)u; break;
                    case ValueCode.Int16: v.I4 = (short)u; break;
                    case ValueCode.UInt16: case ValueCode.Char: v.I4 = (ushort)u; break;
                    case ValueCode.Int32: v.I4 = (int)u; break;
                    case ValueCode.UInt32: v.I4 = unchecked((int)(uint)u); break;
                    case ValueCode.Int64: case ValueCode.IntPtr: v.I8 = (long)u; break;
                    case ValueCode.UInt64: case ValueCode.UIntPtr: v.I8 = unchecked((long)u); break;
                }
                return;
            }
            long x = from == StackKind.I4 ? v.I4 : v.I8;
            switch (to)
            {
                case ValueCode.SByte: v.I4 = (sbyte)x; break;
                case ValueCode.Byte: v.I4 = (byte)x; break;
                case ValueCode.Int16: v.I4 = (short)x; break;
                case ValueCode.UInt16: case ValueCode.Char: v.I4 = (ushort)x; break;
                case ValueCode.Int32: v.I4 = (int)x; break;
                case ValueCode.UInt32: v.I4 = unchecked((int)(uint)x); break;
                case ValueCode.Int64: case ValueCode.IntPtr: v.I8 = x; break;
                case ValueCode.UInt64: case ValueCode.UIntPtr: v.I8 = unchecked((long)(ulong)x); break;
            }
        }
    }

    /// <summary>Conditions: 0 eq, 1 ne.un, 2 ge, 3 gt, 4 le, 5 lt, 6 ge.un, 7 gt.un, 8 le.un, 9 lt.un.</summary>
    public static bool Test(in StackValue a, in StackValue b, StackKind kind, int cond)
    {
        switch (kind)
        {
            case StackKind.I4:
            {
                int x = a.I4, y = b.I4;
                uint ux = (uint)x, uy = (uint)y;
                return cond switch
                {
                    0 => x == y, 1 => x != y, 2 => x >= y, 3 => x > y, 4 => x <= y, 5 => x < y,
                    6 => ux >= uy, 7 => ux > uy, 8 => ux <= uy, _ => ux < uy,
                };
            }
            case StackKind.I8:
            {
                long x = a.I8, y = b.I8;
                ulong ux = (ulong)x, uy = (ulong)y;
                return cond switch
                {
                    0 => x == y, 1 => x != y, 2 => x >= y, 3 => x > y, 4 => x <= y, 5 => x < y,
                    6 => ux >= uy, 7 => ux > uy, 8 => ux <= uy, _ => ux < uy,
                };
            }
            case StackKind.R:
            {
                double x = a.R, y = b.R;
                return cond switch
                {
                    0 => x == y, 1 => !(x == y), 2 => x >= y, 3 => x > y, 4 => x <= y, 5 => x < y,
                    6 => !(x < y), 7 => !(x <= y), 8 => !(x > y), _ => !(x >= y),
                };
            }
            default:
            {
                var same = ReferenceEquals(a.O, b.O) && (a.O is not StackValue[] || a.I8 == b.I8);
                return cond switch { 0 => same, _ => !same };
            }
        }
    }
}
