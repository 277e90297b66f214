using Engine;
using Microsoft.Win32.SafeHandles;

namespace Benchmarks;

/// <summary>
/// The container of the bundle-load suites (small bundles back to back in the built-in container) and their baseline:
/// each bundle's bytes read into a new array with <see cref="RandomAccess.Read(SafeFileHandle, Span{byte}, long)"/>.
/// </summary>
internal static class RawReads
{
    /// <summary>
    /// Writes one bundle "ui/panelNNNN.9" per slot of <paramref name="names"/> (a 200-character text and 64 bytes) into
    /// the package's built-in container, fills the names, offsets and lengths, and returns the offsets by key.
    /// </summary>
    public static Dictionary<string, int> WriteContainer(string path, string[] names, int[] offsets, int[] lengths)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        var text = new string('x', 200);
        using (var file = File.Create(path))
        {
            for (var i = 0; i < names.Length; i++)
            {
                names[i] = "ui/panel" + i.ToString("D4");
                var bundle = new BundleWriter(names[i] + ".9").AddText("layout", text).AddBytes("icon", new byte[64]).ToArray();
                offsets[i] = (int)file.Position;
                lengths[i] = bundle.Length;
                map[names[i] + ".9"] = offsets[i];
                file.Write(bundle);
            }
        }

        // A packaged container was written long before it is read; only such settled files stay open between loads.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(-1));
        return map;
    }

    /// <summary>Reads every range and returns the number of bytes read.</summary>
    public static long ReadAll(string path, int[] offsets, int[] lengths)
    {
        long total = 0;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        for (var i = 0; i < offsets.Length; i++)
        {
            var bytes = new byte[lengths[i]];
            var done = 0;
            while (done < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes.AsSpan(done), offsets[i] + done);
                if (n <= 0)
                {
                    break;
                }

                done += n;
            }

            total += done;
        }

        return total;
    }
}
