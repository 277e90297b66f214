/*
 * Provides small script cases on arithmetic, strings and static initialisation, each reducing its
 * work to one return value that can be compared between runs. Most cases are independent and take
 * no arguments. The static cases also write to CorpusSink, because there the order in which
 * initialisers run matters as much as the value returned. Statics.Counter keeps its value between
 * calls, so the result of Access depends on how often it has run.
 */
using System;
using ScriptCorpus.Host;

namespace ScriptCorpus.Cases
{
    public static class Arithmetic
    {
        /// <summary>
        /// Plain double recursion with Fib(0) = 0 and Fib(1) = 1, so Fib(20) is 6765. A negative n
        /// is returned unchanged.
        /// </summary>
        public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

        public static int Fibonacci20() => Fib(20);

        public static long Longs()
        {
            long a = 1;
            // The value reaches about 1.25 times 3 to the power 40, which no longer fits a long,
            // so in an unchecked context the last round wraps to a negative number. That makes the
            // two shifts below differ: the signed one copies the sign bit, the unsigned one fills
            // with zeros.
            for (var i = 0; i < 40; i++) a = a * 3 + i;
            return a ^ (a >> 7) ^ (long)((ulong)a >> 3);
        }

        public static double Doubles()
        {
            double x = 1.5;
            for (var i = 1; i < 20; i++) x = x * 1.1 - 1.0 / i + Math.Sqrt(i);
            return Math.Round(x, 6);
        }

        public static float Floats()
        {
            float f = 0.1f;
            for (var i = 0; i < 10; i++) f += f * 0.5f;
            return f;
        }

        public static string Conversions()
        {
            var d = -3.75;
            int i = (int)d;
            // The casts cut to the low bits: 300 becomes 44, 200 becomes -56 and -1 becomes 65535.
            // Constants out of range need unchecked to compile at all.
            byte b = unchecked((byte)300);
            sbyte sb = unchecked((sbyte)200);
            ushort us = unchecked((ushort)-1);
            uint ui = unchecked((uint)-5);
            ulong ul = ui;
            char c = (char)('a' + 2);
            long l = int.MinValue;
            int big16 = 10000;
            // Casts to int and integer division both drop the fraction towards zero, so -3.75
            // gives -3, -7 / 2 gives -3 and -7 % 2 gives -1. The last value is 70000 - 65536 =
            // 4464.
            return $"{i} {b} {sb} {us} {ui} {ul} {c} {l} {(double)ui} {(float)ul} {(int)3.99f} {-7 / 2} {-7 % 2} {7u / 2u} {unchecked((short)(big16 * 7))}";
        }

        public static int Bits()
        {
            int x = 0x12345678;
            uint u = 0xF0000000;
            // Without brackets & binds tighter than ^, and ^ tighter than |, so ~x is masked first
            // and x % 1000 is merged last.
            return (x << 3) ^ (x >> 5) ^ (int)(u >> 4) ^ ~x & 0xFF | (x % 1000);
        }

        public static string CheckedOverflow()
        {
            var log = "";
            int big = int.MaxValue;
            // Each overflow throws before the assignment, so log gains only the tag from the
            // handler. The result is "add;conv;neg;sub.un;mul;-2147483648".
            try { log += checked(big + 1); } catch (OverflowException) { log += "add;"; }
            try { log += checked((byte)(big / 1000)); } catch (OverflowException) { log += "conv;"; }
            long l = long.MinValue;
            try { log += checked(-l); } catch (OverflowException) { log += "neg;"; }
            uint z = 0;
            try { log += checked(z - 1); } catch (OverflowException) { log += "sub.un;"; }
            try { log += checked(big * 2); } catch (OverflowException) { log += "mul;"; }
            return log + unchecked(big + 1);
        }

        public static string DivideByZero()
        {
            // The zero is held in a variable because the compiler rejects division by a constant
            // zero.
            int zero = 0;
            try { return (10 / zero).ToString(); } catch (DivideByZeroException e) { return e.GetType().Name; }
        }

        public static string Compare()
        {
            double nan = double.NaN;
            // Every ordering test with NaN is false, so !(nan < 1) is true although nan >= 1 is
            // false. The unsigned test is false too, but would be true if the bits were compared
            // as signed.
            return $"{nan < 1} {nan >= 1} {!(nan < 1)} {1u > 0x80000000u} {-1 < 1} {long.MaxValue > 0} {'a' < 'b'}";
        }

        public static string Switches()
        {
            var s = "";
            for (var i = -1; i < 8; i++)
            {
                switch (i)
                {
                    case 0: s += "zero "; break;
                    case 1: case 2: s += "small "; break;
                    case 5: s += "five "; break;
                    // Six jumps to the zero label, and -1, 3, 4 and 7 reach the default, giving
                    // "other zero small small other other five zero other ".
                    case 6: goto case 0;
                    default: s += "other "; break;
                }
            }
            var key = s.Length > 3 ? "beta" : "alpha";
            switch (key)
            {
                case "alpha": s += "A"; break;
                case "beta": s += "B"; break;
            }
            return s;
        }
    }

    public static class Strings
    {
        public static string Building()
        {
            var sb = new System.Text.StringBuilder();
            for (var i = 0; i < 10; i++) sb.Append(i).Append(',');
            // Shortening the builder by one removes the comma left after the last digit.
            sb.Length--;
            return sb.ToString().ToUpperInvariant() + "|" + string.Join("-", new[] { "a", "b", "c" });
        }

        public static string Methods()
        {
            var s = "  Hello, Script World  ";
            var t = s.Trim();
            return t.Substring(7, 6) + t.IndexOf("World", StringComparison.Ordinal) + t.Replace("o", "0") + t.Split(',')[1].Length
                + string.Concat("x", 1, 'c') + t[4] + t.Length + (t == "Hello, Script World") + string.IsNullOrEmpty(null);
        }

        public static string Interpolation()
        {
            var name = "door";
            var count = 3;
            var price = 2.5;
            return $"{count} {name}s cost {price * count:0.00} ({count,4}|{name,-6}|) {{}} {count:X2}";
        }

        public static string Chars()
        {
            var chars = "abc".ToCharArray();
            Array.Reverse(chars);
            var s = new string(chars);
            var total = 0;
            foreach (var c in s) total += c;
            return s + total + char.IsDigit('5') + char.ToUpperInvariant('q');
        }
    }

    public static class Statics
    {
        public static int Counter;
        public static readonly string Name;
        private static int initCount;

        /// <summary>
        /// An explicit static constructor ties initialisation to the first use of the type, so its
        /// line is written before "Access".
        /// </summary>
        static Statics()
        {
            initCount++;
            Name = "statics-" + initCount;
            CorpusSink.Write("Statics cctor");
        }

        public static string Access()
        {
            CorpusSink.Write("Access");
            Counter += 5;
            // Each call adds 6 in total, so the first returns "statics-1" followed by 6, 42 and
            // 42, and a second call would show 12.
            Counter++;
            return Name + Counter + LateInit.Value + LateInit.Value;
        }
    }

    public static class LateInit
    {
        public static int Value = Compute();

        /// <summary>
        /// The empty constructor matters: without it the runtime could initialise Value earlier,
        /// and "LateInit" might be written before "Access".
        /// </summary>
        static LateInit()
        {
        }

        private static int Compute()
        {
            CorpusSink.Write("LateInit");
            return 42;
        }
    }
}
