namespace ContentBuilder;

/// <summary>The command-line front: builds a package folder from a content folder.</summary>
internal static class Program
{
    private const string Usage =
        "usage: ContentBuilder <content folder> <package folder> [--expansion <file>] [--zips <folder>] [--password <text>]";

    private static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string? expansion = null;
        string? zips = null;
        string? password = null;
        for (var i = 2; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--expansion" when value != null:
                    expansion = value;
                    i++;
                    break;
                case "--zips" when value != null:
                    zips = value;
                    i++;
                    break;
                case "--password" when value != null:
                    password = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        try
        {
            var offsets = PackageBuilder.Build(args[0], args[1], expansion, zips, password);
            Console.WriteLine("built " + offsets.Count + " bundles into " + Path.GetFullPath(args[1]));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("content build failed: " + ex.Message);
            return 1;
        }
    }
}
