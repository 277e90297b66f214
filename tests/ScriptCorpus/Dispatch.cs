/*
 * Stresses how calls, branches and null reads behave when the code around them keeps changing. The
 * Figure family supplies many receiver types, some overriding Area, some Name, and some also
 * carrying ITagged. Dispatch drives them through shared call sites, then runs conditionals whose
 * two paths meet just before an operation, and finally reads a field of a null local. Results are
 * appended in execution order, so a stale call target or a wrong branch changes the string.
 */
using System.Text;

namespace ScriptCorpus.Cases
{
    internal abstract class Figure
    {
        public int Size;
        public abstract int Area();
        public virtual string Name() => "shape";
    }

    internal interface ITagged
    {
        int Tag(int x);
    }

    internal sealed class Block : Figure, ITagged
    {
        public override int Area() => Size * Size;
        public int Tag(int x) => x + 1;
    }

    internal sealed class Line : Figure, ITagged
    {
        public override int Area() => 0;
        public override string Name() => "line";
        public int Tag(int x) => x * 10;
    }

    internal class Tri : Figure
    {
        /// <summary>
        /// Integer division, so Size 6 gives 18 and odd squares lose their half.
        /// </summary>
        public override int Area() => Size * Size / 2;
    }

    internal sealed class Tri2 : Tri { public override int Area() => 2; }
    internal sealed class Tri3 : Tri { public override int Area() => 3; }
    internal sealed class Tri4 : Tri { public override int Area() => 4; }
    internal sealed class Tri5 : Tri { public override int Area() => 5; }
    internal sealed class Tri6 : Tri { public override int Area() => 6; }
    internal sealed class Tri7 : Tri { public override int Area() => 7; }
    /// <summary>
    /// Only Name changes here, so Area comes from Tri: Size 4 gives 8. This mixes an inherited slot
    /// in among the overrides.
    /// </summary>
    internal sealed class Tri8 : Tri { public override string Name() => "tri8"; }
    internal sealed class Tri9 : Tri { public override int Area() => 9; }

    public static class Dispatch
    {
        /// <summary>One virtual, one interface site: the receiver type changes back and forth, then many types pass one site.</summary>
        public static string CallSitesSeeChangingTypes()
        {
            // Blocks recur between other types, so a target remembered from the previous call is
            // soon wrong. Tri has no tag, so the interface test fails for it.
            var shapes = new Figure[] { new Block { Size = 3 }, new Block { Size = 4 }, new Line(), new Block { Size = 5 }, new Tri { Size = 6 } };
            var sb = new StringBuilder();
            for (var round = 0; round < 3; round++)
                foreach (var s in shapes)
                {
                    // The first round gives "9shape,1;16shape,1;0line,0;25shape,1;18shape,", and
                    // later rounds change only the tags.
                    sb.Append(s.Area()).Append(s.Name()).Append(',');
                    if (s is ITagged t) sb.Append(t.Tag(round)).Append(';');
                }
            // Eleven receiver types pass one site. The areas are chosen so that each round reads
            // "2s3s4s5s6s7s8t9s4s0l2s".
            var many = new Figure[] { new Tri2(), new Tri3(), new Tri4(), new Tri5(), new Tri6(), new Tri7(), new Tri8 { Size = 4 }, new Tri9(), new Block { Size = 2 }, new Line(), new Tri { Size = 2 } };
            for (var round = 0; round < 3; round++)
                foreach (var s in many) sb.Append(s.Area()).Append(s.Name()[0]);
            return sb.ToString();
        }

        /// <summary>Branches that land inside the sequences the interpreter fuses (load, constant, compare or add; load, field).</summary>
        public static string BranchesIntoFusedSequences()
        {
            var sb = new StringBuilder();
            var one = new Block { Size = 7 };
            var two = new Block { Size = 9 };
            for (var i = 0; i < 6; i++)
            {
                var c = (i & 1) == 0;
                var y = i * 3;
                var z = i - 10;
                // The conditional must stay inline: both paths leave a value and meet right before
                // the comparison. Storing it in a local first would remove the branch target being
                // tested. The additions and field accesses below depend on the same shape.
                if ((c ? y : z) < 5) sb.Append('a'); else sb.Append('b');
                var x = (c ? y : z) + 1;
                var w = (c ? y : z) - 4;
                (c ? one : two).Size += 2;
                // This runs in odd rounds too, so one grows even when two was selected. After
                // round 0 one is 10, and after round 1 one and two are both 11.
                one.Size++;
                var f = (c ? one : two).Size;
                long j = i * 1000L, k = -i;
                var sum = (c ? j : k) + (long)y;
                sb.Append(sum).Append(',');
                // In odd rounds the limit equals i, so the test passes. In even rounds it is 2, so
                // only i = 0 leaves out the "c".
                var lim = c ? 2 : i;
                if (i >= lim) sb.Append('c');
                sb.Append(x).Append(',').Append(w).Append(',').Append(f).Append(';');
            }
            return sb.ToString();
        }

        /// <summary>A field read through a null local is a null reference at the read, inside a handler's range.</summary>
        public static string FieldOfNullLocal()
        {
            Block s = null;
            var step = 0;
            try
            {
                step = 1;
                // The read throws before step is assigned again, so the handler reports step 1. A
                // different number would mean the exception came at the wrong point.
                var n = s.Size;
                step = n;
            }
            catch (System.NullReferenceException)
            {
                return "caught after step " + step;
            }
            return "no exception";
        }
    }
}
