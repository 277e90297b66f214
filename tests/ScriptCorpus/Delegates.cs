/*
 * Covers delegates as script code uses them: lambdas, captured variables, events, callbacks handed
 * to library methods, and LINQ chains. Each public case in Delegates folds its results into one
 * string, so a wrong call, order or capture shows up as different text. HostCallsScript also
 * writes through CorpusSink, which records the order of the callbacks.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace ScriptCorpus.Cases
{
    public class Button
    {
        public event Action<string> Clicked;
        /// <summary>
        /// An event without subscribers is null, so the conditional call makes the click do
        /// nothing.
        /// </summary>
        public void Click(string who) => Clicked?.Invoke(who);
    }

    public static class Delegates
    {
        private static int Twice(int x) => x * 2;

        public static string Lambdas()
        {
            Func<int, int> inc = x => x + 1;
            Func<int, int> twice = Twice;
            Func<int, int, int> add = (a, b) => a + b;
            Action<string> none = _ => { };
            none("x");
            // The leading empty string turns the additions into concatenation: 2, 10, 5 and 5 give
            // "21055".
            return "" + inc(1) + twice(5) + add(2, 3) + inc(twice(add(1, 1)));
        }

        public static string Closures()
        {
            var total = 0;
            var actions = new List<Action>();
            for (var i = 0; i < 4; i++)
            {
                // Each round needs its own variable. The lambdas then add 0 + 1 + 2 + 3 = 6,
                // whereas capturing i would add its final value 4 four times.
                var copy = i;
                actions.Add(() => total += copy);
            }
            foreach (var a in actions) a();
            Func<int> counter = MakeCounter();
            counter();
            counter();
            return total + " " + counter();
        }

        private static Func<int> MakeCounter()
        {
            var n = 0;
            // The returned delegate keeps n alive after the method ends, so the third call gives
            // 3.
            return () => ++n;
        }

        public static string HostCallsScript()
        {
            var list = new List<int> { 5, 1, 4, 2 };
            // Swapping the operands sorts downwards to 5, 4, 2, 1, and the later lists and sink
            // lines follow that order.
            list.Sort((a, b) => b.CompareTo(a));
            var evens = list.FindAll(x => x % 2 == 0);
            var mapped = list.ConvertAll(x => "n" + x);
            list.ForEach(x => CorpusLog("item " + x));
            return string.Join(",", list) + "|" + string.Join(",", evens) + "|" + string.Join(",", mapped);
        }

        private static void CorpusLog(string s) => ScriptCorpus.Host.CorpusSink.Write(s);

        public static string Events()
        {
            var b = new Button();
            var log = "";
            // The handler is kept in a variable so that the same delegate can be removed later.
            // The second click reaches only the other lambda, giving "[a]<a><b>".
            Action<string> h = w => log += "[" + w + "]";
            b.Clicked += h;
            b.Clicked += w => log += "<" + w + ">";
            b.Click("a");
            b.Clicked -= h;
            b.Click("b");
            return log;
        }

        public static string Linq()
        {
            var nums = new List<int> { 7, 2, 9, 4, 4, 1 };
            var evens = nums.Where(n => n % 2 == 0).Select(n => n * 10).ToList();
            var sum = nums.Sum();
            // The second key orders only items with equal first keys, and here those are
            // identical, so the result is still 1, 2, 4, 4, 7, 9.
            var ordered = nums.OrderBy(n => n).ThenByDescending(n => n).ToArray();
            var firstBig = nums.First(n => n > 5);
            var any = nums.Any(n => n > 8);
            var distinct = nums.Distinct().Count();
            // Groups come out in the order their keys first appear, here 7, 2 and 9 with keys 1, 2
            // and 0, giving "1:4;2:1;0:1".
            var groups = nums.GroupBy(n => n % 3).Select(g => g.Key + ":" + g.Count()).ToList();
            var words = new[] { "pear", "fig", "apple" };
            var byLen = words.OrderBy(w => w.Length).Aggregate((a, b) => a + "+" + b);
            return string.Join(",", evens) + " " + sum + " " + string.Join(",", ordered) + " " + firstBig + any + distinct + " "
                + string.Join(";", groups) + " " + byLen + nums.Max() + words.Select(w => w.Length).Sum();
        }
    }
}
