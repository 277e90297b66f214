namespace ScriptCorpus.Host
{
    /// <summary>A host method scripts call in a loop, bound or through reflection.</summary>
    public static class HostMath
    {
        public static int Add(int a, int b) => unchecked(a + b);
    }
}
