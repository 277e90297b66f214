/*
 * Supplies workloads for timing calls, array access, virtual dispatch, field access, string
 * building, vector arithmetic and calls into host code. Each takes a size n and returns a value
 * computed by its loop or recursion, which also lets two runs be checked against each other. The
 * small classes above Workloads exist to give it virtual targets and fields to update.
 */
using System.Numerics;
using System.Text;
using ScriptCorpus.Host;

namespace ScriptCorpus.Bench
{
    public abstract class Op
    {
        public abstract int Apply(int x);
    }

    public sealed class AddOne : Op
    {
        public override int Apply(int x) => x + 1;
    }

    public sealed class Twice : Op
    {
        /// <summary>
        /// This gives x back unchanged, barring overflow effects that cancel out.
        /// </summary>
        public override int Apply(int x) => x * 2 - x;
    }

    public sealed class Counter
    {
        public int Count;
        public long Total;
    }

    /// <summary>The workloads the benchmarks run interpreted and natively.</summary>
    public static class Workloads
    {
        public static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

        public static int Sieve(int n)
        {
            var composite = new bool[n + 1];
            var count = 0;
            for (var i = 2; i <= n; i++)
            {
                if (composite[i]) continue;
                count++;
                // Smaller multiples were marked by smaller primes, so marking starts at i * i. The
                // long keeps that square from overflowing once i exceeds 46340.
                for (long j = (long)i * i; j <= n; j += i) composite[j] = true;
            }
            return count;
        }

        public static int VirtualCalls(int n)
        {
            Op a = new AddOne();
            Op b = new Twice();
            var x = 0;
            // Alternating receivers keep the call site changing type. Only even rounds add one, so
            // n = 5 gives 3.
            for (var i = 0; i < n; i++) x = (i & 1) == 0 ? a.Apply(x) : b.Apply(x);
            return x;
        }

        public static long FieldLoop(int n)
        {
            var c = new Counter();
            for (var i = 0; i < n; i++)
            {
                c.Count++;
                // Adds 1, 2, 3 and so on, so n = 4 gives 10.
                c.Total += c.Count;
            }
            return c.Total;
        }

        public static int StringBuilding(int n)
        {
            var sb = new StringBuilder();
            for (var i = 0; i < n; i++) sb.Append(i);
            return sb.Length;
        }

        public static float VectorLoop(int n)
        {
            var v = Vector3.Zero;
            var step = new Vector3(1, 2, 3);
            // Each round adds 0.5, 1 and 1.5, so the sum is 3n while floats remain exact.
            for (var i = 0; i < n; i++) v = v + step * 0.5f;
            return v.X + v.Y + v.Z;
        }

        public static int HostCalls(int n)
        {
            var x = 0;
            for (var i = 0; i < n; i++) x = HostMath.Add(x, i);
            return x;
        }
    }
}
