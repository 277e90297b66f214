/*
 * Exercises C# generics through small self-contained cases, each returning one string or number
 * that condenses its results. Box, Pair and Rect are the sample types, and the static Generics
 * class runs them alongside framework collections and tuples. The cases also borrow Dog, Puppy and
 * Vec from the same namespace, so changes to those types alter results here. The only state kept
 * between calls is the Made counter on Box.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace ScriptCorpus.Cases
{
    public class Box<T>
    {
        public T Value;
        /// <summary>
        /// Each constructed type has its own copy, so Box&lt;int&gt;.Made and
        /// Box&lt;string&gt;.Made count independently.
        /// </summary>
        public static int Made;

        public Box(T value)
        {
            Value = value;
            Made++;
        }

        /// <summary>
        /// Builds a new box through the constructor, so it raises Made on Box&lt;U&gt;, not on
        /// Box&lt;T&gt;, unless both are the same type.
        /// </summary>
        public Box<U> Map<U>(Func<T, U> f) => new Box<U>(f(Value));

        public override string ToString() => "Box(" + Value + ")";
    }

    public struct Pair<TA, TB>
    {
        public TA First;
        public TB Second;
        public Pair(TA a, TB b) { First = a; Second = b; }
        public Pair<TB, TA> Swap() => new Pair<TB, TA>(Second, First);
    }

    public interface IShape { double Area(); }

    public class Rect : IShape
    {
        public double W, H;
        public double Area() => W * H;
    }

    public static class Generics
    {
        /// <summary>
        /// On a tie the first argument is returned, because CompareTo gives 0.
        /// </summary>
        public static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

        public static void Swap<T>(ref T a, ref T b)
        {
            var t = a;
            a = b;
            b = t;
        }

        public static double TotalArea<T>(List<T> shapes) where T : IShape
        {
            double sum = 0;
            foreach (var s in shapes) sum += s.Area();
            return sum;
        }

        public static T Default<T>() => default(T);

        public static string ScriptGenerics()
        {
            // The counters outlive a call and HostGenerics also creates a Box<int>, so both are
            // reset to keep the result repeatable.
            Box<int>.Made = 0;
            Box<string>.Made = 0;
            var b = new Box<int>(21);
            var s = b.Map(x => "v" + x * 2);
            var p = new Pair<int, string>(1, "one").Swap();
            var bs = new Box<string>("x");
            // Gives "Box(21) Box(v42) one112x": one Box<int> was made, but two Box<string>, since
            // Map made the first.
            return b + " " + s + " " + p.First + p.Second + Box<int>.Made + Box<string>.Made + bs.Value;
        }

        public static string GenericMethods()
        {
            int x = 1, y = 2;
            Swap(ref x, ref y);
            string a = "a", c = "c";
            Swap(ref a, ref c);
            // The string from the second Max turns the later + signs into concatenation, giving
            // "9pear21ca0True0".
            return Max(3, 9) + Max("pear", "apple") + x + y + a + c + Default<int>() + (Default<string>() == null) + Default<Vec>().X;
        }

        public static string Constraints()
        {
            var list = new List<Rect> { new Rect { W = 2, H = 3 }, new Rect { W = 1, H = 1 } };
            return TotalArea(list).ToString();
        }

        public static string HostGenerics()
        {
            var list = new List<int> { 5, 3, 8 };
            list.Add(1);
            list.Sort();
            var dict = new Dictionary<string, List<Dog>>();
            dict["dogs"] = new List<Dog> { new Dog(), new Puppy() };
            var set = new HashSet<string> { "a", "b", "a" };
            var q = new Queue<Vec>();
            q.Enqueue(new Vec(1, 2));
            var stack = new Stack<Box<int>>();
            stack.Push(new Box<int>(4));
            var empty = Array.Empty<string>();
            var kv = new KeyValuePair<string, int>("k", 7);
            // After the sort the list is 1,3,5,8, so IndexOf(5) is 2; the set drops the repeated
            // "a" and counts 2.
            return string.Join(",", list) + dict["dogs"][1].Speak() + set.Count + q.Dequeue().Y + stack.Peek().Value + empty.Length + kv.Key + kv.Value
                + list.Contains(8) + list.IndexOf(5);
        }

        public static int HostGenericWithScriptArgument() => Array.Empty<Dog>().Length + new List<Dog>(System.Linq.Enumerable.Repeat(new Dog(), 2)).Count;

        public static string Tuples()
        {
            var t = (1, "two", 3.0);
            var (a, b, c) = t;
            (int, int) Pair2(int n) => (n, n * n);
            var p = Pair2(4);
            var named = (Name: "x", Age: 3);
            // Tuple elements are mutable fields, so Age becomes 4 in place.
            named.Age++;
            return $"{a}{b}{c}{p.Item1}{p.Item2}{named.Name}{named.Age}{t}{t.Equals((1, "two", 3.0))}";
        }
    }
}
