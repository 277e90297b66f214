/*
 * Exercises the object model: virtual dispatch, interfaces, structs, enums, boxing, nullables and
 * ref/out parameters. The types declared first are the samples, and each public method of the
 * static Objects class runs some of them and returns a string or number built from what it
 * observed. Several samples derive from or implement types in ScriptCorpus.Host, so calls cross
 * between the two sides in both directions. Results depend on exact text, so changing a ToString,
 * Speak or enum value changes the output.
 */
using System;
using System.Collections.Generic;
using ScriptCorpus.Host;

namespace ScriptCorpus.Cases
{
    public class Animal
    {
        protected string name;
        public int Legs { get; protected set; }

        public Animal(string name, int legs)
        {
            this.name = name;
            Legs = legs;
        }

        public virtual string Speak() => name + " makes a sound";

        public string Intro() => "I am " + name + ": " + Speak();

        public override string ToString() => "Animal(" + name + ")";
    }

    public class Dog : Animal
    {
        public Dog() : base("dog", 4)
        {
        }

        public override string Speak() => "Woof";
    }

    public sealed class Puppy : Dog
    {
        /// <summary>
        /// The base call runs Dog's version directly, giving "Woof (small)"; an unqualified Speak()
        /// would recurse without end.
        /// </summary>
        public override string Speak() => base.Speak() + " (small)";
    }

    public abstract class Shape
    {
        public abstract double Area();
        public virtual string Kind => "shape";
    }

    public class Square : Shape
    {
        private readonly double side;
        public Square(double side) { this.side = side; }
        public override double Area() => side * side;
        public override string Kind => "square";
    }

    public interface IGreeter
    {
        string Greet(string who);
    }

    public interface ICounter
    {
        int Count { get; }
        void Add(int n);
    }

    public class Greeter : IGreeter, ICounter
    {
        private int count;
        public string Greet(string who) => "hi " + who;
        public int Count => count;
        /// <summary>
        /// Implemented explicitly, so callers need an ICounter reference; it changes the same count
        /// field that the public Count reads.
        /// </summary>
        void ICounter.Add(int n) => count += n;
    }

    public struct Vec
    {
        public int X;
        public int Y;

        public Vec(int x, int y)
        {
            X = x;
            Y = y;
        }

        /// <summary>
        /// Changes the struct in place, so it must be called on a variable or array element; on a
        /// copy the change would be lost.
        /// </summary>
        public void Scale(int k)
        {
            X *= k;
            Y *= k;
        }

        public int Dot(Vec o) => X * o.X + Y * o.Y;

        public override string ToString() => $"<{X},{Y}>";
    }

    public struct Holder
    {
        public Vec Inner;
        public int Tag;
    }

    /// <summary>
    /// Blue follows Green and so is 6, while Red is 0.
    /// </summary>
    public enum Color { Red, Green = 5, Blue }

    public class ScriptCounter : IHostCounter
    {
        private int n;
        /// <summary>
        /// Increments before returning, so the first call gives 1.
        /// </summary>
        public int Next() => ++n;
    }

    public class Circle : HostShape
    {
        private readonly double r;
        /// <summary>
        /// Label is inherited from HostShape and is set here, before any caller can read it from
        /// the finished object.
        /// </summary>
        public Circle(double r) { this.r = r; Label = "circle"; }
        /// <summary>
        /// Rounded to two decimals, so radius 2 gives 12.57.
        /// </summary>
        public override double Area() => Math.Round(Math.PI * r * r, 2);
        public override string Describe() => "round " + base.Describe();
    }

    public class UnitShape : HostShape
    {
        public override double Area() => 1;
    }

    public class ScriptError : HostError
    {
        private readonly string code;
        public ScriptError(string code) { this.code = code; }
        /// <summary>
        /// Composed from code at each read, replacing the inherited message text.
        /// </summary>
        public override string Message => "script error " + code;
        public string Code => code;
    }

    public static class Objects
    {
        public static string Virtuals()
        {
            var animals = new Animal[] { new Animal("cat", 4), new Dog(), new Puppy() };
            var s = "";
            foreach (var a in animals) s += a.Intro() + "; ";
            // Legs is 4 for the Puppy, set through Dog's constructor, and animals[0] adds
            // "Animal(cat)".
            return s + animals[2].Legs + animals[0];
        }

        public static string Abstracts()
        {
            Shape sh = new Square(3);
            return sh.Kind + sh.Area();
        }

        public static string Interfaces()
        {
            var g = new Greeter();
            IGreeter ig = g;
            ICounter ic = g;
            ic.Add(3);
            ic.Add(4);
            // All three references point to one object, so both counts read 7.
            return ig.Greet("bob") + ic.Count + (g is ICounter) + (ig is Greeter gg ? gg.Count : -1);
        }

        public static string ValueTypes()
        {
            var a = new Vec(1, 2);
            // Copies the struct: setting b.X leaves a alone, and scaling a leaves b at <10,2>.
            var b = a;
            b.X = 10;
            a.Scale(3);
            var arr = new Vec[3];
            arr[1].X = 7;
            // Array elements are variables, so Scale works on the stored element and arr[1] ends
            // as <14,0>.
            arr[1].Scale(2);
            var h = new Holder();
            h.Inner.Y = 9;
            var h2 = h;
            // The copy includes the nested Vec, so h.Inner.Y stays 9 while h2.Inner.Y becomes 1.
            h2.Inner.Y = 1;
            Vec def = default;
            // Vec overrides neither Equals nor GetHashCode, so ValueType's versions compare by
            // field values and both checks are True. The Dot term is 3*10 + 6*2 = 42.
            return a + " " + b + " " + arr[1] + arr[0] + " " + h.Inner.Y + h2.Inner.Y + a.Dot(b) + def + a.Equals(new Vec(3, 6)) + (a.GetHashCode() == new Vec(3, 6).GetHashCode());
        }

        public static string Enums()
        {
            var c = Color.Green;
            // Adds one to the underlying value, turning Green (5) into Blue (6).
            c++;
            var arr = new[] { Color.Red, Color.Blue };
            return (int)c + " " + (int)arr[1] + (c == Color.Blue) + (int)(Color)5;
        }

        public static string HostBase()
        {
            var c = new Circle(2);
            return c.Describe() + " | " + HostShape.Report(c) + " | " + c.Label;
        }

        public static int HostInterface() => HostDriver.Sum(new ScriptCounter(), 4);

        /// <summary>
        /// Dog inherits Animal's text, "Animal(dog)", while Greeter has no override and prints its
        /// full type name.
        /// </summary>
        public static string TextForm() => new Dog().ToString() + "|" + new Greeter().ToString() + "|" + new Vec(1, 1);

        public static string HostStruct()
        {
            var p = new HostPoint(1, 2);
            var q = p;
            q.Move(5);
            p.X += 1;
            var list = new List<HostPoint> { p };
            // Runs after the list was filled, so list[0] shows whether the list holds its own copy
            // of p.
            p.Move(100);
            return p + " " + q + " " + list[0] + p.Sum;
        }

        public static string Boxing()
        {
            object o = 42;
            object v = new Vec(1, 2);
            // Unboxing copies the value out, so back.X becomes 5 while the boxed Vec keeps X at 1.
            var back = (Vec)v;
            back.X = 5;
            object e = Color.Blue;
            var s = (int)o + " " + ((Vec)v).X + back.X + e.GetHashCode() + o.Equals(42) + (o is int) + (o is long) + (v is Vec);
            // A boxed int can only be unboxed as int, not widened to long, so the cast throws and
            // " cast" is appended.
            try { var bad = (long)o; s += bad; } catch (InvalidCastException) { s += " cast"; }
            return s;
        }

        public static string Nullables()
        {
            int? a = 5;
            int? b = null;
            // Lifted arithmetic yields null when either operand is null, so c has no value while d
            // is 10.
            int? c = a + b;
            int? d = a * 2;
            // Boxing a nullable that has a value boxes the plain int, which is why boxed is int
            // holds.
            object boxed = a;
            Vec? nv = new Vec(2, 3);
            // A lifted comparison with null is false, so b > 3 prints False.
            return $"{a.HasValue}{b.HasValue}{c.HasValue}{d.Value}{b.GetValueOrDefault()}{a ?? 0}{b ?? -1}{boxed}{(boxed is int)}{nv.Value.X}{(a > 3)}{(b > 3)}";
        }

        private static void Swap(ref int a, ref int b)
        {
            var t = a;
            a = b;
            b = t;
        }

        /// <summary>
        /// Sets half even when it returns false: 7 gives 3 and false, 10 gives 5 and true.
        /// </summary>
        private static bool TryHalf(int n, out int half)
        {
            half = n / 2;
            return n % 2 == 0;
        }

        private static void Bump(ref Vec v) => v.X += 100;

        public static string RefOut()
        {
            int x = 1, y = 2;
            Swap(ref x, ref y);
            var ok = TryHalf(10, out var h);
            var v = new Vec(1, 1);
            Bump(ref v);
            var arr = new[] { 1, 2, 3 };
            // Passes references to the elements themselves, so the array becomes 3, 2, 1.
            Swap(ref arr[0], ref arr[2]);
            var parsed = int.TryParse("123", out var p);
            var dict = new Dictionary<string, int> { ["a"] = 1 };
            dict.TryGetValue("a", out var got);
            // The pieces join without separators as "21True510131True1231".
            return $"{x}{y}{ok}{h}{v.X}{arr[0]}{arr[2]}{parsed}{p}{got}";
        }
    }
}
