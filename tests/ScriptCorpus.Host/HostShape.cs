namespace ScriptCorpus.Host
{
    /// <summary>A host base class that script classes derive from through a cross-binding adaptor.</summary>
    public abstract class HostShape
    {
        public string Label = "shape";

        public abstract double Area();

        public virtual string Describe() => Label + ":" + Area().ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>Host code calling the virtuals of a (possibly script) shape.</summary>
        public static string Report(HostShape shape) => "report " + shape.Describe();
    }

    /// <summary>A host interface script classes implement.</summary>
    public interface IHostCounter
    {
        int Next();
    }

    /// <summary>Host code that drives a counter.</summary>
    public static class HostDriver
    {
        public static int Sum(IHostCounter counter, int times)
        {
            var total = 0;
            for (var i = 0; i < times; i++) total += counter.Next();
            return total;
        }
    }

    /// <summary>Host code that runs an iterator to its end, as a routine runner does.</summary>
    public static class HostRoutines
    {
        public static string Drain(System.Collections.IEnumerator routine)
        {
            var s = "";
            while (routine.MoveNext()) s += (routine.Current ?? "null") + ";";
            (routine as System.IDisposable)?.Dispose();
            return s;
        }
    }

    /// <summary>A host exception base for script exceptions.</summary>
    public class HostError : System.Exception
    {
        public HostError() : base("host error")
        {
        }

        public HostError(string message) : base(message)
        {
        }
    }

    /// <summary>A mutable host struct, to check value semantics across the boundary.</summary>
    public struct HostPoint
    {
        public int X;
        public int Y;

        public HostPoint(int x, int y)
        {
            X = x;
            Y = y;
        }

        public void Move(int dx) => X += dx;

        public int Sum => X + Y;

        public override string ToString() => "(" + X + "," + Y + ")";
    }
}
