/*
 * Exercises control flow that leaves the straight path: exceptions, disposal, locks, iterators,
 * async methods, pattern matching and array access. Most cases return a string or number built as
 * they go, and where the order of side effects matters they also write to CorpusSink. Thrower
 * raises a chosen exception for the exception cases, and the iterators are consumed both by script
 * loops and by HostRoutines.Drain. Two cases let their exception escape on purpose, so their
 * caller has to expect it.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;
using ScriptCorpus.Host;

namespace ScriptCorpus.Cases
{
    public class Resource : IDisposable
    {
        private readonly string name;
        /// <summary>
        /// Opening and closing both write a line, which makes the disposal order visible in the
        /// sink.
        /// </summary>
        public Resource(string name) { this.name = name; CorpusSink.Write("open " + name); }
        public void Dispose() => CorpusSink.Write("close " + name);
    }

    public static class Exceptions
    {
        /// <summary>
        /// Kinds 0 to 2 throw explicitly, while 3 and 4 make the runtime throw, for a bad index and
        /// a null receiver. Any other kind returns normally.
        /// </summary>
        private static void Thrower(int kind)
        {
            switch (kind)
            {
                case 0: throw new InvalidOperationException("bad op");
                case 1: throw new ScriptError("E1");
                case 2: throw new ArgumentException("arg", "p");
                case 3: int[] a = new int[1]; a[2] = 1; break;
                case 4: object o = null; o.ToString(); break;
            }
        }

        public static string TryCatchFinally()
        {
            var log = "";
            // The sixth round, k = 5, throws nothing and adds "t5ok;". The semicolon comes from
            // the finally block, so it ends every round whichever handler ran.
            for (var k = 0; k < 6; k++)
            {
                try
                {
                    log += "t" + k;
                    Thrower(k);
                    log += "ok";
                }
                catch (ScriptError e)
                {
                    log += "S:" + e.Code + e.Message;
                }
                catch (InvalidOperationException e)
                {
                    log += "I:" + e.Message;
                }
                catch (Exception e) when (e is ArgumentException)
                {
                    log += "A:" + e.GetType().Name;
                }
                catch (Exception e)
                {
                    log += "E:" + e.GetType().Name;
                }
                finally
                {
                    log += ";";
                }
            }
            return log;
        }

        public static string Nested()
        {
            var log = "";
            try
            {
                try
                {
                    try { throw new InvalidOperationException("inner"); }
                    finally { log += "f1 "; }
                }
                catch (InvalidOperationException e) when (Log(ref log, "filter ") && e.Message == "inner")
                {
                    log += "caught ";
                    // Rethrows the same exception, and the finally block beside it runs before the
                    // outer handler's body.
                    throw;
                }
                finally { log += "f2 "; }
            }
            catch (Exception e)
            {
                log += "outer " + e.Message;
            }
            return log;
        }

        /// <summary>
        /// Returns true so that the filter goes on to test the message. The ref parameter lets it
        /// append to the caller's log.
        /// </summary>
        private static bool Log(ref string log, string s)
        {
            log += s;
            return true;
        }

        public static string FinallyOnReturn()
        {
            CorpusSink.Write("start");
            try
            {
                // The return value is fixed before the finally block runs, so the caller gets
                // "returned" after both lines are in the sink.
                return "returned";
            }
            finally
            {
                CorpusSink.Write("finally ran");
            }
        }

        /// <summary>
        /// The exception is meant to reach the caller, so the return is never executed.
        /// </summary>
        public static int Escapes()
        {
            Thrower(0);
            return 1;
        }

        public static int ScriptExceptionEscapes()
        {
            Thrower(1);
            return 1;
        }

        public static string Using()
        {
            // Disposal is in reverse order: "open a", "open b", "body", "close b", "close a". The
            // using declaration for b ends with the enclosing block, before a is closed.
            using (var a = new Resource("a"))
            {
                using var b = new Resource("b");
                CorpusSink.Write("body");
            }
            try
            {
                // The resource is closed while the exception leaves the statement, so "close c" is
                // written before "caught".
                using (new Resource("c")) throw new InvalidOperationException("x");
            }
            catch (InvalidOperationException)
            {
                CorpusSink.Write("caught");
            }
            return "done";
        }

        private static readonly object Gate = new object();

        public static int Lock()
        {
            var n = 0;
            lock (Gate)
            {
                n++;
                // The same thread may take a lock it already holds, so this does not block and the
                // result is 2. Each entry needs its own exit before another thread can get in.
                lock (Gate) n++;
            }
            return n;
        }
    }

    public static class Iterators
    {
        /// <summary>
        /// Nothing runs until the first MoveNext. Each "yield" line is written just before its
        /// value is handed over, and "done" only if the consumer asks once more after the last
        /// value.
        /// </summary>
        private static IEnumerable<int> Range(int from, int count)
        {
            for (var i = 0; i < count; i++)
            {
                CorpusSink.Write("yield " + (from + i));
                yield return from + i;
            }
            CorpusSink.Write("done");
        }

        private static IEnumerable<string> Words()
        {
            yield return "a";
            // The finally block runs after "c" when the sequence is read to its end, or on
            // disposal if the consumer stops at "b" or "c". Stopping at "a" would skip it, as the
            // try has not been entered.
            try
            {
                yield return "b";
                yield return "c";
            }
            finally
            {
                CorpusSink.Write("words finally");
            }
        }

        private static IEnumerator Routine()
        {
            yield return null;
            yield return 1;
            yield return "two";
        }

        /// <summary>
        /// Drain ends each item with a semicolon and writes null as text, giving
        /// "null;1;two;a;b;c;".
        /// </summary>
        public static string HostDrivesIterator() => HostRoutines.Drain(Routine()) + HostRoutines.Drain(Words().GetEnumerator());

        public static string Foreach()
        {
            var s = "";
            foreach (var i in Range(3, 3)) s += i;
            foreach (var w in Words())
            {
                s += w;
                // Leaving the loop disposes the iterator, so "words finally" is written although
                // "c" is never requested.
                if (w == "b") break;
            }
            // This loop is driven by hand, and the null first item is turned into text. The whole
            // method returns "345abnull1two12k1xy".
            var e = Routine();
            while (e.MoveNext()) s += e.Current ?? "null";
            foreach (var x in new[] { 1, 2 }) s += x;
            foreach (var kv in new Dictionary<string, int> { ["k"] = 1 }) s += kv.Key + kv.Value;
            foreach (var c in new List<char> { 'x', 'y' }) s += c;
            return s;
        }
    }

    public static class Async
    {
        private static async Task<int> Add(int a, int b)
        {
            // Yielding makes the method suspend, so the sum is computed in a continuation instead
            // of on the first pass.
            await Task.Yield();
            return a + b;
        }

        private static async Task<int> Chain()
        {
            var x = await Add(1, 2);
            var y = await Add(x, 10);
            // This task is already complete, so the await continues without suspending. The total
            // is 3 + 13 + 100 = 116.
            var z = await Task.FromResult(100);
            return x + y + z;
        }

        private static async Task Throws()
        {
            await Task.Yield();
            throw new InvalidOperationException("async failure");
        }

        /// <summary>
        /// Blocks the calling thread until the chain ends, so the continuations must be able to run
        /// elsewhere.
        /// </summary>
        public static int Await() => Chain().GetAwaiter().GetResult();

        public static string AwaitFailure()
        {
            try
            {
                // Waiting through the awaiter rethrows the original exception. Wait or Result
                // would wrap it in an AggregateException, and the handler below would not match.
                Throws().GetAwaiter().GetResult();
                return "no";
            }
            catch (InvalidOperationException e)
            {
                return e.Message;
            }
        }
    }

    public static class Patterns
    {
        /// <summary>
        /// Arms are tried from the top, so the narrow ones must stay above the general ones of the
        /// same type: 50 gives "big int 50", 5 gives "int 5", and an empty string gives "empty".
        /// </summary>
        private static string Classify(object o) => o switch
        {
            null => "null",
            int i when i > 10 => "big int " + i,
            int i => "int " + i,
            string { Length: 0 } => "empty",
            string s => "string " + s,
            Vec { X: 0 } => "vec on axis",
            Vec v => "vec " + v.X,
            Dog d => "dog " + d.Legs,
            _ => "other",
        };

        private static string Grade(int score) => score switch
        {
            >= 90 => "A",
            >= 80 and < 90 => "B",
            < 0 or > 100 => "invalid",
            _ => "C",
        };

        public static string Matching()
        {
            var items = new object[] { null, 5, 50, "", "hi", new Vec(0, 1), new Vec(2, 1), new Puppy(), 2.5 };
            var s = "";
            foreach (var o in items) s += Classify(o) + ";";
            // The four scores add "A", "B", "invalid" and "C". The pattern below then adds 2, the
            // length of "hi".
            s += Grade(95) + Grade(85) + Grade(-3) + Grade(50);
            if (items[4] is string { Length: > 1 } str) s += str.Length;
            return s;
        }
    }

    public static class Arrays
    {
        public static string MultiDimensional()
        {
            var grid = new int[3, 4];
            for (var i = 0; i < 3; i++)
                for (var j = 0; j < 4; j++)
                    grid[i, j] = i * 10 + j;
            grid[1, 1] += 100;
            var jag = new int[2][];
            jag[0] = new[] { 1, 2 };
            jag[1] = new int[3];
            jag[1][2] = 9;
            // Length counts all 12 cells while GetLength(1) counts the 4 columns. The result is
            // "23 111 1242 293".
            return grid[2, 3] + " " + grid[1, 1] + " " + grid.Length + grid.GetLength(1) + grid.Rank + " " + jag[0][1] + jag[1][2] + jag[1].Length;
        }

        public static string Initialisers()
        {
            var primes = new[] { 2, 3, 5, 7, 11, 13, 17, 19, 23, 29 };
            var bytes = new byte[] { 1, 2, 3, 250, 251, 252, 253, 254, 255, 0 };
            var names = new[] { "x", "y" };
            var total = 0;
            foreach (var p in primes) total += p;
            var bs = 0;
            // Bytes are unsigned, so 250 to 255 add 1515 and the total is 1521. Reading them as
            // signed would give a much smaller sum.
            for (var i = 0; i < bytes.Length; i++) bs += bytes[i];
            return total + " " + bs + names[1] + primes.Length + Array.IndexOf(primes, 13);
        }

        public static int Sieve()
        {
            const int n = 2000;
            var composite = new bool[n + 1];
            var count = 0;
            for (var i = 2; i <= n; i++)
            {
                if (composite[i]) continue;
                count++;
                // Marking starts at i * 2, which stays within int for this limit. The method
                // returns 303, the number of primes up to 2000.
                for (var j = i * 2; j <= n; j += i) composite[j] = true;
            }
            return count;
        }

        public static string Elements()
        {
            var longs = new long[] { 1L << 40, -1 };
            var doubles = new double[2];
            doubles[0] = 1.5;
            doubles[1] += doubles[0] * 2;
            var chars = new char[] { 'a', 'b' };
            chars[1]++;
            var shorts = new short[] { -5 };
            shorts[0]--;
            // The variable is typed object[] but the array still holds strings. Storing a boxed
            // int therefore fails at run time, while the string stored by the handler is accepted.
            object[] objs = new string[] { "s" };
            try { objs[0] = 1; } catch (ArrayTypeMismatchException) { objs[0] = "mismatch"; }
            var counts = new int[3];
            counts[1]++;
            counts[1] += 5;
            // Compound updates on narrow element types write back to the array: 'b' becomes 'c'
            // and -5 becomes -6. The result is "1099511627776-13c-6mismatch6".
            return $"{longs[0]}{longs[1]}{doubles[1]}{chars[1]}{shorts[0]}{objs[0]}{counts[1]}";
        }
    }
}
