using System.Collections.Generic;
using System.Threading;

namespace ScriptCorpus.Host
{
    /// <summary>A host-side record of what script code wrote, per thread, so a run can compare it.</summary>
    public static class CorpusSink
    {
        private static readonly ThreadLocal<List<string>> Lines = new ThreadLocal<List<string>>(() => new List<string>());

        public static void Write(string line) => Lines.Value.Add(line);

        public static List<string> Take()
        {
            var list = new List<string>(Lines.Value);
            Lines.Value.Clear();
            return list;
        }
    }
}
